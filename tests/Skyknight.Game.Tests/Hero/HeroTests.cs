/*
 * Exercises the hero in a real stepped world: steering, on-screen buttons, boost, damage, food,
 * death, reload and time scale, plus the small camera mover. Run steps 400 frames, about 6.7
 * seconds, to get past the intro, then parks the hero and fills health. Tests feed input through
 * the world's Input and Ui and step so it takes effect, while contacts go straight to
 * OnTriggerEnter2D with a disabled collider. Health, apple count, game over and the button flags
 * are static, so a test sets what it depends on.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Hero;

public class HeroTests
{
    /// <summary>A run past its intro, at time scale 1, with the hero parked at the centre.</summary>
    static (GameWorld g, GameObject hero) Run()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step(400);
        var hero = g.Object(ObjectNames.Hero);
        hero.transform.position = new Vector3(0f, 0f, 0f);
        health.healthcount = 1f;
        return (g, hero);
    }

    /// <summary>
    /// The expected distance is factor times HeroSetup.Speed times half a second (30 frames of
    /// 1/60). With key and stick both at 1 the hero covers a full Speed's worth in that half
    /// second; the sum is not clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f)]   // keys and stick the same way: twice the speed
    [InlineData(1f, -1f, 0f)]  // opposite ways: they cancel
    [InlineData(1f, 0f, 1f)]
    [InlineData(0f, 1f, 1f)]
    public void Keys_and_stick_add_up(float key, float stick, float factor)
    {
        var (g, hero) = Run();
        if (key > 0f) g.World.Input.SetControl("<Keyboard>/d", 1f);
        g.World.Ui.SetStick(ObjectNames.Movement, new Vector2(stick, 0f));
        g.Step(); // the key goes down
        // Measured after the step that takes the key down, so exactly 30 moving frames are
        // compared.
        float x0 = hero.transform.position.X;
        g.Step(30);
        float moved = hero.transform.position.X - x0;
        Assert.Equal(factor * HeroSetup.Speed * 30 * GameWorld.Dt, moved, 2);
    }

    [Fact]
    public void A_hero_below_the_ground_border_only_moves_when_steered_back_inside()
    {
        var (g, hero) = Run();
        // Starts already outside the border. Steering down must leave the height at -4.35, neither
        // sinking further nor snapping back; steering up must still work, or the hero would be
        // stuck there.
        hero.transform.position = new Vector3(0f, -4.35f, 0f);
        g.World.Input.SetControl("<Keyboard>/s", 1f);
        g.Step(10);
        Assert.Equal(-4.35f, hero.transform.position.Y, 3);
        g.World.Input.SetControl("<Keyboard>/s", 0f);
        g.World.Input.SetControl("<Keyboard>/w", 1f);
        g.Step(10);
        Assert.True(hero.transform.position.Y > -4.3f);
    }

    /// <summary>
    /// A bomb costs 0.3, so four take 1 to -0.2. A bat or a sword costs 0.15, so six take 1 to 0.1
    /// and the seventh to -0.05. Health is not clamped at zero.
    /// </summary>
    [Fact]
    public void Four_bombs_or_seven_bites_end_the_run_and_six_bites_leave_a_little()
    {
        var (g, hero) = Run();
        var h = hero.GetComponent<hero>()!;
        int hurts = g.Sound("player_hurt").playCount;
        var bombHit = g.Toucher(Tags.Bomb);
        for (int i = 0; i < 4; i++) h.OnTriggerEnter2D(bombHit);
        Assert.Equal(-0.2f, health.healthcount, 4);

        health.healthcount = 1f;
        var bite = g.Toucher(Tags.Bat);
        var blade = g.Toucher(Tags.MummySword);
        // Alternates bat and sword to show that they cost the same.
        for (int i = 0; i < 6; i++) h.OnTriggerEnter2D(i % 2 == 0 ? bite : blade);
        Assert.Equal(0.1f, health.healthcount, 4);
        h.OnTriggerEnter2D(bite);
        Assert.Equal(-0.05f, health.healthcount, 4);
        // Four bombs, six mixed bites and the last bite make 11 plays of the hurt sound.
        Assert.Equal(hurts + 11, g.Sound("player_hurt").playCount);
        Assert.Equal("hurt", hero.GetComponent<Animator>()!.lastTrigger);
        // The handler calls above ran without a frame between them; game over is checked once the
        // world has stepped with health below zero.
        g.Step();
        Assert.True(GameManager.gameover);
    }

    /// <summary>
    /// Food adds 0.15 only while health is below 1, and the result may pass 1: 0.95 becomes 1.1,
    /// while 1 and 1.1 stay as they are. The flash and the apple come in all three cases.
    /// </summary>
    [Theory]
    [InlineData(0.95f, 1.1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.1f, 1.1f)]
    public void Food_heals_below_full_and_always_flashes_and_gives_an_apple(float before, float after)
    {
        var (g, hero) = Run();
        var h = hero.GetComponent<hero>()!;
        health.healthcount = before;
        apple_count.count = 2;
        int flashes = hero.GetComponent<SpriteFlash>()!.flashCount;
        h.OnTriggerEnter2D(g.Toucher(Tags.Food));
        Assert.Equal(after, health.healthcount, 4);
        Assert.Equal(3, apple_count.count);
        Assert.Equal(flashes + 1, hero.GetComponent<SpriteFlash>()!.flashCount);
    }

    [Fact]
    public void Dead_hero_falls_and_stops_steering()
    {
        var (g, hero) = Run();
        health.healthcount = 0f;
        g.Step(2);
        // Once the body is no longer kinematic, physics can pull it down; the held up key below
        // must not outweigh that.
        Assert.False(hero.GetComponent<Rigidbody2D>()!.isKinematic);
        float y = hero.transform.position.Y;
        g.World.Input.SetControl("<Keyboard>/w", 1f);
        g.Step(30);
        Assert.True(hero.transform.position.Y < y);
        Assert.Equal("dead", hero.GetComponent<Animator>()!.currentState);
    }

    [Fact]
    public void Reload_starts_a_fresh_run_even_while_paused_or_ending()
    {
        var (g, _) = Run();
        var manager = g.World.FindObjectOfType<GameManager>();
        health.healthcount = 0f;
        g.Step();
        g.World.Time.timeScale = 0f;
        g.World.Input.SetControl("<Keyboard>/r", 1f);
        g.Step(2);
        Assert.Equal(Scenes.Lvl1, g.World.SceneName);
        // A different GameManager instance shows the scene was rebuilt, not merely that the static
        // values were put back.
        Assert.NotSame(manager, g.World.FindObjectOfType<GameManager>());
        Assert.False(GameManager.gameover);
        Assert.Equal(1f, health.healthcount);
    }

    [Fact]
    public void Time_actions_set_the_time_scale_even_while_paused_and_the_last_wins()
    {
        var (g, _) = Run();
        g.World.Time.timeScale = 0f;
        g.World.Input.SetControl("<Keyboard>/o", 1f);
        g.Step();
        Assert.Equal(2f, g.World.Time.timeScale);
        g.World.Input.SetControl("<Keyboard>/o", 0f);
        g.World.Input.SetControl("<Keyboard>/l", 1f);
        // L and N go down in the same frame with O already released, so two time actions compete
        // and 0.5 has to be the one that stands.
        g.World.Input.SetControl("<Keyboard>/n", 1f);
        g.Step();
        Assert.Equal(0.5f, g.World.Time.timeScale);
    }

    [Fact]
    public void Boost_tilts_up_to_the_cap_and_the_tilt_returns_after_release()
    {
        var (g, hero) = Run();
        g.World.Ui.Press(ObjectNames.BoostButton);
        g.Step(600); // 10 scaled seconds
        Assert.Equal(boster.MaxTilt, hero.transform.eulerZ, 3);
        g.World.Ui.Release(ObjectNames.BoostButton);
        g.Step(60 * 5); // 45 degrees at 12 per second take 3.75 s
        // The tilt may pass zero by one frame's turn, 12 / 60 = 0.2 degrees, before it stops.
        Assert.InRange(hero.transform.eulerZ, -12f / 60f - 1e-3f, 0f);
        // The local variable hero hides the type of that name in an expression, so the static flag
        // is reached through the namespace.
        Assert.False(Game.hero.boost);
    }

    [Fact]
    public void Left_and_right_controls_push_within_their_limits_and_choose_the_sword_side()
    {
        var (g, hero) = Run();
        hero.transform.position = new Vector3(-9.95f, 0f, 0f);
        g.World.Ui.Press(ObjectNames.LeftButton);
        g.Step(20);
        float x = hero.transform.position.X;
        // Starting 0.05 inside the limit, the hero must reach -10 and may pass it by at most one
        // frame's push, since the limit is tested against the position before the move.
        Assert.InRange(x, -10f - HeroSetup.PushSpeed / 60f - 1e-3f, -10f);
        Assert.False(attack.move);
        Assert.True(hero.GetComponent<SpriteRenderer>()!.flipX);

        // Two fingers: right pressed while left is held. Both push; equal speeds cancel.
        hero.transform.position = Vector3.Zero;
        g.World.Ui.Press(ObjectNames.RightButton);
        g.Step(20);
        Assert.Equal(0f, hero.transform.position.X, 3);
        Assert.True(attack.move);
        Assert.True(LeftBtn.move && RightBtn.move);
        g.World.Ui.Release(ObjectNames.LeftButton);
        g.World.Ui.Release(ObjectNames.RightButton);
        g.Step();
        Assert.False(LeftBtn.move || RightBtn.move);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_but_presses_still_set_flags()
    {
        var (g, hero) = Run();
        g.World.Time.timeScale = 0f;
        g.World.Ui.Press(ObjectNames.LeftButton);
        g.World.Ui.Press(ObjectNames.BoostButton);
        g.Step(30);
        Assert.Equal(Vector3.Zero, hero.transform.position);
        Assert.Equal(0f, hero.transform.eulerZ);
        Assert.True(LeftBtn.move && Game.hero.boost);
        Assert.False(attack.move);
    }

    /// <summary>
    /// The mover acts only while its height is zero or more. One starting at 0 climbs, one starting
    /// at 0.05 and going down halts just under zero, and one starting at -0.5 stays exactly there
    /// despite its positive speed.
    /// </summary>
    [Fact]
    public void Camera_mover_rises_only_at_or_above_height_zero()
    {
        var g = new GameWorld(Scenes.Lvl1);
        var up = g.World.CreateObject("Up").AddComponent<camFolow>();
        up.speed = 1f;
        var down = g.World.CreateObject("Down").AddComponent<camFolow>();
        down.speed = -1f;
        down.transform.position = new Vector3(0f, 0.05f, 0f);
        var below = g.World.CreateObject("Below").AddComponent<camFolow>();
        below.speed = 1f;
        below.transform.position = new Vector3(0f, -0.5f, 0f);
        g.Step(60);
        Assert.True(up.transform.position.Y > 0.5f);
        Assert.InRange(down.transform.position.Y, -0.05f, 0f);
        Assert.Equal(-0.5f, below.transform.position.Y);
    }
}
