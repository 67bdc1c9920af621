using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>How a kind of character moves its limbs.</summary>
public enum Gait { Biped, Quadruped, Bird }

/// <summary>
/// The animation controller of townsfolk, animals and the visitor: state 0 walks while
/// "Speed_f" is above zero, in step with it; states 1-3 are the idles picked by "Animation_int"
/// (look around; sit down, graze or peck; a gesture). An idle, once begun, plays its clip to the
/// end before the parameter is read again, so a value drawn anew every frame does not flicker.
/// </summary>
public sealed class CharacterMotion : AnimatorController
{
    public const string SpeedParameter = "Speed_f";
    public const string IdleParameter = "Animation_int";
    public const int Walk = 0;

    private readonly int _hips, _torso, _head, _armL, _armR, _legL, _legR;
    private readonly int _frontL, _frontR, _backL, _backR, _tail, _wingL, _wingR;
    private readonly int[] _spinners;

    public CharacterMotion(Rig rig, Gait gait, float strideRate, float stride = 0.55f)
    {
        Gait = gait;
        StrideRate = strideRate;
        Stride = stride;
        _hips = rig.IndexOf("Hips");
        _torso = rig.IndexOf("Torso");
        _head = rig.IndexOf("Head");
        _armL = rig.IndexOf("ArmL");
        _armR = rig.IndexOf("ArmR");
        _legL = rig.IndexOf("LegL");
        _legR = rig.IndexOf("LegR");
        _frontL = rig.IndexOf("LegFL");
        _frontR = rig.IndexOf("LegFR");
        _backL = rig.IndexOf("LegBL");
        _backR = rig.IndexOf("LegBR");
        _tail = rig.IndexOf("Tail");
        _wingL = rig.IndexOf("WingL");
        _wingR = rig.IndexOf("WingR");
        _spinners = Enumerable.Range(0, rig.Parts.Length).Where(i => rig.Parts[i].Name.StartsWith("Spin", StringComparison.Ordinal)).ToArray();
    }

    public Gait Gait { get; }

    /// <summary>Strides a second at "Speed_f" = 1.</summary>
    public float StrideRate { get; }

    /// <summary>Swing of the legs in radians.</summary>
    public float Stride { get; }

    /// <summary>The second idle sits down (townsfolk) or raises both arms (the visitor's spell).</summary>
    public bool SitsDown { get; init; } = true;

    /// <summary>Length of an idle clip before "Animation_int" is read again.</summary>
    public float IdleSeconds { get; init; } = 3.2f;

    /// <summary>Plays the three idles in turn, whatever "Animation_int" says (the visitor, who never walks).</summary>
    public bool CyclesIdles { get; init; }

    public override int ChooseState(Animator a)
    {
        if (a.GetFloat(SpeedParameter) > 0.01f) return Walk;
        if (a.State is >= 1 and <= 3 && a.StateTime < IdleSeconds) return a.State;
        if (CyclesIdles) return a.State is >= 1 and <= 2 ? a.State + 1 : 1;
        int idle = (int)MathF.Round(a.GetFloat(IdleParameter));
        return 1 + Math.Clamp(idle, 0, 2);
    }

    public override float Rate(Animator a, int state) =>
        state == Walk ? MathF.Max(0.2f, a.GetFloat(SpeedParameter)) * StrideRate : 1f;

    public override void Sample(int state, float time, Animator a, Span<PartPose> parts)
    {
        float seed = a.Seed;
        switch (Gait)
        {
            case Gait.Quadruped: Quadruped(state, time, seed, parts); break;
            case Gait.Bird: Bird(state, time, seed, parts); break;
            default: Biped(state, time, seed, parts); break;
        }
        float spin = (float)GameTime.Elapsed + seed;
        foreach (int s in _spinners)
        {
            parts[s].Turn.Y = spin * 1.6f;
            parts[s].Shift.Y = 0.08f * MathF.Sin(spin * 2.3f);
        }
    }

    private static float Ease(float t, float over = 0.45f) { float x = Math.Clamp(t / over, 0f, 1f); return x * x * (3 - 2 * x); }

    private static void Turn(Span<PartPose> p, int i, float pitch, float yaw = 0, float roll = 0)
    {
        if (i < 0) return;
        p[i].Turn.X += pitch; p[i].Turn.Y += yaw; p[i].Turn.Z += roll;
    }

    private static void Shift(Span<PartPose> p, int i, float x, float y, float z)
    {
        if (i < 0) return;
        p[i].Shift.X += x; p[i].Shift.Y += y; p[i].Shift.Z += z;
    }

    private void Biped(int state, float t, float seed, Span<PartPose> p)
    {
        float breathe = 0.012f * MathF.Sin((t + seed) * 2.1f);
        switch (state)
        {
            case Walk:
            {
                float ph = t * MathF.Tau;
                float s = MathF.Sin(ph);
                Turn(p, _legL, Stride * s);
                Turn(p, _legR, -Stride * s);
                Turn(p, _armL, -0.8f * Stride * s, 0, -0.06f);
                Turn(p, _armR, 0.8f * Stride * s, 0, 0.06f);
                Shift(p, _hips, 0, 0.06f * (MathF.Abs(MathF.Cos(ph)) - 1f), 0);
                Turn(p, _torso, 0.05f, 0.12f * s);
                Turn(p, _head, -0.03f, -0.1f * s);
                break;
            }
            case 1:
            {
                // Looks around: the head turns one way, pauses, turns the other.
                float look = MathF.Sin(t * 1.4f + seed) * 0.85f * Ease(t);
                Turn(p, _head, 0.05f * MathF.Sin(t * 0.9f), look);
                Turn(p, _torso, 0, look * 0.25f);
                Shift(p, _torso, 0, breathe, 0);
                break;
            }
            case 2 when SitsDown:
            {
                // Sits on the ground, legs out in front, hands on the knees.
                float e = Ease(t, 0.6f);
                Shift(p, _hips, 0, -0.62f * e, 0);
                Turn(p, _legL, 1.45f * e, 0, -0.08f * e);
                Turn(p, _legR, 1.45f * e, 0, 0.08f * e);
                Turn(p, _armL, 0.75f * e);
                Turn(p, _armR, 0.75f * e);
                Turn(p, _torso, -0.12f * e);
                Turn(p, _head, 0.1f * MathF.Sin(t * 0.8f + seed) * e, 0.3f * MathF.Sin(t * 0.5f) * e);
                break;
            }
            case 2:
            {
                // Raises both arms to the sky and holds them there.
                float e = Ease(t, 0.5f);
                float w = 0.1f * MathF.Sin(t * 5f);
                Turn(p, _armL, 0.4f * e, 0, -(2.5f + w) * e);
                Turn(p, _armR, 0.4f * e, 0, (2.5f + w) * e);
                Turn(p, _head, -0.35f * e);
                Turn(p, _torso, -0.08f * e);
                break;
            }
            default:
            {
                // A gesture: the right arm goes up and waves.
                float e = Ease(t, 0.4f);
                Turn(p, _armR, 0.2f * e, 0, (2.4f + 0.35f * MathF.Sin(t * 9f)) * e);
                Turn(p, _head, 0, 0, 0.12f * e);
                Turn(p, _torso, 0, 0, -0.05f * e);
                Shift(p, _torso, 0, breathe, 0);
                break;
            }
        }
    }

    private void Quadruped(int state, float t, float seed, Span<PartPose> p)
    {
        switch (state)
        {
            case Walk:
            {
                float ph = t * MathF.Tau;
                float s = MathF.Sin(ph);
                Turn(p, _frontL, Stride * s);
                Turn(p, _backR, Stride * s);
                Turn(p, _frontR, -Stride * s);
                Turn(p, _backL, -Stride * s);
                Shift(p, _hips, 0, 0.03f * (MathF.Abs(MathF.Cos(ph)) - 1f), 0);
                Turn(p, _hips, 0.03f * MathF.Sin(ph * 2f));
                Turn(p, _head, 0.08f * MathF.Sin(ph * 2f));
                Turn(p, _tail, 0, 0.3f * s);
                break;
            }
            case 1:
            {
                float look = MathF.Sin(t * 1.2f + seed) * 0.7f * Ease(t);
                Turn(p, _head, 0.1f, look);
                Turn(p, _tail, 0, 0.15f * MathF.Sin(t * 2f));
                break;
            }
            case 2:
            {
                // Grazes: the head down to the grass, nibbling.
                float e = Ease(t, 0.6f);
                Turn(p, _head, (-0.95f + 0.08f * MathF.Sin(t * 7f)) * e, 0.15f * MathF.Sin(t * 0.7f + seed) * e);
                Turn(p, _hips, -0.05f * e);
                Turn(p, _tail, 0, 0.1f * MathF.Sin(t * 1.5f));
                break;
            }
            default:
            {
                // Wags its tail and tilts its head; a little hop on the front legs.
                float e = Ease(t, 0.3f);
                Turn(p, _tail, 0.3f * e, 0.6f * MathF.Sin(t * 14f) * e);
                Turn(p, _head, 0.25f * e, 0, 0.25f * MathF.Sin(t * 2f) * e);
                float hop = MathF.Max(0, MathF.Sin(t * 4f)) * 0.08f * e;
                Shift(p, _hips, 0, hop, 0);
                Turn(p, _frontL, -0.3f * hop * 10f);
                Turn(p, _frontR, -0.3f * hop * 10f);
                break;
            }
        }
    }

    private void Bird(int state, float t, float seed, Span<PartPose> p)
    {
        switch (state)
        {
            case Walk:
            {
                float ph = t * MathF.Tau;
                float s = MathF.Sin(ph);
                Turn(p, _legL, Stride * s);
                Turn(p, _legR, -Stride * s);
                Shift(p, _hips, 0, 0.03f * (MathF.Abs(MathF.Cos(ph)) - 1f), 0);
                Turn(p, _hips, 0, 0, 0.08f * s);
                Shift(p, _head, 0, 0, -0.06f * MathF.Abs(MathF.Sin(ph)));
                Turn(p, _tail, 0, 0.15f * s);
                break;
            }
            case 1:
            {
                float look = MathF.Sin(t * 1.8f + seed) * 0.9f * Ease(t);
                Turn(p, _head, 0, look);
                break;
            }
            case 2:
            {
                // Pecks at the ground (or dips into the water).
                float peck = MathF.Max(0, MathF.Sin(t * 5f + seed));
                Turn(p, _head, -1.1f * peck * Ease(t, 0.3f));
                Turn(p, _hips, -0.15f * Ease(t));
                break;
            }
            default:
            {
                // Spreads and flaps its wings.
                float e = Ease(t, 0.3f);
                float flap = 0.6f + 0.5f * MathF.Sin(t * 12f);
                Turn(p, _wingL, 0, 0, -flap * e);
                Turn(p, _wingR, 0, 0, flap * e);
                Turn(p, _head, -0.2f * e);
                Turn(p, _tail, 0.3f * e);
                break;
            }
        }
    }
}
