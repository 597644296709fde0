/*
 * Runs step routines written as iterators. A RoutineRunner starts and stops the routines of its
 * own behaviour, while the RoutineScheduler holds them in one list and resumes them. Start enters
 * a routine in both lists and advances it at once; after that, Tick asks IsWaiting whether the
 * stored wait is over and calls Advance to reach the next one. IsDone ties the two lists together:
 * stopping sets it, and the scheduler's entry stays until the end of Tick.
 */
using System.Collections;

namespace Engine.Routines;

/// <summary>The routines of one behaviour.</summary>
internal sealed class RoutineRunner(Behaviour owner)
{
    private readonly List<Coroutine> _running = new(2);

    internal Coroutine Start(IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        // Both lists must hold the routine before its first step, because that step may already
        // finish or stop it.
        _running.Add(co);
        var scheduler = EngineContext.Current.Routines;
        scheduler.Add(co);
        scheduler.Advance(co); // the first step runs at once
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        co.IsDone = true;
        co.Stack.Clear();
        _running.Remove(co);
    }

    internal void StopAll()
    {
        foreach (var co in _running)
        {
            co.IsDone = true;
            co.Stack.Clear();
        }
        _running.Clear();
    }

    internal void Finished(Coroutine co) => _running.Remove(co);
}

/// <summary>Steps every running routine once per frame, in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineContext _ctx;
    private readonly List<Coroutine> _all = new(32);

    internal RoutineScheduler(EngineContext ctx) => _ctx = ctx;

    internal int Count => _all.Count;

    internal void Add(Coroutine co) => _all.Add(co);

    internal void Tick()
    {
        // Routines started during this pass are appended beyond the count; Start has already run
        // their first step.
        int count = _all.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _all[i];
            if (co.IsDone) continue;
            // Nothing resumes in the frame in which it yielded.
            if (co.YieldFrame == _ctx.Time.FrameCount) continue;
            if (IsWaiting(co)) continue;
            Advance(co);
        }
        // Finished entries are removed only after the loop, so indices stay valid when a routine
        // stops another one.
        _all.RemoveAll(static c => c.IsDone);
    }

    private bool IsWaiting(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null:
                return false;
            case WaitForSeconds:
                // With a target of 0.5 the wait ends once time reaches 0.49999.
                return _ctx.Time.Time < co.WaitUntilTime - WaitTolerance;
            case WaitForSecondsRealtime:
                return _ctx.Time.UnscaledTime < co.WaitUntilTime - WaitTolerance;
            case CustomYieldInstruction c:
                return c.KeepWaiting;
            case Coroutine other:
                // A routine that was stopped or threw also counts as done, so its waiter goes on.
                return !other.IsDone;
            default:
                // NextFrame ends up here: the YieldFrame test in Tick has already held the routine
                // for its frame.
                return false;
        }
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Advance(Coroutine co)
    {
        co.Waiting = null;
        co.YieldFrame = _ctx.Time.FrameCount;
        while (!co.IsDone && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                var owner = co.Owner;
                co.IsDone = true;
                // The whole stack is dropped, so an outer iterator does not resume and cannot
                // catch the exception of a nested one.
                co.Stack.Clear();
                owner?.Routines?.Finished(co);
                if (owner is not null) _ctx.Lifecycle.Report(owner, "routine", e);
                else _ctx.ReportException("a routine", e);
                return;
            }
            // Stopping has emptied the stack, so the Pop below would throw.
            if (co.IsDone) return; // stopped from inside
            if (!moved)
            {
                // The outer iterator resumes within this same call, so the end of a nested one
                // costs no extra frame.
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.Waiting = NextFrame;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Waiting = w;
                    // Zero or negative seconds still wait for the next frame, because YieldFrame
                    // is the current one.
                    co.WaitUntilTime = _ctx.Time.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Waiting = r;
                    co.WaitUntilTime = _ctx.Time.UnscaledTime + r.Seconds;
                    return;
                case CustomYieldInstruction c:
                    // A condition that is already met still costs one frame.
                    if (!c.KeepWaiting) { co.Waiting = NextFrame; return; }
                    co.Waiting = c;
                    return;
                case Coroutine other:
                    if (other.IsDone) { co.Waiting = NextFrame; return; }
                    co.Waiting = other;
                    return;
                default:
                    co.Waiting = NextFrame;
                    return;
            }
        }
        if (!co.IsDone)
        {
            co.IsDone = true;
            co.Owner?.Routines?.Finished(co);
        }
    }

    private static readonly object NextFrame = new();

    // Game time is summed in floats: without a little slack, a wait of a whole number of frames ends one frame late.
    private const double WaitTolerance = 1e-5;
}
