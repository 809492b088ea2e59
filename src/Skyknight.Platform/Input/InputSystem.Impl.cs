/*
 * Keeps raw control values by index and returns them unchanged until overwritten or released;
 * frame boundaries do nothing.
 */
namespace Skyknight.Platform;

// Temporary bodies until the action system lands.
public sealed partial class InputSystem
{
    /// <summary>
    /// Indices run 0 to 255; any other throws on access.
    /// </summary>
    readonly float[] _values = new float[256];

    public partial void SetControl(int index, float value) => _values[index] = value;
    public partial float GetControl(int index) => _values[index];
    public partial void ReleaseAll() => Array.Clear(_values);
    internal partial void BeginFrame() { }
    internal partial void EndFrame() { }
}

public static partial class InputControls
{
    /// <summary>
    /// Reports every path as naming no control.
    /// </summary>
    public static partial int IndexOf(string path) => -1;
}
