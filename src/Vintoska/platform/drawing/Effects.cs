using System.Numerics;

namespace Vintoska.Platform;

/// <summary>A burst of small glowing pieces flying out from the object (milestones, prestige, coins).</summary>
public sealed class ParticleBurst : Behaviour
{
    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public Color Color;
    }

    private Particle[] _particles = Array.Empty<Particle>();

    public int Count { get; set; } = 40;
    public float Speed { get; set; } = 4f;
    public float Life { get; set; } = 0.8f;
    public float Size { get; set; } = 0.25f;
    public float Gravity { get; set; } = -6f;
    public Color ColorA { get; set; } = new(255, 220, 90);
    public Color ColorB { get; set; } = new(255, 255, 255);

    public ReadOnlySpan<Particle> Particles => _particles;

    protected internal override void BeforeFirstFrame()
    {
        _particles = new Particle[Count];
        var origin = Owner.Position;
        for (int i = 0; i < Count; i++)
        {
            float a = Rng.Range(0f, MathF.Tau);
            float up = Rng.Range(0.4f, 1f);
            float s = Speed * Rng.Range(0.5f, 1f);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector3(MathF.Cos(a) * (1 - up * 0.5f), up * 1.5f, MathF.Sin(a) * (1 - up * 0.5f)) * s,
                Life = Life * Rng.Range(0.7f, 1f),
                Size = Size * Rng.Range(0.6f, 1.2f),
                Color = Color.Lerp(ColorA, ColorB, Rng.Range(0f, 1f)),
            };
        }
    }

    protected internal override void EachFrame()
    {
        float dt = GameTime.Delta;
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }
}

/// <summary>The scene's light and colour grading, which the renderer applies.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the sunlight travels (normalised by the renderer).</summary>
    public Vector3 SunDirection { get; set; } = new(-0.4f, -1f, -0.3f);
    public Color SunColor { get; set; } = new(255, 246, 225);
    public float SunIntensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(120, 130, 150);
    public Color SkyTop { get; set; } = new(90, 150, 225);
    public Color SkyHorizon { get; set; } = new(190, 220, 245);
    public Color Fog { get; set; } = new(190, 220, 245);
    public float FogDensity { get; set; } = 0.004f;

    /// <summary>Post-processing values: bloom 0..1, temperature and tint -100..100, saturation and brightness -100..100.</summary>
    public float Bloom { get; set; }
    public float Temperature { get; set; }
    public float Tint { get; set; }
    public float Saturation { get; set; }
    public float Brightness { get; set; }

    /// <summary>Stars shown (0 by day, 1 at night).</summary>
    public float Stars { get; set; }
}

/// <summary>Holds the lighting of a scene; the first shown one is used.</summary>
public sealed class LightingSettings : Component
{
    public SceneLighting Lighting { get; } = new();

    private static readonly List<LightingSettings> All = new();

    internal override void OnAttached() => All.Add(this);
    internal override void OnDetached() => All.Remove(this);

    /// <summary>The lighting of the first shown settings in a live scene, else a default daylight.</summary>
    public static SceneLighting Current
    {
        get
        {
            foreach (var l in All)
                if (l.Owner.IsLive && l.Owner.ActiveInHierarchy) return l.Lighting;
            return Default;
        }
    }

    private static readonly SceneLighting Default = new();
}
