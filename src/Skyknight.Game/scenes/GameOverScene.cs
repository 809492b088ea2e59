using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results of the last run.</summary>
internal static class GameOverScene
{
    public static void Build(World w)
    {
        AudioTable.Build(w);
        Kit.Camera(w);
        SkyScenery.Build(w);
        w.CreateObject("MusicHook").AddComponent<load_music>();

        var canvas = Kit.Canvas(w, "ResultsCanvas", 0);
        var panel = Kit.Panel(w, "ResultsPanel", canvas, Kit.Center, new Vector2(0f, 20f), new Vector2(1100f, 760f));
        Kit.TextNode(w, "ResultsTitle", panel, Kit.Top, new Vector2(0f, -95f), new Vector2(900f, 120f), "Run over", 96f, UiFont.Display, TextAlign.Center, Kit.Ink);

        Row(w, panel, "Kills", "icon_sword", "KillCount", -250f).AddComponent<monster_count>();
        Row(w, panel, "Crates broken", "crate", "ObjectCount", -350f).AddComponent<object_count>();
        Row(w, panel, "Total", "icon_check", "TotalCount", -450f).AddComponent<Total_damage>();
    }

    /// <summary>A results line: icon, caption on the left, number on the right.</summary>
    public static GameObject Row(World w, GameObject panel, string caption, string icon, string valueName, float y)
    {
        Kit.ImageNode(w, valueName + "Icon", panel, Kit.Top, new Vector2(-380f, y), new Vector2(64f, 64f), icon);
        Kit.TextNode(w, valueName + "Caption", panel, Kit.Top, new Vector2(-80f, y), new Vector2(480f, 70f), caption, 50f, UiFont.Ui, TextAlign.Left, Kit.Ink);
        return Kit.TextNode(w, valueName, panel, Kit.Top, new Vector2(330f, y), new Vector2(260f, 70f), "0", 56f, UiFont.Ui, TextAlign.Right, Kit.Ink);
    }
}
