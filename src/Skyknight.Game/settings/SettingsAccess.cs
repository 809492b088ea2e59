using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The settings panel's accessibility rows: reduced flashing, reduced motion, the size of interface
/// text, the game speed and skipping the intro. Each change applies at once and is kept for the next
/// launch.
/// </summary>
public sealed class SettingsAccess : Behaviour
{
    public UiImage? flashingBox;
    public UiImage? motionBox;
    public Sprite? boxOn;
    public Sprite? boxOff;
    public UiText? textScaleText;
    public UiSlider? speedSlider;
    public UiText? speedText;
    public UiImage? skipIntroBox;

    SettingsKeeper? _keeper;

    SettingsKeeper Keeper => _keeper ??= SettingsKeeper.Of(world);

    public override void OnEnable() => Show();

    public void Show()
    {
        var s = Keeper.Settings;
        if (flashingBox != null) flashingBox.sprite = s.ReduceFlashing ? boxOn : boxOff;
        if (motionBox != null) motionBox.sprite = s.ReduceMotion ? boxOn : boxOff;
        if (textScaleText != null) textScaleText.text = Percent(s.TextScale);
        speedSlider?.SetValueWithoutNotify(s.GameSpeed);
        if (speedText != null) speedText.text = Percent(s.GameSpeed);
        if (skipIntroBox != null) skipIntroBox.sprite = s.SkipIntro ? boxOn : boxOff;
    }

    /// <summary>The next run starts at once, or with the intro again.</summary>
    public void ToggleSkipIntro()
    {
        Keeper.Settings.SkipIntro = !Keeper.Settings.SkipIntro;
        Changed();
    }

    public void ToggleFlashing()
    {
        Keeper.Settings.ReduceFlashing = !Keeper.Settings.ReduceFlashing;
        Changed();
    }

    public void ToggleMotion()
    {
        Keeper.Settings.ReduceMotion = !Keeper.Settings.ReduceMotion;
        Changed();
    }

    /// <summary>100%, then 125%, then 150%, then 100% again.</summary>
    public void CycleTextScale()
    {
        var steps = PlayerSettings.TextScales;
        int i = Array.IndexOf(steps, Keeper.Settings.TextScale);
        Keeper.Settings.TextScale = steps[(i + 1) % steps.Length];
        Changed();
    }

    /// <summary>
    /// The slider moved: the speed goes in whole 5% steps. It applies to the next run, and to a
    /// paused run when it goes on (Settings opens over the pause panel, where time stands still).
    /// </summary>
    public void SpeedChanged()
    {
        if (speedSlider == null) return;
        Keeper.Settings.GameSpeed = speedSlider.value;
        Changed();
    }

    void Changed()
    {
        SettingsInEffect.Accessibility(world, Keeper.Settings);
        Keeper.Changed(world);
        Show();
    }

    static string Percent(float v) => (v * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
}
