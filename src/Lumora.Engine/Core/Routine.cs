using System.Collections;

namespace Lumora.Engine;

/// <summary>Something a routine can wait on. Wait objects hold no per-use state, so one can be made
/// once and yielded again and again.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds = seconds;
}

/// <summary>Waits this many real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds = seconds;
}

/// <summary>Waits until after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public readonly Func<bool> Condition = condition;
}

/// <summary>A running routine; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, GameSeconds, RealSeconds, Fixed, EndOfFrame, Until, Other }

    internal readonly Behaviour Owner;
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal Func<bool>? Until;
    internal Routine? WaitingOn;
    internal int FiledFrame;

    public string? Name { get; }
    public bool IsDone { get; private set; }

    internal Routine(Behaviour owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Stack.Add(body);
        Name = name;
    }

    public void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        Stack.Clear();
        Until = null;
        WaitingOn = null;
        Owner.ForgetRoutine(this);
    }
}

/// <summary>Schedules routines into the frame's phases.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _frame = new();
    private readonly List<Routine> _fixed = new();
    private readonly List<Routine> _end = new();

    public int Pending => _frame.Count + _fixed.Count + _end.Count;

    public void Clear() { _frame.Clear(); _fixed.Clear(); _end.Clear(); }

    /// <summary>Runs the routine until it waits or ends, and files it under its wait.</summary>
    public void Advance(Routine r)
    {
        while (!r.IsDone)
        {
            var top = r.Stack[^1];
            bool more;
            if (World.ThrowCallbackExceptions) more = top.MoveNext();
            else
            {
                try { more = top.MoveNext(); }
                catch (Exception e) { Log.Error(e.ToString()); r.Finish(); return; }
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
                    r.Kind = Routine.WaitKind.Frame; _frame.Add(r); return;
                case WaitForSeconds w:
                    r.Kind = Routine.WaitKind.GameSeconds; r.ResumeAt = Time.GameTimeD + w.Seconds; _frame.Add(r); return;
                case WaitForSecondsRealtime w:
                    r.Kind = Routine.WaitKind.RealSeconds; r.ResumeAt = Time.RealTimeD + w.Seconds; _frame.Add(r); return;
                case WaitForFixedUpdate:
                    r.Kind = Routine.WaitKind.Fixed; _fixed.Add(r); return;
                case WaitForEndOfFrame:
                    r.Kind = Routine.WaitKind.EndOfFrame; _end.Add(r); return;
                case WaitUntil u:
                    r.Kind = Routine.WaitKind.Until; r.Until = u.Condition; _frame.Add(r); return;
                case Routine other:
                    r.Kind = Routine.WaitKind.Other; r.WaitingOn = other; _frame.Add(r); return;
                case IEnumerator nested:
                    r.Stack.Add(nested); continue;
                default:
                    r.Kind = Routine.WaitKind.Frame; _frame.Add(r); return;
            }
        }
    }

    public void RunFrame() => Run(_frame, true);
    public void RunFixed() => Run(_fixed, false);
    public void RunEndOfFrame() => Run(_end, false);

    private void Run(List<Routine> list, bool nextFrameOnly)
    {
        int n = list.Count, w = 0;
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r.IsDone) continue;
            if ((nextFrameOnly && r.FiledFrame == Time.FrameCount) || !Ready(r)) { list[w++] = r; continue; }
            Advance(r);
        }
        // routines filed here while running wait for the next pass
        for (int j = n; j < list.Count; j++) if (!list[j].IsDone) list[w++] = list[j];
        list.RemoveRange(w, list.Count - w);
    }

    private static bool Ready(Routine r) => r.Kind switch
    {
        Routine.WaitKind.GameSeconds => Time.GameTimeD >= r.ResumeAt - 1e-9,
        Routine.WaitKind.RealSeconds => Time.RealTimeD >= r.ResumeAt - 1e-9,
        Routine.WaitKind.Until => r.Until!(),
        Routine.WaitKind.Other => r.WaitingOn!.IsDone,
        _ => true,
    };
}
