/*
 * Runs routines written as iterators, spread over frames. A Routine keeps a stack of enumerators,
 * and Advance steps the top one until it yields a wait, recorded in ResumeAt or WaitingLoad.
 * RoutineScheduler.Start runs a body up to its first wait and lists it only if it is unfinished;
 * RunDue then polls each recorded wait and advances the routines that are due. A stopped routine
 * stays listed until the sweep that ends RunDue.
 */
using System.Collections;

namespace Vintoska.Platform;

/// <summary>Yielded by a routine: resume once this many seconds of game time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the body being stepped; those below it wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>Game time at which the routine resumes; negative means the next frame.</summary>
    internal double ResumeAt = -1;
    internal SceneLoad? WaitingLoad;
    internal long StartedFrame;

    public void Stop()
    {
        IsRunning = false;
        _stack.Clear();
    }

    /// <summary>Runs until the next wait. Returns false when finished.</summary>
    internal bool Advance(double now)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested body ends the whole routine; the outer bodies get no
                // chance to catch it.
                Engine.Report(Owner, e);
                Stop();
                return false;
            }
            // The body may have stopped its own routine during MoveNext; the stack is then empty
            // and the Pop below would throw.
            if (!IsRunning) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeAt = -1;
                    WaitingLoad = null;
                    return true;
                case WaitSeconds w:
                    // Clamped because a negative ResumeAt means the next frame: at game time 12.5,
                    // a wait of 2 gives 14.5 and a wait of -3 gives 12.5.
                    ResumeAt = now + Math.Max(0f, w.Seconds);
                    WaitingLoad = null;
                    return true;
                case SceneLoad load:
                    ResumeAt = -1;
                    WaitingLoad = load;
                    return true;
                case IEnumerator nested:
                    // The nested body starts within this call, and once it ends the loop resumes
                    // the outer one without waiting a frame.
                    _stack.Push(nested);
                    continue;
                default:
                    ResumeAt = -1;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Keeps the routines of the running game and resumes those due each frame.</summary>
public sealed class RoutineScheduler
{
    private readonly List<Routine> _running = new();
    private readonly Engine _engine;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int Count => _running.Count;

    internal void Start(Routine routine)
    {
        routine.StartedFrame = _engine.Time.FrameCount;
        if (routine.Advance(_engine.Time.Elapsed)) _running.Add(routine);
        else routine.Owner.Routines.Remove(routine);
    }

    /// <summary>Resumes every routine whose wait is over. A routine started this frame waits at least to the next.</summary>
    internal void RunDue()
    {
        double now = _engine.Time.Elapsed;
        long frame = _engine.Time.FrameCount;
        // Taken before the loop, so a routine started by a body being advanced lands past it and
        // is first looked at in the next call.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.Owner.IsDestroyed) { r.Stop(); continue; }
            if (r.WaitingLoad != null)
            {
                if (!r.WaitingLoad.IsDone) continue;
            }
            else if (r.ResumeAt < 0)
            {
                if (r.StartedFrame == frame) continue;
            }
            else if (now + 1e-9 < r.ResumeAt) continue;
            r.StartedFrame = -1;
            if (!r.Advance(now)) r.Stop();
        }
        _running.RemoveAll(static r =>
        {
            if (r.IsRunning) return false;
            r.Owner.Routines.Remove(r);
            return true;
        });
    }

    internal void StopAllOf(Behaviour b)
    {
        // Entries stay in _running, since a body may destroy its owner while RunDue is walking
        // that list by index.
        foreach (var r in b.Routines) r.Stop();
        b.Routines.Clear();
    }
}
