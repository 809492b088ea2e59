namespace Skyknight.Platform;

/// <summary>An orthographic camera centred on its object, showing <see cref="viewWidth"/> world units across.</summary>
public sealed class Camera : Component
{
    public float viewWidth { get; set; } = 24f;
    public Color backgroundColor { get; set; } = Color.FromHex("#8FD3FF");

    internal override void OnWorldEnter() => world.Graphics.AddCamera(this);
    internal override void OnWorldExit() => world.Graphics.RemoveCamera(this);
}

/// <summary>Fits <see cref="size"/> world units into the view, across the width or the height.</summary>
public sealed class ViewportSizer : Behaviour
{
    public float size { get; set; } = 24f;
    public bool fitWidth { get; set; } = true;

    internal override void OnWorldEnter() => world.Graphics.AddSizer(this);
    internal override void OnWorldExit() => world.Graphics.RemoveSizer(this);

    internal void Apply(float aspect)
    {
        var cam = GetComponent<Camera>();
        if (cam == null || !float.IsFinite(size)) return;
        float s = MathF.Max(0.01f, size);
        cam.viewWidth = fitWidth ? s : s * MathF.Max(0.01f, aspect);
    }
}
