namespace Skyknight.Platform;

public enum WaitKind : byte
{
    /// <summary>Resume in the next frame's sequence pass.</summary>
    NextFrame,
    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    Seconds,
    /// <summary>Resume after the current frame has been drawn, whatever the time scale.</summary>
    EndOfFrame,
    /// <summary>Resume once this many seconds of real (unscaled) time have passed.</summary>
    RealSeconds,
}

/// <summary>What a timed sequence waits for. A value type, so yielding it allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    public static Wait NextFrame => default;
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, float.IsFinite(seconds) ? seconds : 0f);
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, float.IsFinite(seconds) ? seconds : 0f);
}

/// <summary>Handle of a running timed sequence, for stopping it.</summary>
public readonly record struct Coroutine(int Slot, int Generation)
{
    public bool IsValid => Generation != 0;
}

/// <summary>
/// Runs the world's timed sequences. Slots live in one preallocated array that grows only when
/// more sequences run at once than ever before, so starting and resuming allocate nothing.
/// </summary>
internal sealed class CoroutineScheduler
{
    struct Slot
    {
        public IEnumerator<Wait>? Routine;
        public Behaviour? Owner;
        public WaitKind Kind;
        public double ResumeAt;
        public long StartedFrame;
        public int ArmedPass;
        public int Generation;
    }

    Slot[] _slots = new Slot[64];
    int _count; // slots in use at the high-water mark
    readonly Stack<int> _free = new(64);
    readonly World _world;
    int _generation;
    int _pass; // resume passes so far: a wait armed during a pass is never due in that pass

    public CoroutineScheduler(World world) => _world = world;

    public int Running
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_slots[i].Routine != null) n++;
            return n;
        }
    }

    public Coroutine Start(Behaviour owner, IEnumerator<Wait> routine)
    {
        // Like the engine we mimic, the routine runs at once up to its first wait.
        if (!Advance(routine, owner)) return default;
        int slot;
        if (_free.Count > 0) slot = _free.Pop();
        else
        {
            if (_count == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            slot = _count++;
        }
        _generation++;
        if (_generation == 0) _generation = 1;
        ref var s = ref _slots[slot];
        s.Routine = routine;
        s.Owner = owner;
        s.Generation = _generation;
        Arm(ref s, routine.Current);
        return new Coroutine(slot, s.Generation);
    }

    public void Stop(Coroutine handle)
    {
        if (!handle.IsValid || handle.Slot >= _count) return;
        ref var s = ref _slots[handle.Slot];
        if (s.Generation != handle.Generation || s.Routine == null) return;
        Release(handle.Slot);
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < _count; i++)
            if (_slots[i].Routine != null && ReferenceEquals(_slots[i].Owner, owner)) Release(i);
    }

    public void StopAllOf(GameObject go)
    {
        for (int i = 0; i < _count; i++)
        {
            var owner = _slots[i].Owner;
            if (_slots[i].Routine != null && owner != null && ReferenceEquals(owner.gameObject, go)) Release(i);
        }
    }

    /// <summary>Resumes every sequence whose scaled, real or next-frame wait is over.</summary>
    public void ResumeTimed() => Resume(endOfFrame: false);

    /// <summary>Resumes the sequences that waited for the frame to be drawn.</summary>
    public void ResumeEndOfFrame() => Resume(endOfFrame: true);

    void Resume(bool endOfFrame)
    {
        long frame = _world.Time.frameCount;
        double scaled = _world.Time.timeAsDouble;
        double real = _world.Time.unscaledTimeAsDouble;
        int pass = ++_pass;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref _slots[i];
            // Sequences started (or re-armed) during this pass wait for the next one, even in a reused slot.
            if (s.Routine == null || s.ArmedPass == pass) continue;
            if (endOfFrame != (s.Kind == WaitKind.EndOfFrame)) continue;
            bool due = s.Kind switch
            {
                WaitKind.NextFrame => frame > s.StartedFrame,
                WaitKind.Seconds => frame > s.StartedFrame && scaled >= s.ResumeAt - 1e-6,
                WaitKind.RealSeconds => frame > s.StartedFrame && real >= s.ResumeAt - 1e-6,
                _ => true,
            };
            if (!due) continue;
            var routine = s.Routine;
            var owner = s.Owner;
            int generation = s.Generation;
            bool alive = Advance(routine, owner);
            // The routine may have stopped itself (or been stopped) while it ran.
            ref var after = ref _slots[i];
            if (after.Generation != generation || after.Routine == null) continue;
            if (!alive) Release(i);
            else Arm(ref after, routine.Current);
        }
    }

    void Arm(ref Slot s, Wait wait)
    {
        s.Kind = wait.Kind;
        s.StartedFrame = _world.Time.frameCount;
        s.ArmedPass = _pass;
        s.ResumeAt = wait.Kind switch
        {
            WaitKind.Seconds => _world.Time.timeAsDouble + wait.Duration,
            WaitKind.RealSeconds => _world.Time.unscaledTimeAsDouble + wait.Duration,
            _ => 0,
        };
    }

    bool Advance(IEnumerator<Wait> routine, Behaviour? owner)
    {
        try
        {
            return routine.MoveNext();
        }
        catch (Exception e)
        {
            _world.ReportException(owner, e);
            return false;
        }
    }

    void Release(int i)
    {
        ref var s = ref _slots[i];
        s.Routine = null;
        s.Owner = null;
        s.Generation = 0;
        _free.Push(i);
    }
}
