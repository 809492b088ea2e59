/*
 * Exercises recording a world to bytes and reading or playing them back. The static helper
 * Recorded drives a world for a set number of frames with a recorder attached, and most tests
 * start from the bytes it yields. Some parse those bytes, play them into a second world with the
 * same seed and compare end states; others damage, truncate or relabel them and expect a
 * ReplayFormatException. The last two check that a summary agrees with a full load from disk, and
 * that repeated identical input adds almost nothing to the stream.
 */
using System.Numerics;
using Skyknight.Platform.Replays;

namespace Skyknight.Platform.Tests.Replays;

public class ReplayFileTests
{
    /// <summary>A small recording of a bare world: a few controls, pointers, presses and frames of two lengths.</summary>
    static (World World, ReplayRecorder Recorder) Recorded(int frames = 120)
    {
        // The seed is set on the world alone and not in the header below, so a test that finds 9
        // in the parsed header shows that the recorder took it from the world.
        var world = new World(new WorldOptions { Seed = 9 });
        var recorder = new ReplayRecorder(new ReplayHeader { Scene = "none", Id = "t" });
        // Attaching comes before the first input and step, so that frame 1 and all that leads to
        // it are in the recording.
        recorder.Attach(world);
        var pointers = new PointerState[1];
        for (int i = 1; i <= frames; i++)
        {
            // The key goes down at frames 10, 30, 50 and so on, and up at 20, 40, 60. With the
            // default 120 frames it ends up released.
            if (i % 10 == 0) world.Input.SetControl("<Keyboard>/w", i % 20 == 0 ? 0f : 1f);
            pointers[0] = new PointerState { Id = 0, Position = new Vector2(i, 2 * i), Down = i % 30 == 0 };
            world.Ui.SetPointers(pointers);
            if (i == 50) world.Ui.Press("Nothing");
            // Frames 1 to 59 last a sixtieth of a second and those from 60 on a thirtieth, so the
            // playback test splits its list of times at 59. Recordings of 40 frames or fewer hold
            // one length only.
            world.Step(i < 60 ? 1f / 60f : 1f / 30f);
        }
        return (world, recorder);
    }

    [Fact]
    public void A_recording_reads_back_with_its_header_frames_and_marks()
    {
        var (_, recorder) = Recorded();
        recorder.Header.Settings["speed"] = "1.5";
        // The mark is set after the last step, so it belongs to frame 120, the count of frames
        // already recorded. A mark that was not made is looked up as -1.
        recorder.Mark(ReplayServices.RunMark, 1);

        var file = ReplayFile.Parse(recorder.ToFile(), "t");

        Assert.Equal(120, file.Frames);
        Assert.Equal(9UL, file.Header.Seed);
        Assert.Equal("none", file.Header.Scene);
        Assert.Equal("1.5", file.Header.Settings["speed"]);
        Assert.Equal(120, file.Summary.FrameOf(ReplayServices.RunMark, 1));
        Assert.Equal(-1, file.Summary.FrameOf(ReplayServices.ResultsMark, 1));
    }

    [Fact]
    public void Played_back_the_frames_get_the_recorded_times_and_the_world_the_recorded_input()
    {
        var (recordedWorld, recorder) = Recorded();
        var player = new ReplayPlayer(ReplayFile.Parse(recorder.ToFile(), "t"));
        var world = new World(new WorldOptions { Seed = 9 });
        // Prepare comes before the first TryBeginFrame, which then feeds each frame's input into
        // the world and hands out its time. The step must follow within the same turn of the loop.
        player.Prepare(world);
        var times = new List<float>();
        while (player.TryBeginFrame(out float dt))
        {
            times.Add(dt);
            world.Step(dt);
        }

        Assert.Equal(120, times.Count);
        Assert.All(times.Take(59), t => Assert.Equal(1f / 60f, t));
        Assert.All(times.Skip(59), t => Assert.Equal(1f / 30f, t));
        // Exact equality of the summed doubles is meant: the same float times added in the same
        // order give the same bits, so no tolerance is needed.
        Assert.Equal(recordedWorld.Time.unscaledTimeAsDouble, world.Time.unscaledTimeAsDouble);
        Assert.Equal(recordedWorld.Input.GetControl("<Keyboard>/w"), world.Input.GetControl("<Keyboard>/w"));
        Assert.Equal(recordedWorld.Input.LastDeviceFrame, world.Input.LastDeviceFrame);
        Assert.Equal(recordedWorld.Ui.LastPointerFrame, world.Ui.LastPointerFrame);
        Assert.Equal(recordedWorld.UtcNow, world.UtcNow);
        Assert.False(player.Diverged);
    }

    [Fact]
    public void A_file_cut_short_anywhere_is_refused_with_one_line()
    {
        var bytes = Recorded(40).Recorder.ToFile();
        // The step is about a ninety-seventh of the file and at least one byte, which keeps the
        // number of parses near a hundred. The empty file is among the cuts, and the whole file is
        // not.
        for (int cut = 0; cut < bytes.Length; cut += Math.Max(1, bytes.Length / 97))
        {
            var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bytes[..cut], "cut.skyreplay"));
            Assert.StartsWith("replay 'cut.skyreplay': ", e.Message, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', e.Message);
        }
    }

    [Fact]
    public void A_changed_byte_anywhere_is_found()
    {
        var bytes = Recorded(40).Recorder.ToFile();
        for (int at = 0; at < bytes.Length; at += 7)
        {
            var copy = (byte[])bytes.Clone();
            // Exclusive or with 0x20 flips one bit, so the byte differs from what it was whatever
            // its value.
            copy[at] ^= 0x20;
            Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(copy, "x"));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(65535)]
    public void Another_format_number_is_refused_as_such(int format)
    {
        var bytes = Recorded(10).Recorder.ToFile();
        // The format number is stored low byte first: 65535 becomes 255 and 255, and 2 becomes 2
        // and 0. The checksum is left as it was, so the test passes only if the format is judged
        // before the checksum.
        bytes[8] = (byte)format;
        bytes[9] = (byte)(format >> 8);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(bytes, "old.skyreplay"));
        Assert.True(e.OtherFormat);
        Assert.Contains("replay format " + format + ", and this version of the game plays format 1 only", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[{\"frame\": 1, \"down\": \"<Keyboard>/w\"}]")]
    [InlineData("PK\u0003\u0004 a zip")]
    public void Something_else_is_not_a_replay(string contents)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(contents), "other"));
        Assert.Contains("not a Skyknight replay", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_summary_is_read_from_the_ends_of_the_file_alone()
    {
        var (_, recorder) = Recorded(30);
        recorder.Mark(ReplayServices.RunMark, 1);
        string path = Path.Combine(Path.GetTempPath(), "skyknight-replay-" + Guid.NewGuid().ToString("N") + ReplayFormat.Extension);
        try
        {
            Assert.True(recorder.TryWriteFile(path, out var failure), failure);
            var summary = ReplayFile.ReadSummary(path);
            Assert.Equal(30, summary.Frames);
            Assert.Equal("t", summary.Header.Id);
            Assert.Equal(1, summary.Count(ReplayServices.RunMark));
            Assert.Equal(30, ReplayFile.Load(path).Frames);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Feeding_what_is_already_there_records_nothing()
    {
        var world = new World();
        var recorder = new ReplayRecorder(new ReplayHeader { Scene = "none" });
        recorder.Attach(world);
        world.Input.SetControl("<Keyboard>/w", 1f);
        world.Step(1f / 60f);
        // Taken after the key is down and one frame has run, this is the measure against which the
        // pointer's first appearance must show up as growth.
        long after = recorder.StreamBytes;
        var pointers = new PointerState[] { new() { Id = 0, Position = new Vector2(5, 5) } };
        world.Ui.SetPointers(pointers);
        world.Step(1f / 60f);
        long withPointer = recorder.StreamBytes;
        // All four inputs are set again to the values they already have. With runs of at most 256
        // frames, 1000 / 256 gives 3, so the limit checked below is 8 + 3 * 3 = 17 bytes for the
        // thousand frames.
        for (int i = 0; i < 1000; i++)
        {
            world.Input.SetControl("<Keyboard>/w", 1f);
            world.Ui.SetPointers(pointers);
            world.Ui.ScreenSize = world.Ui.ScreenSize;
            world.Input.WindowFocused = true;
            world.Step(1f / 60f);
        }
        Assert.True(withPointer > after);
        // Nothing but the frames: a run of them every so many (a run holds a bounded number).
        Assert.True(recorder.StreamBytes - withPointer <= 8 + 3 * (1000 / ReplayFormat.MaxRunFrames), "1,000 frames of unchanged input took " + (recorder.StreamBytes - withPointer) + " bytes");
    }
}
