using System.Collections;

namespace Lumora.Engine;

/// <summary>
/// A handle to a started routine. The engine reuses a routine's storage once it has ended, so a handle
/// remembers which run it belongs to: after its run it reads done and stopping it does nothing, even
/// while the storage runs another routine. The empty handle (a routine that never started) reads done.
/// Yield a handle from a routine to wait until that routine ends.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _run;

    internal Routine(RoutineState state)
    {
        _state = state;
        _run = state.Run;
    }

    /// <summary>Whether this handle came from a routine that started (whatever became of it since).</summary>
    public bool IsStarted => _state is not null;

    public bool IsDone => _state is null || _state.Run != _run;

    /// <summary>The routine's name while it runs; null once it has ended.</summary>
    public string? Name => IsDone ? null : _state!.Name;

    public void Stop()
    {
        if (!IsDone) _state!.Finish();
    }

    internal bool IsOwnedBy(Behaviour owner) => !IsDone && _state!.Owner == owner;

    public bool Equals(Routine other) => ReferenceEquals(_state, other._state) && _run == other._run;
    public override bool Equals(object? obj) => obj is Routine r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_state, _run);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>The storage of a running routine, reused for later routines once it has ended and left
/// the scheduler's lists.</summary>
internal sealed class RoutineState
{
    internal enum WaitKind { Frame, GameSeconds, RealSeconds, Fixed, EndOfFrame, Until, Other }

    internal Behaviour? Owner;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal Routine WaitingOn;
    internal int FiledFrame;
    internal string? Name;
    /// <summary>Counts the runs of this storage; a handle is live while the count is the one it saw.</summary>
    internal int Run;
    internal bool IsDone;
    /// <summary>In one of the scheduler's lists: not reusable until the scheduler drops it.</summary>
    internal bool Filed;
    /// <summary>Inside the scheduler's step: not reusable until the step returns.</summary>
    internal bool Advancing;
    /// <summary>The body of <see cref="Behaviour.CallAfter"/>, kept with the storage.</summary>
    internal DelayedCall? Delay;

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        Run++;
        Stack.Clear();
        Until = null;
        WaitingOn = default;
        Owner?.ForgetRoutine(this);
        World.Routines.Recycle(this);
    }
}

/// <summary>A routine body that waits some seconds of game time and then makes one call.</summary>
internal sealed class DelayedCall : IEnumerator
{
    private readonly WaitForSeconds _wait = new(0f);
    private Action? _call;
    private int _step;

    public DelayedCall Begin(float seconds, Action call)
    {
        _wait.Seconds = seconds;
        _call = call;
        _step = 0;
        return this;
    }

    public object? Current => _step == 1 ? _wait : null;

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                return true;
            case 1:
                _step = 2;
                var call = _call!;
                _call = null;
                call();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _step = 0;

    /// <summary>Lets go of the call (and so of its target) when the storage is put away.</summary>
    public void Clear() => _call = null;
}

/// <summary>Schedules routines into the frame's phases and keeps ended routines' storage for reuse.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<RoutineState> _frame = new();
    private readonly List<RoutineState> _fixed = new();
    private readonly List<RoutineState> _end = new();
    private readonly Stack<RoutineState> _free = new();

    public int Pending => _frame.Count + _fixed.Count + _end.Count;

    /// <summary>Storage put away for reuse (for tests).</summary>
    internal int FreeCount => _free.Count;

    public void Clear()
    {
        // storage still listed belongs to the old world and is simply dropped
        _frame.Clear(); _fixed.Clear(); _end.Clear();
        _free.Clear();
    }

    public RoutineState Rent(Behaviour owner, string? name)
    {
        var s = _free.Count > 0 ? _free.Pop() : new RoutineState();
        s.Owner = owner;
        s.Name = name;
        s.IsDone = false;
        return s;
    }

    /// <summary>Puts an ended routine's storage away once nothing in the scheduler refers to it.</summary>
    public void Recycle(RoutineState s)
    {
        if (!s.IsDone || s.Filed || s.Advancing) return;
        s.Owner = null;
        s.Name = null;
        s.Delay?.Clear();
        _free.Push(s);
    }

    /// <summary>Runs the routine until it waits or ends, and files it under its wait.</summary>
    public void Advance(RoutineState r)
    {
        r.Advancing = true;
        try { Step(r); }
        finally
        {
            r.Advancing = false;
            Recycle(r);
        }
    }

    private void Step(RoutineState r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack[^1];
            bool more;
            if (World.ThrowCallbackExceptions) more = top.MoveNext();
            else
            {
                try { more = top.MoveNext(); }
                catch (Exception e) { Log.Fault(e); r.Finish(); return; }
            }
            if (r.IsDone) return;
            if (!more)
            {
                r.Stack.RemoveAt(r.Stack.Count - 1);
                if (r.Stack.Count == 0) { r.Finish(); return; }
                continue; // the outer routine goes on at once
            }
            r.FiledFrame = Time.FrameCount;
            switch (top.Current)
            {
                case null:
                    File(r, RoutineState.WaitKind.Frame, _frame); return;
                case WaitForSeconds w:
                    r.ResumeAt = Time.GameTimeD + w.Seconds; File(r, RoutineState.WaitKind.GameSeconds, _frame); return;
                case WaitForSecondsRealtime w:
                    r.ResumeAt = Time.RealTimeD + w.Seconds; File(r, RoutineState.WaitKind.RealSeconds, _frame); return;
                case WaitForFixedUpdate:
                    File(r, RoutineState.WaitKind.Fixed, _fixed); return;
                case WaitForEndOfFrame:
                    File(r, RoutineState.WaitKind.EndOfFrame, _end); return;
                case WaitUntil u:
                    r.Until = u.Condition; File(r, RoutineState.WaitKind.Until, _frame); return;
                case Routine other:
                    r.WaitingOn = other; File(r, RoutineState.WaitKind.Other, _frame); return;
                case IEnumerator nested:
                    r.Stack.Add(nested); continue;
                default:
                    File(r, RoutineState.WaitKind.Frame, _frame); return;
            }
        }
    }

    private static void File(RoutineState r, RoutineState.WaitKind kind, List<RoutineState> list)
    {
        r.Kind = kind;
        r.Filed = true;
        list.Add(r);
    }

    public void RunFrame() => Run(_frame, true);
    public void RunFixed() => Run(_fixed, false);
    public void RunEndOfFrame() => Run(_end, false);

    private void Run(List<RoutineState> list, bool nextFrameOnly)
    {
        int n = list.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) { Drop(r); continue; }
            if ((nextFrameOnly && r.FiledFrame == Time.FrameCount) || !Ready(r)) { list[w++] = r; continue; }
            r.Filed = false;
            Advance(r);
        }
        // routines filed here while running wait for the next pass
        for (int j = n; j < list.Count; j++)
        {
            var r = list[j];
            if (!r.IsDone) list[w++] = r;
            else Drop(r);
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void Drop(RoutineState r)
    {
        r.Filed = false;
        Recycle(r);
    }

    private static bool Ready(RoutineState r) => r.Kind switch
    {
        RoutineState.WaitKind.GameSeconds => Time.GameTimeD >= r.ResumeAt - 1e-9,
        RoutineState.WaitKind.RealSeconds => Time.RealTimeD >= r.ResumeAt - 1e-9,
        RoutineState.WaitKind.Until => r.Until!(),
        RoutineState.WaitKind.Other => r.WaitingOn.IsDone,
        _ => true,
    };
}
