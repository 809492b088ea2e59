/*
 * Builds a translucent strip with an empty label under the run's UI node and hands both to a
 * KeyHint component on the HUD, together with the sword object and the touch controls.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The first runs' hint with the keys: a quiet strip along the bottom of the run's interface.</summary>
internal static class KeyHintSetup
{
    static readonly Vector2 Pos = new(0f, 64f);
    static readonly Vector2 Size = new(1640f, 84f);

    public static void Build(RunScene run)
    {
        var w = run.World;
        var strip = Kit.ImageNode(w, "KeyHint", run.UI, Kit.Bottom, Pos, Size, "pixel", Kit.Ink.WithAlpha(0.45f));
        var label = Kit.TextNode(w, "KeyHintText", strip, Kit.Center, Vector2.Zero, Size - new Vector2(40f, 0f), "", 36f, UiFont.Ui, TextAlign.Center, Color.White);
        var hint = run.Hud.AddComponent<KeyHint>();
        hint.hint = strip;
        hint.text = label.GetComponent<UiText>();
        hint.sword = w.FindIncludingInactive(ObjectNames.Sword);
        // BuildTouchControls must have run by now, since it puts this component on the HUD.
        hint.touch = run.Hud.GetComponent<TouchControls>();
    }
}
