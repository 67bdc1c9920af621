using System.Collections;

namespace Vintoska.Platform;

/// <summary>
/// A component with steps. Per frame the engine runs: input, <see cref="EachFrame"/> of every
/// behaviour, routines due, <see cref="AfterFrame"/>, destruction of what was marked, drawing.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool CreatedDone;
    internal bool StartDone;
    internal readonly List<Routine> Routines = new();

    /// <summary>Once, when the object first becomes live and shown.</summary>
    protected internal virtual void Created() { }

    /// <summary>Once, before this behaviour's first <see cref="EachFrame"/>.</summary>
    protected internal virtual void BeforeFirstFrame() { }

    protected internal virtual void EachFrame() { }

    /// <summary>After every behaviour's <see cref="EachFrame"/> and the routines of the frame.</summary>
    protected internal virtual void AfterFrame() { }

    protected internal virtual void Destroyed() { }

    /// <summary>The object (or this behaviour) became shown.</summary>
    protected internal virtual void OnShown() { }

    /// <summary>The object (or this behaviour) became hidden.</summary>
    protected internal virtual void OnHidden() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    protected internal virtual void OnApplicationFocus(bool focused) { }

    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        var routine = new Routine(this, body);
        Routines.Add(routine);
        engine.Routines.Start(routine);
        return routine;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    internal void RaiseShown()
    {
        if (!CreatedDone) return;
        try { OnShown(); } catch (Exception e) { Engine.Report(this, e); }
    }

    internal void RaiseHidden()
    {
        if (!CreatedDone) return;
        try { OnHidden(); } catch (Exception e) { Engine.Report(this, e); }
    }
}
