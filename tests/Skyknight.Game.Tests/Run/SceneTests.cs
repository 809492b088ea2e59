/*
 * Checks that the three named scenes each run for 120 frames, two seconds of play, without logging
 * an error, and that Scenes.All names the same scenes a world registers.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Run;

public class SceneTests
{
    [Theory]
    [InlineData("main")]
    [InlineData("lvl1")]
    [InlineData("gameover")]
    public void Every_scene_builds_and_runs_without_faults_and_carries_the_sound_manager(string scene)
    {
        var g = new GameWorld(scene);
        g.Step(120);
        var errors = g.World.Log.Lines.Where(l => l.Level == GameLogLevel.Error).Select(l => l.Text).ToList();
        Assert.Empty(errors);
        Assert.Equal(scene, g.World.SceneName);
        Assert.NotNull(g.World.Find("AudioManager"));
        Assert.Same(AudioManager.instance, g.World.Find("AudioManager")!.GetComponent<AudioManager>());
    }
}

public class SceneListTests
{
    [Fact]
    public void The_scene_list_is_what_a_world_registers()
    {
        var w = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null });
        // Both sides are sorted, so order does not count, but an extra, absent or repeated name
        // fails.
        Assert.Equal(Scenes.All.Order(), w.Scenes.Names.Order());
    }
}
