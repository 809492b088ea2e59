using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The title screen.</summary>
internal static class MainScene
{
    public static void Build(World w)
    {
        AudioTable.Build(w);
        Kit.Camera(w);
        SkyScenery.Build(w);

        // The hero drifts on the sky beside the title.
        var hero = Kit.WorldSprite(w, "TitleHero", "hero_fly_0", new Vector3(-6.5f, -0.6f, 0f), new Vector2(3.75f, 3f), 10);
        Kit.Animate(hero, new AnimatorController("fly").State(Kit.Clip("fly", Kit.Frames(w, "hero_fly", 4), 10f, motion: new ClipMotion(bobAmount: 0.25f, bobHz: 0.5f))));

        var canvas = Kit.Canvas(w, "MenuCanvas", 0);
        var logo = Kit.ImageNode(w, "Logo", canvas, Kit.Top, new Vector2(0f, -230f), new Vector2(900f, 300f), "logo");
        Kit.Animate(logo, new AnimatorController("float").State(Kit.Clip("float", [Kit.Spr(w, "logo")], 1f, motion: new ClipMotion(pulseAmount: 0.02f, pulseHz: 0.4f))));
        Kit.SkyText(w, "Tagline", canvas, Kit.Top, new Vector2(0f, -420f), new Vector2(1200f, 70f), "Fly, strike and feast across the sky", 48f);

        var buttons = Kit.Fill(w, "Buttons", canvas);
        Kit.LabelButton(w, "PlayButton", buttons, Kit.Center, new Vector2(330f, -60f), new Vector2(420f, 130f), "Play", "button", "icon_play", 60f);

        var fader = Kit.Canvas(w, "FaderCanvas", 50);
        var veil = Kit.Fill(w, "Fader", fader);
        var img = Kit.Image(veil, "pixel", Kit.Cream);
        Kit.Animate(veil, new AnimatorController("fade").State(Kit.Clip("fade", [Kit.Spr(w, "pixel")], 1f, loop: false, motion: new ClipMotion(fadeOutSeconds: 0.8f), duration: 60f)), img);
        veil.SetActive(false);

        var manager = w.CreateObject("MainManager").AddComponent<MainManager>();
        manager.fader = veil;
        manager.Buttons = buttons;
    }
}
