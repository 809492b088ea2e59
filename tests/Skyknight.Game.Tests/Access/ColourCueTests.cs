/*
 * Looks through the built scenes for images drawn with the button_red sprite and checks by
 * luminance that the text directly beneath them is light with a dark outline, so that it can be
 * read without seeing the red.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Access;

/// <summary>What players must tell apart does not hang on telling colours apart.</summary>
public class ColourCueTests
{
    /// <summary>
    /// The weights add up to 1, so white gives 1, black 0 and pure red only 0.2126.
    /// </summary>
    static float Luminance(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    [Theory]
    [InlineData(Scenes.Main)]
    [InlineData(Scenes.Lvl1)]
    [InlineData(Scenes.GameOver)]
    public void Labels_on_red_controls_are_light_with_a_dark_outline(string scene)
    {
        var g = new GameWorld(scene);
        g.Step(2);
        int checkedLabels = 0;
        foreach (var o in g.World.Objects)
        {
            // An object without an image or a sprite gives null here and is skipped as well.
            if (o.GetComponent<UiImage>()?.sprite?.name != "button_red") continue;
            var t = o.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var label = t.GetChild(i).gameObject.GetComponent<UiText>();
                if (label == null) continue;
                checkedLabels++;
                Assert.True(Luminance(label.color) > 0.8f, o.name + ": a dark label on a red face");
                Assert.True(label.outlineWidth > 0f && Luminance(label.outlineColor) < 0.2f, o.name + ": a light label needs a dark outline");
            }
        }
        // Without a count, a menu in which no red control was found would pass unchecked.
        if (scene == Scenes.Main) Assert.True(checkedLabels >= 2, "the menu's red controls (Quit) were not found");
    }
}
