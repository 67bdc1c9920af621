using System.Numerics;

namespace Vintoska.Platform;

/// <summary>The turn (pitch X, yaw Y, roll Z, radians) and shift of one part of a rig, relative to its rest.</summary>
public struct PartPose
{
    public Vector3 Turn;
    public Vector3 Shift;

    public static PartPose Lerp(in PartPose a, in PartPose b, float t) => new()
    {
        Turn = Vector3.Lerp(a.Turn, b.Turn, t),
        Shift = Vector3.Lerp(a.Shift, b.Shift, t),
    };
}

/// <summary>
/// The states and clips of a kind of character: which state the parameters ask for, and the
/// pose of every part in a state at a time. Authored once per kind and shared by its animators.
/// </summary>
public abstract class AnimatorController
{
    /// <summary>Seconds a change of state takes to blend.</summary>
    public virtual float BlendSeconds => 0.2f;

    /// <summary>The state the animator should be in now (it may look at its parameters and its current state).</summary>
    public abstract int ChooseState(Animator animator);

    /// <summary>How fast a state's clock runs (a walk in step with the speed).</summary>
    public virtual float Rate(Animator animator, int state) => 1f;

    /// <summary>The pose of every part of the rig in <paramref name="state"/> at <paramref name="time"/> seconds of its clock.</summary>
    public abstract void Sample(int state, float time, Animator animator, Span<PartPose> parts);
}

/// <summary>
/// An animation controller: named float parameters set by game code, a state chosen from them
/// by the controller after each frame, and a blend from the previous state. Poses are worked
/// out only when the character is drawn (<see cref="Evaluate"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    private string[] _names = new string[4];
    private float[] _values = new float[4];
    private int _count;

    public AnimatorController? Controller { get; set; }

    /// <summary>A number of the character's own (variety between copies of a kind).</summary>
    public float Seed { get; set; }

    public int State { get; private set; } = -1;
    public int PreviousState { get; private set; } = -1;
    public float StateTime { get; private set; }
    public float PreviousTime { get; private set; }

    /// <summary>0 just after a change of state, 1 once the blend is over.</summary>
    public float Blend { get; private set; } = 1f;

    public void SetFloat(string name, float value)
    {
        for (int i = 0; i < _count; i++)
            if (_names[i] == name) { _values[i] = value; return; }
        if (_count == _names.Length)
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _names[_count] = name;
        _values[_count++] = value;
    }

    /// <summary>The parameter's value; 0 when it was never set.</summary>
    public float GetFloat(string name)
    {
        for (int i = 0; i < _count; i++)
            if (_names[i] == name) return _values[i];
        return 0f;
    }

    protected internal override void AfterFrame() => Advance(GameTime.Delta);

    /// <summary>Moves the clocks on by <paramref name="dt"/> and changes state when the controller says so.</summary>
    public void Advance(float dt)
    {
        var c = Controller;
        if (c == null) return;
        int want = c.ChooseState(this);
        if (want != State)
        {
            PreviousState = State < 0 ? want : State;
            PreviousTime = StateTime;
            State = want;
            StateTime = 0;
            Blend = State == PreviousState ? 1f : 0f;
        }
        StateTime += dt * c.Rate(this, State);
        if (Blend < 1f)
        {
            PreviousTime += dt * c.Rate(this, PreviousState);
            Blend = c.BlendSeconds > 0 ? MathF.Min(1f, Blend + dt / c.BlendSeconds) : 1f;
        }
    }

    /// <summary>Writes the current pose into <paramref name="parts"/>, using <paramref name="scratch"/> for the blend.</summary>
    public void Evaluate(Span<PartPose> parts, Span<PartPose> scratch)
    {
        parts.Clear();
        var c = Controller;
        if (c == null || State < 0) return;
        c.Sample(State, StateTime, this, parts);
        if (Blend >= 1f) return;
        scratch.Clear();
        c.Sample(PreviousState, PreviousTime, this, scratch);
        float t = Blend * Blend * (3f - 2f * Blend);
        for (int i = 0; i < parts.Length; i++) parts[i] = PartPose.Lerp(scratch[i], parts[i], t);
    }
}
