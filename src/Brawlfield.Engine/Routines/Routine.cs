/*
 * Drives iterator-based routines and delayed calls for one runtime. Start runs a body at once up
 * to its first wait; Advance then files the routine in the list for its kind of wait, and the
 * Resume methods go through those lists, advancing what is ready. Stopping and cancelling only set
 * a flag and update the owner's own list, so the scheduler's lists drop the entry on their next
 * pass. Exceptions from bodies, conditions and calls are reported and end only the routine or call
 * concerned.
 */
using System.Collections;

namespace Brawlfield.Engine;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top; a yielded enumerator is pushed, and its parent continues
    /// once it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    /// <summary>
    /// On the game clock or the real clock, depending on Kind.
    /// </summary>
    internal double ResumeAt;
    internal long YieldFrame;
    internal Func<bool>? Condition;
    internal bool ConditionNegated;
    internal Routine? Awaited;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; Stack.Push(body); }

    public Component Owner { get; }
    public bool IsFinished { get; internal set; }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, FixedStep, EndOfFrame, Condition, OtherRoutine }

internal sealed class ScheduledCall
{
    public required Component Owner;
    public required string Name;
    public required Action Call;
    public double At;
    public bool Cancelled;
}

/// <summary>Runs the timed routines and scheduled calls of one runtime.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private List<Routine> _frame = new(), _fixed = new(), _endOfFrame = new();
    /// <summary>
    /// The empty list that ResumeList swaps in. All three wait lists share it, so one pass must not
    /// start inside another.
    /// </summary>
    private List<Routine> _spare = new();
    private readonly List<ScheduledCall> _calls = new();

    internal RoutineScheduler(Runtime rt) => _rt = rt;

    /// <summary>
    /// Stopped routines still count until the next pass over their list.
    /// </summary>
    public int ActiveCount => _frame.Count + _fixed.Count + _endOfFrame.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        (owner.Routines ??= new List<Routine>()).Add(r);
        // A body that never waits is already finished when Start returns.
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsFinished) return;
        Finish(r);
    }

    internal void StopAll(Component owner)
    {
        if (owner.Routines == null) return;
        // Works on a copy because Finish removes from this same list.
        foreach (var r in owner.Routines.ToArray()) Finish(r);
        owner.Routines.Clear();
    }

    private static void Finish(Routine r)
    {
        r.IsFinished = true;
        r.Owner.Routines?.Remove(r);
    }

    internal void Schedule(Component owner, string name, Action call, float delay)
    {
        // A negative delay counts as zero.
        var s = new ScheduledCall { Owner = owner, Name = name, Call = call, At = _rt.Time.GameSeconds + Math.Max(0, delay) };
        (owner.Scheduled ??= new List<ScheduledCall>()).Add(s);
        _calls.Add(s);
    }

    internal void CancelScheduled(Component owner, string? name)
    {
        if (owner.Scheduled == null) return;
        // A null name cancels all of the owner's calls.
        foreach (var s in owner.Scheduled) if (name == null || s.Name == name) s.Cancelled = true;
        owner.Scheduled.RemoveAll(s => s.Cancelled);
    }

    /// <summary>After the game clock went back by <paramref name="shift"/> seconds: waits on it and scheduled calls keep the time they had left.</summary>
    internal void ShiftGameClock(double shift)
    {
        // Game-time waits are filed only in this list; real-time waits must not move. If the clock
        // goes from 100 back to 40, a wait until 103 becomes 43, with 3 seconds still left.
        foreach (var r in _frame) if (r.Kind == WaitKind.GameSeconds) r.ResumeAt -= shift;
        foreach (var s in _calls) s.At -= shift;
    }

    /// <summary>Runs the routine until its next wait, and files it under that wait.</summary>
    private void Advance(Routine r)
    {
        while (!r.IsFinished)
        {
            var top = r.Stack.Peek();
            bool moved;
            // An exception at any nesting depth ends the whole routine, outer levels included.
            try { moved = top.MoveNext(); }
            catch (Exception e) { Lifecycle.Report(e, r.Owner, "routine"); Finish(r); return; }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { Finish(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null: File(r, WaitKind.NextFrame, _frame); return;
                // Starts the nested body without losing a frame, and its parent likewise resumes
                // in the same pass when it ends.
                case IEnumerator nested: r.Stack.Push(nested); continue;
                case WaitForSeconds w: r.ResumeAt = _rt.Time.GameSeconds + w.Seconds; File(r, WaitKind.GameSeconds, _frame); return;
                case WaitForSecondsRealtime w: r.ResumeAt = _rt.Time.RealSeconds + w.Seconds; File(r, WaitKind.RealSeconds, _frame); return;
                case WaitForFixedUpdate: File(r, WaitKind.FixedStep, _fixed); return;
                case WaitForEndOfFrame: File(r, WaitKind.EndOfFrame, _endOfFrame); return;
                case WaitUntil w: r.Condition = w.Condition; r.ConditionNegated = false; File(r, WaitKind.Condition, _frame); return;
                case WaitWhile w: r.Condition = w.Condition; r.ConditionNegated = true; File(r, WaitKind.Condition, _frame); return;
                case Routine other: r.Awaited = other; File(r, WaitKind.OtherRoutine, _frame); return;
                // An unrecognised yielded value waits one frame, like null.
                default: File(r, WaitKind.NextFrame, _frame); return;
            }
        }
    }

    private void File(Routine r, WaitKind kind, List<Routine> list)
    {
        r.Kind = kind;
        r.YieldFrame = _rt.Time.FrameCount;
        list.Add(r);
    }

    /// <summary>
    /// An inactive owner fails this too, so its routines are ended for good, not paused.
    /// </summary>
    private static bool OwnerAlive(Routine r) =>
        !r.IsFinished && !r.Owner.IsDestroyed && r.Owner.GameObject.ActiveInHierarchy;

    internal void ResumeFixed() => ResumeList(ref _fixed, _ => true);

    internal void ResumeEndOfFrame() => ResumeList(ref _endOfFrame, _ => true);

    internal void ResumeFrame()
    {
        var t = _rt.Time;
        // The 1e-9 absorbs rounding in the summed clock. Conditions are first tested in the frame
        // after the yield. An awaited routine that was stopped or failed counts as finished.
        ResumeList(ref _frame, r => r.Kind switch
        {
            WaitKind.NextFrame => t.FrameCount > r.YieldFrame,
            WaitKind.GameSeconds => t.GameSeconds >= r.ResumeAt - 1e-9,
            WaitKind.RealSeconds => t.RealSeconds >= r.ResumeAt - 1e-9,
            WaitKind.Condition => t.FrameCount > r.YieldFrame && SafeCondition(r) != r.ConditionNegated,
            WaitKind.OtherRoutine => r.Awaited!.IsFinished,
            _ => true,
        });
        RunScheduled();
    }

    private static bool SafeCondition(Routine r)
    {
        // After a failure, false makes a WaitWhile look ready, which is why ResumeList tests
        // IsFinished again before advancing.
        try { return r.Condition!(); }
        catch (Exception e) { Lifecycle.Report(e, r.Owner, "routine condition"); r.IsFinished = true; return false; }
    }

    private void ResumeList(ref List<Routine> list, Func<Routine, bool> ready)
    {
        if (list.Count == 0) return;
        var current = list;
        // Swapped before the loop so that routines filed again while advancing land in the new
        // list: they don't disturb the enumeration or run twice in one pass.
        list = _spare;
        list.Clear();
        foreach (var r in current)
        {
            if (!OwnerAlive(r)) { Finish(r); continue; }
            if (ready(r)) { if (!r.IsFinished) Advance(r); }
            else list.Add(r);
        }
        current.Clear();
        _spare = current;
    }

    private void RunScheduled()
    {
        if (_calls.Count == 0) return;
        double now = _rt.Time.GameSeconds;
        // Indexed because a call may schedule another, which would break a foreach. The new entry
        // is reached in this same pass and runs now if its delay is zero.
        for (int i = 0; i < _calls.Count; i++)
        {
            var s = _calls[i];
            if (s.Cancelled || s.Owner.IsDestroyed) { s.Cancelled = true; continue; }
            if (now + 1e-9 < s.At) continue;
            // Marked before the call, so it runs once even if it throws, and the RemoveAll below
            // drops it.
            s.Cancelled = true;
            s.Owner.Scheduled?.Remove(s);
            try { s.Call(); }
            catch (Exception e) { Lifecycle.Report(e, s.Owner, "scheduled call " + s.Name); }
        }
        _calls.RemoveAll(s => s.Cancelled);
    }
}
