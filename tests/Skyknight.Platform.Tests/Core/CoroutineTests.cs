/*
 * Checks when a World resumes the sequences its components start, and what a stopped, finished or
 * failed sequence leaves behind. Most tests build a scene holding a Probe, start a sequence from
 * its first Update, step the world by fixed frames, then compare frame numbers, counters or a
 * journal of calls. The timeline they rely on is that a sequence runs inside StartCoroutine up to
 * its first wait, timed waits resume after the frame's updates, and end-of-frame waits resume
 * later still, once drawing is done. The last test uses BusySequences and Replayable to measure
 * allocation, so these reuse their enumerators instead of making new ones.
 */
namespace Skyknight.Platform.Tests.Core;

public class CoroutineTests
{
    /// <summary>Notes the frame it starts in, waits once, notes the frame it resumed in.</summary>
    static IEnumerator<Wait> WaitOnce(World world, Wait wait, List<long> frames)
    {
        // StartCoroutine runs the sequence to its first wait at once, so this records the frame of
        // the starting call. A finished run leaves two entries, and their difference is the length
        // of the wait in frames.
        frames.Add(world.FrameCount);
        yield return wait;
        frames.Add(world.FrameCount);
    }

    /// <summary>
    /// Waits before it ticks, so starting it counts nothing and the tick count equals the number of
    /// resumes.
    /// </summary>
    static IEnumerator<Wait> Forever(Wait wait, Action tick)
    {
        while (true)
        {
            yield return wait;
            tick();
        }
    }

    /// <summary>A world with one probe that runs <paramref name="onFirstUpdate"/> in its first Update.</summary>
    static (World world, Probe probe) WorldStartingInUpdate(Action<Probe> onFirstUpdate, float timeScale = 1f)
    {
        // Filled in by the scene callback, which has run by the time WithScene returns.
        Probe probe = null!;
        var world = Frames.WithScene(w =>
        {
            probe = w.CreateObject("Runner").AddComponent<Probe>();
            probe.OnUpdateDo = self =>
            {
                // Updates already reads 1 inside the first Update, and the check keeps later
                // frames from starting the sequence again.
                if (self.Updates == 1) onFirstUpdate(self);
            };
        });
        // Set before the first step, so frame 1, in which the sequence starts, already runs at
        // this scale.
        world.Time.timeScale = timeScale;
        return (world, probe);
    }

    [Fact]
    public void A_sequence_runs_at_once_up_to_its_first_wait()
    {
        var probe = Frames.WithScene(w => w.CreateObject("Runner").AddComponent<Probe>()).Objects[0].GetComponent<Probe>()!;
        var steps = new List<string>();

        // No step follows this call, so whatever is in the list was added inside StartCoroutine
        // itself.
        probe.StartCoroutine(Body());
        Assert.Equal(["before"], steps);

        IEnumerator<Wait> Body()
        {
            steps.Add("before");
            yield return Wait.NextFrame;
            steps.Add("after");
        }
    }

    /// <summary>
    /// The body ends during StartCoroutine, so the handle that comes back is already invalid and
    /// the world counts no running sequence.
    /// </summary>
    [Fact]
    public void A_sequence_with_no_wait_finishes_at_once_and_holds_no_slot()
    {
        var world = Frames.WithScene(w => w.CreateObject("Runner").AddComponent<Probe>());
        int ran = 0;
        var handle = world.Objects[0].GetComponent<Probe>()!.StartCoroutine(Body());

        Assert.Equal(1, ran);
        Assert.False(handle.IsValid);
        Assert.Equal(0, world.RunningCoroutines);

        IEnumerator<Wait> Body()
        {
            ran++;
            yield break;
        }
    }

    /// <summary>
    /// The timed values are all shorter than one frame of 1/60 s (about 0.0167 s), so elapsed time
    /// alone could let them end at once. The value beside "next frame" is not used.
    /// </summary>
    public static TheoryData<string, float> ShortWaits => new()
    {
        { "next frame", 0f },
        { "zero seconds", 0f },
        { "negative seconds", -1f },
        { "a hundredth of a second", 0.01f },
        { "zero real seconds", 0f },
        { "a hundredth of a real second", 0.01f },
    };

    /// <summary>
    /// The arms are tried in order: the exact name first, then names containing "real", and the
    /// rest become scaled seconds. A misspelt kind would therefore quietly test Wait.Seconds.
    /// </summary>
    static Wait Make(string kind, float value) => kind switch
    {
        "next frame" => Wait.NextFrame,
        _ when kind.Contains("real", StringComparison.Ordinal) => Wait.RealSeconds(value),
        _ => Wait.Seconds(value),
    };

    /// <summary>
    /// The sequence starts in Update and timed waits are looked at after the updates of the same
    /// frame, so a zero or negative wait could end in frame 1. The expected pair [1, 2] rules that
    /// out.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShortWaits))]
    public void A_wait_never_ends_in_the_frame_it_started(string kind, float value)
    {
        var frames = new List<long>();
        var (world, _) = WorldStartingInUpdate(p => p.StartCoroutine(WaitOnce(p.world, Make(kind, value), frames)));
        Frames.Run(world, 3);

        Assert.Equal([1, 2], frames);
    }

    /// <summary>
    /// The count is seconds / timeScale * 60, rounded up to a whole frame. For 3 s at scale 1.6
    /// that is 1.875 s of real time, or 112.5 frames, so the wait ends on the 113th.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 30)]
    [InlineData(1.6f, 3f, 113)]
    [InlineData(1.6f, 1f, 38)]
    [InlineData(0.3f, 1f, 200)]
    [InlineData(0.3f, 0.1f, 20)]
    public void Scaled_waits_take_as_many_frames_as_the_time_scale_says(float timeScale, float seconds, int expectedFrames)
    {
        var frames = new List<long>();
        var (world, _) = WorldStartingInUpdate(p => p.StartCoroutine(WaitOnce(p.world, Wait.Seconds(seconds), frames)), timeScale);
        // The extra frames leave room for the resume to be recorded; without a second entry,
        // frames[1] below would throw.
        Frames.Run(world, expectedFrames + 5);

        Assert.Equal(expectedFrames, frames[1] - frames[0]);
    }

    /// <summary>
    /// One real second is 60 frames of 1/60 s at any scale, zero included. The wait starts in frame
    /// 1 and ends in frame 61, so 70 frames are enough.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void Real_waits_ignore_the_time_scale(float timeScale)
    {
        var frames = new List<long>();
        var (world, _) = WorldStartingInUpdate(p => p.StartCoroutine(WaitOnce(p.world, Wait.RealSeconds(1f), frames)), timeScale);
        Frames.Run(world, 70);

        Assert.Equal(60, frames[1] - frames[0]);
    }

    [Fact]
    public void At_time_scale_zero_scaled_waits_hold_while_frame_waits_go_on()
    {
        int scaled = 0, nextFrame = 0, endOfFrame = 0;
        var (world, _) = WorldStartingInUpdate(p =>
        {
            p.StartCoroutine(Forever(Wait.Seconds(0.1f), () => scaled++));
            p.StartCoroutine(Forever(Wait.NextFrame, () => nextFrame++));
            p.StartCoroutine(Forever(Wait.EndOfFrame, () => endOfFrame++));
        }, timeScale: 0f);
        Frames.Run(world, 600);
        // All three sequences start in frame 1. The end-of-frame one resumes at the end of that
        // same frame, giving 600, while the next-frame one first resumes in frame 2, giving 599.
        Assert.Equal((0, 599, 600), (scaled, nextFrame, endOfFrame));

        world.Time.timeScale = 1f;
        Frames.Run(world, 60);
        // Sixty frames make one second, room for at most ten waits of 0.1 s. Nine is accepted
        // because a wait that falls just short of its sixth frame through rounding takes a
        // seventh.
        Assert.InRange(scaled, 9, 10);
    }

    /// <summary>
    /// Each 5 s step advances unscaled time by only 1/3 s, and the scale is applied after that cap.
    /// At 1.6 a frame is worth about 0.533 s, so a one-second wait needs 2 frames; at 0.3 it is
    /// worth 0.1 s and needs 10.
    /// </summary>
    [Theory]
    [InlineData(1f, 3)]
    [InlineData(1.6f, 2)]
    [InlineData(0.3f, 10)]
    public void A_long_frame_counts_as_a_third_of_a_second_before_scaling(float timeScale, int expectedFrames)
    {
        var frames = new List<long>();
        var (world, _) = WorldStartingInUpdate(p => p.StartCoroutine(WaitOnce(p.world, Wait.Seconds(1f), frames)), timeScale);
        // The wait starts in this ordinary frame, so the frames it is measured over are all long
        // ones.
        world.Step(Frames.Sixtieth);
        for (int i = 0; i < expectedFrames + 3; i++) world.Step(5f);

        Assert.Equal(expectedFrames, frames[1] - frames[0]);
        Assert.Equal(1f / 3f, world.Time.unscaledDeltaTime);
        Assert.Equal(1f / 3f * timeScale, world.Time.deltaTime, 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void End_of_frame_waits_resume_after_update_in_every_frame_whatever_the_time_scale(float timeScale)
    {
        var journal = new List<string>();
        Probe probe = null!;
        var world = Frames.WithScene(w =>
        {
            probe = w.CreateObject("Shot").AddComponent<Probe>();
            probe.Label = "Shot";
            probe.Journal = journal;
            // Started from Start, the sequence is already waiting when frame 1 ends, so "end"
            // shows up in the very first frame.
            probe.OnStartDo = self => self.StartCoroutine(Forever(Wait.EndOfFrame, () => journal.Add("end")));
        });
        world.Time.timeScale = timeScale;
        // Drops the entries written while the scene loaded, leaving only what the frames add.
        journal.Clear();

        Frames.Run(world, 3);
        Assert.Equal(["Shot.Start", "Shot.Update", "end", "Shot.Update", "end", "Shot.Update", "end"], journal);

        // The host draws between the two halves of a frame; the wait ends only after drawing.
        journal.Clear();
        // Update and FinishFrame are called separately here to look at the journal between them,
        // which Step gives no chance to do.
        world.Update(Frames.Sixtieth);
        Assert.Equal(["Shot.Update"], journal);
        world.FinishFrame();
        Assert.Equal(["Shot.Update", "end"], journal);
    }

    [Fact]
    public void Timed_sequences_resume_after_every_update_of_the_frame()
    {
        var journal = new List<string>();
        var world = Frames.WithScene(w =>
        {
            var first = w.CreateObject("First").AddComponent<Probe>();
            first.Label = "First";
            first.Journal = journal;
            // The owner is the first object to update, so a resume tied to its own Update would
            // land before "Second.Update".
            first.OnStartDo = self => self.StartCoroutine(Forever(Wait.NextFrame, () => journal.Add("resumed")));
            var second = w.CreateObject("Second").AddComponent<Probe>();
            second.Label = "Second";
            second.Journal = journal;
        });
        // Frame 1 starts the sequence and frame 2 brings its first resume, so the frame checked
        // below is a settled one.
        Frames.Run(world, 2);
        journal.Clear();
        world.Step(Frames.Sixtieth);

        Assert.Equal(["First.Update", "Second.Update", "resumed"], journal);
    }

    [Fact]
    public void An_end_of_frame_wait_started_while_end_of_frame_waits_resume_waits_for_the_next_frame()
    {
        // Finished sequences leave free slots behind; a sequence started into one of them during
        // the end-of-frame pass must still wait for the next frame's end.
        var spawnedRuns = new List<long>();
        Probe probe = null!;
        var world = Frames.WithScene(w => probe = w.CreateObject("Runner").AddComponent<Probe>());
        world.Step(Frames.Sixtieth);
        probe.StartCoroutine(Spawner());
        for (int i = 0; i < 3; i++) probe.StartCoroutine(Brief());
        Frames.Run(world, 4);

        // Spawned notes frame 2 as soon as it is started, inside the end-of-frame pass. If that
        // same pass went on to resume it, frame 2 would appear twice.
        Assert.Equal([2, 3, 4, 5], spawnedRuns);

        IEnumerator<Wait> Brief()
        {
            yield return Wait.NextFrame;
        }

        IEnumerator<Wait> Spawner()
        {
            yield return Wait.EndOfFrame; // frame 2: the brief ones have finished by now
            probe.StartCoroutine(Spawned());
        }

        IEnumerator<Wait> Spawned()
        {
            while (true)
            {
                spawnedRuns.Add(probe.world.FrameCount);
                yield return Wait.EndOfFrame;
            }
        }
    }

    /// <summary>
    /// The first sequence ticks once in frame 2 and is then stopped. The second gets all three
    /// later frames, so (1, 3) shows that the old handle stopped only what it was issued for.
    /// </summary>
    [Fact]
    public void A_stopped_sequence_never_resumes_and_its_old_handle_cannot_stop_the_next_one()
    {
        int first = 0, second = 0;
        var (world, probe) = WorldStartingInUpdate(_ => { });
        world.Step(Frames.Sixtieth);

        var handle = probe.StartCoroutine(Forever(Wait.NextFrame, () => first++));
        world.Step(Frames.Sixtieth);
        probe.StopCoroutine(handle);
        var next = probe.StartCoroutine(Forever(Wait.NextFrame, () => second++));
        probe.StopCoroutine(handle); // stale: the slot now belongs to the second sequence
        Frames.Run(world, 3);

        Assert.Equal((1, 3), (first, second));
        Assert.True(next.IsValid);
        Assert.Equal(1, world.RunningCoroutines);
    }

    /// <summary>
    /// Both components sit on one object, so this shows that ownership goes by component and not by
    /// object. The 0.01 s wait is shorter than a frame and would have ticked within the three
    /// frames had it survived.
    /// </summary>
    [Fact]
    public void StopAllCoroutines_stops_only_the_owner_s_sequences()
    {
        Probe a = null!, b = null!;
        int ta = 0, tb = 0;
        var world = Frames.WithScene(w =>
        {
            var go = w.CreateObject("Both");
            a = go.AddComponent<Probe>();
            b = go.AddComponent<Probe>();
        });
        a.StartCoroutine(Forever(Wait.NextFrame, () => ta++));
        a.StartCoroutine(Forever(Wait.Seconds(0.01f), () => ta++));
        b.StartCoroutine(Forever(Wait.NextFrame, () => tb++));
        a.StopAllCoroutines();
        Frames.Run(world, 3);

        Assert.Equal((0, 3), (ta, tb));
    }

    [Fact]
    public void A_sequence_that_stops_itself_or_throws_leaves_the_others_running()
    {
        int others = 0, selfStopped = 0;
        Coroutine self = default;
        var (world, probe) = WorldStartingInUpdate(p =>
        {
            // The body runs up to its first wait before this assignment happens. StopsItself must
            // therefore wait once before it reads the handle, or it would pass a default one.
            self = p.StartCoroutine(StopsItself(p));
            p.StartCoroutine(Throws());
            p.StartCoroutine(Forever(Wait.NextFrame, () => others++));
        });
        Frames.Run(world, 5);

        Assert.Equal(1, selfStopped);
        // Started in frame 1, the endless sequence resumes in frames 2 to 5, including frame 2
        // where its neighbours stop and throw.
        Assert.Equal(4, others);
        Assert.Equal(1, world.RunningCoroutines);
        Assert.Single(world.Log.Lines, l => l.Level == GameLogLevel.Error);

        IEnumerator<Wait> StopsItself(Probe owner)
        {
            yield return Wait.NextFrame;
            selfStopped++;
            // Stopping does not interrupt the code already running: the body goes on to its next
            // yield and is simply not resumed from there.
            owner.StopCoroutine(self);
            yield return Wait.NextFrame;
            selfStopped++;
        }

        static IEnumerator<Wait> Throws()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broken sequence");
        }
    }

    /// <summary>
    /// The time scales matter because they change which waits in BusySequences can end, and so
    /// which paths of the scheduler get measured.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    [InlineData(1.6f)]
    public void Starting_and_resuming_sequences_allocates_nothing_in_steady_play(float timeScale)
    {
        var world = Frames.WithScene(w =>
        {
            for (int i = 0; i < 50; i++) w.CreateObject("Busy").AddComponent<BusySequences>();
        });
        world.Time.timeScale = timeScale;
        // Warm-up before measuring, so that one-time costs such as creating the enumerators and
        // first calls stay out of the result.
        Frames.Run(world, 240);

        long allocated = Frames.SteadyAllocation(() => Frames.Run(world, 600));

        Assert.Equal(0, allocated);
        int restarts = 0;
        foreach (var go in world.Objects) restarts += go.GetComponent<BusySequences>()!.Restarts;
        // Guards against a pass with nothing going on. The frames run number at least 240 + 600,
        // which hold 120 multiples of seven, so the timed restarts alone give each object more
        // than 100.
        Assert.True(restarts > 50 * 100, $"only {restarts} restarts");
    }

    /// <summary>
    /// Keeps one endless sequence going, and restarts short ones as they finish (and stops some
    /// early), reusing its own enumerators so that only the scheduler is measured.
    /// </summary>
    sealed class BusySequences : Behaviour
    {
        readonly Replayable _short = new([Wait.NextFrame, Wait.EndOfFrame]);
        /// <summary>
        /// Stopped every seventh frame, always in its second wait: 0.02 s ends after two frames,
        /// while 0.5 s takes about 19 frames even at scale 1.6.
        /// </summary>
        readonly Replayable _stopped = new([Wait.RealSeconds(0.02f), Wait.Seconds(0.5f)]);
        Coroutine _stoppedHandle;
        public int Restarts;

        public override void Start()
        {
            StartCoroutine(Cycle());
        }

        public override void Update()
        {
            if (_short.Done)
            {
                _short.Rewind();
                StartCoroutine(_short);
                Restarts++;
            }
            if (Time.frameCount % 7 == 0)
            {
                // Must come before the rewind, because the old run and the new one share one
                // enumerator, and two live runs would both advance it. On the first pass the
                // handle is still default, so stopping nothing has to be harmless.
                StopCoroutine(_stoppedHandle);
                _stopped.Rewind();
                _stoppedHandle = StartCoroutine(_stopped);
                Restarts++;
            }
        }

        /// <summary>
        /// Passes through the four kinds of wait in turn. At time scale zero it stays at the scaled
        /// wait, since that one does not end.
        /// </summary>
        static IEnumerator<Wait> Cycle()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.05f);
                yield return Wait.EndOfFrame;
                yield return Wait.RealSeconds(0.03f);
            }
        }
    }

    /// <summary>A hand-written sequence that can be started again once it has finished.</summary>
    sealed class Replayable(Wait[] waits) : IEnumerator<Wait>
    {
        int _next;

        /// <summary>
        /// True from the start so that the first Update launches the sequence. It turns true again
        /// only when MoveNext runs past the last wait, so a run that is stopped early leaves it
        /// false.
        /// </summary>
        public bool Done { get; private set; } = true;
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public void Rewind()
        {
            _next = 0;
            Done = false;
        }

        /// <summary>
        /// With two waits it returns true, true, then false. The state lives in fields, so stepping
        /// and rewinding create no objects.
        /// </summary>
        public bool MoveNext()
        {
            if (_next < waits.Length)
            {
                Current = waits[_next++];
                return true;
            }
            Done = true;
            return false;
        }

        public void Reset() => Rewind();

        /// <summary>
        /// Nothing is held that needs releasing, and the object stays ready for another Rewind
        /// afterwards.
        /// </summary>
        public void Dispose() { }
    }
}
