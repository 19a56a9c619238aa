namespace Rollway.Engine.Core;

/// <summary>A running routine of a component; ends when it finishes, is stopped, or its owner is deactivated or destroyed.</summary>
public sealed class TimedSequence
{
    internal TimedSequence(Component owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Component Owner { get; }

    public string? Name { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal double ResumeAt { get; set; }

    internal bool WaitsRealTime { get; set; }

    internal long YieldFrame { get; set; }

    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        Routine.Dispose();
    }
}

/// <summary>An operation of a component scheduled after some scaled seconds, once or repeating.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component owner, string name, Action action, double dueAt, float interval) =>
        Reuse(owner, name, action, dueAt, interval);

    public Component Owner { get; private set; } = null!;

    public string Name { get; private set; } = "";

    internal Action Action { get; private set; } = null!;

    internal double DueAt { get; set; }

    /// <summary>Repeat interval, or below 0 for a single call.</summary>
    internal float Interval { get; private set; }

    /// <summary>Makes a finished call the next one scheduled (the scheduler keeps finished calls for reuse).</summary>
    internal void Reuse(Component owner, string name, Action action, double dueAt, float interval)
    {
        Owner = owner;
        Name = name;
        Action = action;
        DueAt = dueAt;
        Interval = interval;
        Cancelled = false;
    }

    internal bool Cancelled { get; set; }
}

/// <summary>The timed sequences and delayed calls of one scene; they all end with the scene.</summary>
internal sealed class Scheduler(GameEngine engine)
{
    private const double Epsilon = 1e-6;
    private readonly List<TimedSequence> _sequences = [];
    // Room for the calls a busy scene has pending at once (a derby's opponents each wait out a push after every
    // knock), so a new high of them makes no garbage mid-play.
    private const int Room = 32;
    private readonly List<DelayedCall> _calls = new(Room);
    private readonly Stack<DelayedCall> _spareCalls = SpareCalls();

    public int SequenceCount => _sequences.Count;

    private static Stack<DelayedCall> SpareCalls()
    {
        var spare = new Stack<DelayedCall>(Room);
        for (var i = 0; i < Room; i++)
        {
            spare.Push(new DelayedCall(null!, "", null!, 0, -1f));
        }

        return spare;
    }

    public int CallCount => _calls.Count;

    public TimedSequence Start(Component owner, IEnumerator<Wait> routine, string? name)
    {
        var seq = new TimedSequence(owner, routine, name);
        if (!owner.Owner.ActiveInHierarchy || owner.IsDestroyed)
        {
            // A routine cannot run on an inactive object.
            seq.IsRunning = false;
            return seq;
        }

        _sequences.Add(seq);
        Advance(seq);
        return seq;
    }

    private void Advance(TimedSequence seq)
    {
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception ex) when (!engine.RethrowHookExceptions)
        {
            engine.Log.Error($"{seq.Owner.GetType().Name} sequence {seq.Name ?? "(unnamed)"} failed: {ex}");
            more = false;
        }

        if (!seq.IsRunning)
        {
            return;
        }

        if (!more)
        {
            seq.IsRunning = false;
            return;
        }

        var wait = seq.Routine.Current;
        seq.WaitsRealTime = wait.IsRealTime;
        seq.ResumeAt = (wait.IsRealTime ? engine.Time.RealClock : engine.Time.Clock) + wait.Seconds;
        seq.YieldFrame = engine.Time.FrameCount;
    }

    public void Stop(Component owner, string name)
    {
        foreach (var s in _sequences)
        {
            if (s.Owner == owner && s.Name == name)
            {
                s.Stop();
            }
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _sequences)
        {
            if (s.Owner == owner)
            {
                s.Stop();
            }
        }
    }

    public bool IsRunning(Component owner, string name)
    {
        foreach (var s in _sequences)
        {
            if (s.IsRunning && s.Owner == owner && s.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    public void Schedule(Component owner, string name, Action action, float delay, float interval)
    {
        if (owner.IsDestroyed)
        {
            return;
        }

        var dueAt = engine.Time.Clock + MathF.Max(0f, delay);
        if (_spareCalls.TryPop(out var call))
        {
            call.Reuse(owner, name, action, dueAt, interval);
        }
        else
        {
            call = new DelayedCall(owner, name, action, dueAt, interval);
        }

        _calls.Add(call);
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && (name == null || c.Name == name))
            {
                c.Cancelled = true;
            }
        }
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && (name == null || c.Name == name))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Resumes the sequences whose waits are over, then runs the delayed calls that are due.</summary>
    public void Run()
    {
        var frame = engine.Time.FrameCount;
        var clock = engine.Time.Clock;
        var real = engine.Time.RealClock;

        // Sequences started during this pass wait for a later frame; iterate over the ones present now.
        var count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning || s.YieldFrame >= frame)
            {
                continue;
            }

            var now = s.WaitsRealTime ? real : clock;
            if (now + Epsilon >= s.ResumeAt)
            {
                Advance(s);
            }
        }

        _sequences.RemoveAll(static s => !s.IsRunning);

        count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || clock + Epsilon < c.DueAt)
            {
                continue;
            }

            if (c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
                continue;
            }

            if (c.Interval < 0f)
            {
                c.Cancelled = true;
            }
            else
            {
                c.DueAt += c.Interval;
                if (c.DueAt < clock)
                {
                    c.DueAt = clock + c.Interval;
                }
            }

            try
            {
                c.Action();
            }
            catch (Exception ex) when (!engine.RethrowHookExceptions)
            {
                engine.Log.Error($"{c.Owner.GetType().Name}.{c.Name} failed: {ex}");
            }
        }

        // Finished and cancelled calls leave the list in one pass and wait to be reused.
        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled)
            {
                _spareCalls.Push(c);
            }
            else
            {
                _calls[kept++] = c;
            }
        }

        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    public void Clear()
    {
        foreach (var s in _sequences)
        {
            s.Stop();
        }

        _sequences.Clear();
        _calls.Clear();
    }

    /// <summary>Moves the sequences and calls of the given components to another scene's scheduler.</summary>
    public void MoveTo(Scheduler other, Func<Component, bool> owned)
    {
        for (var i = _sequences.Count - 1; i >= 0; i--)
        {
            if (owned(_sequences[i].Owner))
            {
                other._sequences.Add(_sequences[i]);
                _sequences.RemoveAt(i);
            }
        }

        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (owned(_calls[i].Owner))
            {
                other._calls.Add(_calls[i]);
                _calls.RemoveAt(i);
            }
        }
    }
}
