namespace Skyknight.Platform;

/// <summary>A horizontal slider; listeners hear only real changes of its value.</summary>
public sealed class UiSlider : Component
{
    float _value;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public Action<float>? onValueChanged { get; set; }
    public bool interactable { get; set; } = true;
    /// <summary>How far one press of Left or Right moves it, in its own units; 0 moves it 5% of its range.</summary>
    public float keyStep { get; set; }

    public float value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Clamp(v);

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, minValue, MathF.Max(minValue, maxValue)) : _value;

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}
