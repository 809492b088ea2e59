using System.Text;
using Skyknight.Desktop.Tests.Cli;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>The mix as the sound device receives it: a busy fight at full volumes stays within full scale.</summary>
public sealed class MixTests : IDisposable
{
    const int Frames = 2000;

    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [SkippableFact]
    public void A_busy_fight_at_full_volume_never_goes_over_full_scale()
    {
        Display.RequireOrSkip();
        string wav = _box.PathOf("fight.wav");
        // Floating-point samples, so anything over full scale shows instead of being clamped.
        string conf = _box.Write("alsoft.conf", "[general]\ndrivers = wave\nsample-type = float32\n\n[wave]\nfile = " + wav + "\n");
        _box.Environment["ALSOFT_DRIVERS"] = "wave";
        _box.Environment["ALSOFT_CONF"] = conf;
        var config = Directory.CreateDirectory(Path.Combine(_box.XdgConfig, "skyknight")).FullName;
        File.WriteAllText(Path.Combine(config, "settings.json"), "{\"format\": 1, \"musicVolume\": 1, \"effectsVolume\": 1}");
        File.WriteAllText(Path.Combine(_box.DataDir, "prefs.json"), "{\"format\": 1, \"values\": {\"agreed\": 1, \"apples\": 200}}");
        // The bot fights while waves of wasps, red wasps, birds and bombs keep coming and the hero never
        // falls; about half a minute at the window's 60 frames a second.
        var script = new StringBuilder("[");
        for (int frame = 300; frame < Frames; frame += 240)
            script.Append(frame == 300 ? "" : ",").Append("{\"frame\": ").Append(frame)
                .Append(", \"set\": {\"MonsterManager.MonsterVal\": 8, \"IngameScore.score\": 400, \"health.healthcount\": 1}}");
        script.Append(']');
        string busy = _box.Write("busy.json", script.ToString());

        var run = _box.Run("--scene", "lvl1", "--autoplay", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--window", "640x360", "--data-dir", _box.DataDir, "--script", busy);

        Assert.True(run.ExitCode == 0, run.ToString());
        string log = File.ReadAllText(Path.Combine(_box.XdgCache, "skyknight", "skyknight.log"));
        Assert.Contains("Output limiter on", log);
        var sound = Wav.Read(File.ReadAllBytes(wav));
        Assert.True(sound.Seconds > 5, "only " + sound.Seconds + " s captured");
        Assert.True(sound.Rms() > 0.02, "the fight is nearly silent: RMS " + sound.Rms());
        int over = Wav.OverFullScale(sound);
        Assert.True(over == 0, over + " samples over full scale in " + sound.Seconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s");
    }
}
