/*
 * Plays the game frame by frame with flashing reduced and checks what the sprites and the intro
 * show. One test lets the bot play a seeded run and inspects the world's objects after each step;
 * the other sets the switch both ways and flips it during the intro. Both write the switch on the
 * world's Graphics before the first step.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Access;

/// <summary>A whole run with flashing reduced: hits and kills tint steadily, the intro's speed lines give way to a still veil.</summary>
public class ReducedFlashingRunTests
{
    [Fact]
    public void A_run_with_hits_and_kills_never_shows_a_sprite_in_its_flash_colour()
    {
        var g = new GameWorld(Scenes.Lvl1, seed: 3);
        g.World.Graphics.reduceFlashing = true;
        var bot = new Game.Autoplay(g.World, 3);
        float hurtBefore = 1f;
        int hits = 0, flashes = 0;
        // At most 5400 frames; the loop ends sooner once the run leaves Lvl1, after that frame's
        // sprites have been checked.
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            g.Step(bot);
            if (health.healthcount < hurtBefore - 0.01f) hits++;
            hurtBefore = health.healthcount;
            foreach (var o in g.World.Objects)
            {
                // Counts objects per frame, not separate flashes. It proves that flashes were
                // under way while the tint stayed within the steady limit.
                if (o.GetComponent<SpriteFlash>() is { } f && f.amount > 0f) flashes++;
                var r = o.GetComponent<SpriteRenderer>();
                if (r != null)
                    Assert.True(r.flashAmount <= GraphicsSystem.SteadyFlashTint,
                        $"frame {frame}: {o.name} shows {r.flashAmount} of its flash colour");
            }
            if (g.World.SceneName != Scenes.Lvl1) break;
        }
        Assert.True(hits > 0, "the hero was never hit");
        Assert.True(flashes > 0, "nothing flashed: the run tested nothing");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_intro_shows_speed_lines_or_in_their_place_a_still_veil(bool reduce)
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.World.Graphics.reduceFlashing = reduce;
        g.Step(60);
        var lines = g.Component<ParticleSystem>(ObjectNames.SpeedLines);
        var veil = g.Object("SpeedVeil");
        Assert.Equal(reduce, veil.activeInHierarchy);
        Assert.Equal(reduce, lines.particleCount == 0);

        // Switched mid-intro (Settings from the pause panel), the look follows at once.
        g.World.Graphics.reduceFlashing = !reduce;
        g.Step(2);
        Assert.Equal(!reduce, veil.activeInHierarchy);
        Assert.Equal(!reduce, lines.particleCount == 0);
    }
}
