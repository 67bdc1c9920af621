using System.Numerics;
using Vintoska.City;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The city's sky: turns the sun, scrolls the sky, shows the stars by night and sets the people's
/// post-processing values for day or night, all from the application's running time, so the hour
/// carries on across scene changes. It also drives the scene's lighting through dusk into night.
/// </summary>
public sealed class DayNightCycle : Behaviour
{
    public PostProcessingProfile? humanElfProfile;
    public PostProcessingProfile? orcProfile;
    public PostProcessingProfile? undeadProfile;

    public BloomSettings? bloom;
    public ColourGradingSettings? colourGrading;

    public float secondsPerMinute = 0.6f;
    public float startTime = 12f;
    public float latitudeAngle = 45f;

    public SceneObject? sunTilt;
    public SceneObject? stars;

    public float smoothMin;
    public float texOffSet;

    public MeshRenderer? skyMat;
    public SceneObject? sunOrbit;

    /// <summary>The scene lighting this sky drives; its values when set up are the city's daylight.</summary>
    public SceneLighting? lighting;

    /// <summary>Which of the three gradings a people's sky applies by day and night.</summary>
    public enum Grading { None, HumanElven, Orc, Undead }

    private Grading _people;
    private bool _ready;

    // The city's daylight, taken once, and the night it turns into.
    private Color _dayTop, _dayHorizon, _dayAmbient, _dayFog, _daySun;
    private float _daySunIntensity;
    private Vector3 _noonSun, _pole;
    private NightLook _night;

    /// <summary>One people's night: sky, ambient light, moonlight and the glow at dusk.</summary>
    public readonly record struct NightLook(Color SkyTop, Color SkyHorizon, Color Ambient, Color Moon, float MoonIntensity, Color Dusk);

    public static NightLook NightOf(string theme) => Content.Peoples.OrFirst(theme).Night;

    /// <summary>Puts a sky with its sun pivot and star field into a city scene, driving <paramref name="lighting"/>.</summary>
    public static DayNightCycle Add(Scene scene, SceneLighting lighting)
    {
        var sky = scene.Create("Sky");
        sky.AddComponent<MeshRenderer>();
        var tilt = sky.AddChild("SunTilt");
        tilt.AddChild("SunOrbit").AddChild("Sun");
        var starField = sky.AddChild("Stars");
        starField.SetActive(false);
        return sky.AddComponent(new DayNightCycle
        {
            humanElfProfile = new PostProcessingProfile(),
            orcProfile = new PostProcessingProfile(),
            undeadProfile = new PostProcessingProfile(),
            sunTilt = tilt,
            stars = starField,
            lighting = lighting,
        });
    }

    protected internal override void BeforeFirstFrame()
    {
        string theme = CityManager.instance?.cityTheme ?? "";
        PostProcessingProfile? profile = null;
        _people = Content.Peoples.Find(theme)?.Light ?? Grading.None;
        switch (_people)
        {
            case Grading.HumanElven: profile = humanElfProfile; break;
            case Grading.Orc: profile = orcProfile; break;
            case Grading.Undead: profile = undeadProfile; break;
            default: Log.Write("The sky found no people for the city theme: " + theme); break;
        }
        if (profile != null)
        {
            bloom = profile.bloom;
            colourGrading = profile.colourGrading;
        }
        else if (_people != Grading.None)
        {
            Log.Write("The sky has no post-processing profile for " + theme);
            _people = Grading.None;
        }

        skyMat = Owner.GetComponent<MeshRenderer>();
        sunOrbit = sunTilt != null && sunTilt.ChildCount > 0 ? sunTilt.GetChild(0) : null;
        if (sunTilt != null)
            sunTilt.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, Math.Clamp(latitudeAngle, 0f, 90f) * (MathF.PI / 180f));
        if (secondsPerMinute == 0) secondsPerMinute = 0.1f;

        _night = NightOf(theme);
        if (lighting != null) TakeDaylight(lighting);
        _ready = true;
        UpdateSky(GameTime.Elapsed);
    }

    protected internal override void EachFrame()
    {
        if (_ready) UpdateSky(GameTime.Elapsed);
    }

    private void TakeDaylight(SceneLighting l)
    {
        _dayTop = l.SkyTop;
        _dayHorizon = l.SkyHorizon;
        _dayAmbient = l.Ambient;
        _dayFog = l.Fog;
        _daySun = l.SunColor;
        _daySunIntensity = l.SunIntensity;

        // The sun turns about a pole leaning from the zenith away from the noon sun, so it stands
        // highest at noon, just where the city's daylight has it, and crosses the horizon at six.
        var toSun = -l.SunDirection;
        _noonSun = toSun.LengthSquared() > 1e-8f ? Vector3.Normalize(toSun) : Vector3.UnitY;
        var flat = new Vector3(_noonSun.X, 0, _noonSun.Z);
        flat = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitX;
        float elevation = MathF.Asin(Math.Clamp(_noonSun.Y, -1f, 1f));
        _pole = Vector3.Normalize(-MathF.Sin(elevation) * flat + MathF.Cos(elevation) * Vector3.UnitY);
    }

    /// <summary>Sets the sky for <paramref name="secondsSinceStart"/> of application time.</summary>
    public void UpdateSky(double secondsSinceStart)
    {
        float m = (float)secondsSinceStart / secondsPerMinute + startTime * 60f;
        smoothMin = m - MathF.Floor(m / 1440f) * 1440f;

        if (sunOrbit != null)
            sunOrbit.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, smoothMin * 0.25f * (MathF.PI / 180f));

        texOffSet = (float)(0.25 + Math.Cos(smoothMin / 1440f * 2f * 3.1415927f) * 0.25);

        if (skyMat != null)
        {
            double u = texOffSet % 360f;
            skyMat.TextureOffset = new Vector2((float)(Math.Round(u * 1000.0, MidpointRounding.ToEven) / 1000.0), 0f);
        }

        bool night = texOffSet >= 0.25f;
        if (stars != null && stars.ActiveSelf != night) stars.SetActive(night);

        WriteProfile(night);
        if (lighting != null) Light(lighting);
    }

    /// <summary>Post-processing values of one phase; NaN leaves the parameter as it is.</summary>
    private readonly record struct Grade(float Bloom, float Temperature, float Tint, float Saturation, float Brightness);

    private const float Keep = float.NaN;

    private static readonly Grade HumanElvenDay = new(9, 23, Keep, Keep, Keep);
    private static readonly Grade HumanElvenNight = new(0, 0, Keep, Keep, Keep);
    private static readonly Grade OrcDay = new(15, 30, 5, 10, 4);
    private static readonly Grade OrcNight = new(0, 0, 0, 0, 0);
    private static readonly Grade UndeadDay = new(8, 10, Keep, Keep, -10);
    private static readonly Grade UndeadNight = new(6, 0, Keep, Keep, 0);

    private bool Grades(out Grade day, out Grade night)
    {
        switch (_people)
        {
            case Grading.HumanElven: day = HumanElvenDay; night = HumanElvenNight; return true;
            case Grading.Orc: day = OrcDay; night = OrcNight; return true;
            case Grading.Undead: day = UndeadDay; night = UndeadNight; return true;
            default: day = night = default; return false;
        }
    }

    private void WriteProfile(bool night)
    {
        if (bloom == null || colourGrading == null || !Grades(out var day, out var dark)) return;
        var g = night ? dark : day;
        Write(ref bloom.intensity, g.Bloom);
        Write(ref colourGrading.temperature, g.Temperature);
        Write(ref colourGrading.tint, g.Tint);
        Write(ref colourGrading.saturation, g.Saturation);
        Write(ref colourGrading.brightness, g.Brightness);
    }

    private static void Write(ref float field, float value)
    {
        if (!float.IsNaN(value)) field = value;
    }

    /// <summary>Between the phase's two values by nightness; a kept parameter stays the profile's.</summary>
    private static float Blend(float current, float day, float night, float n) =>
        float.IsNaN(day) || float.IsNaN(night) ? current : day + (night - day) * n;

    /// <summary>How far the phase is into night: 0 through the day, 1 through the night, eased across dusk.</summary>
    public static float Nightness(float phase) => SmoothStep(0.17f, 0.33f, phase);

    /// <summary>Stars come out only after the switch to night and are full a little later.</summary>
    public static float StarsFor(float phase) => SmoothStep(0.25f, 0.33f, phase);

    private void Light(SceneLighting l)
    {
        float n = Nightness(texOffSet);
        float dusk = Math.Clamp(1f - MathF.Abs(texOffSet - 0.25f) / 0.09f, 0f, 1f);
        dusk *= dusk * (3f - 2f * dusk);

        var top = Color.Lerp(_dayTop, _night.SkyTop, n);
        var horizon = Color.Lerp(_dayHorizon, _night.SkyHorizon, n);
        l.SkyTop = Color.Lerp(top, _night.Dusk, dusk * 0.2f);
        l.SkyHorizon = Color.Lerp(horizon, _night.Dusk, dusk * 0.6f);
        // Night fog sits between the horizon and the zenith, so the distance darkens instead of glowing.
        var nightFog = Color.Lerp(_night.SkyHorizon, _night.SkyTop, 0.35f);
        l.Fog = Color.Lerp(Color.Lerp(_dayFog, nightFog, n), _night.Dusk, dusk * 0.3f);
        l.Ambient = Color.Lerp(Color.Lerp(_dayAmbient, _night.Ambient, n), _night.Dusk, dusk * 0.25f);
        l.Stars = StarsFor(texOffSet);

        // The sun turns a quarter degree per game minute from its noon place; the moon stands opposite.
        float angle = (smoothMin - 720f) * 0.25f * (MathF.PI / 180f);
        var sun = Vector3.Transform(_noonSun, Quaternion.CreateFromAxisAngle(_pole, angle));
        // A low warm sun lingers a little past sunset, grazing from just above the ground.
        const float Afterglow = -0.08f;
        if (sun.Y >= Afterglow)
        {
            var d = new Vector3(-sun.X, MathF.Min(-sun.Y, -0.06f), -sun.Z);
            l.SunDirection = Vector3.Normalize(d);
            l.SunColor = Color.Lerp(_night.Dusk, _daySun, SmoothStep(0f, 0.4f, sun.Y));
            l.SunIntensity = _daySunIntensity * SmoothStep(Afterglow, 0.3f, sun.Y);
        }
        else
        {
            l.SunDirection = sun;
            l.SunColor = _night.Moon;
            l.SunIntensity = _night.MoonIntensity * SmoothStep(-Afterglow, 0.35f, -sun.Y);
        }

        if (bloom != null && colourGrading != null && Grades(out var day, out var dark))
        {
            // At full day and full night these are the profile's own values; dusk eases between them.
            var g = colourGrading;
            l.Bloom = Blend(bloom.intensity, day.Bloom, dark.Bloom, n) / PostProcessingProfile.FullBloom;
            l.Temperature = Blend(g.temperature, day.Temperature, dark.Temperature, n);
            l.Tint = Blend(g.tint, day.Tint, dark.Tint, n);
            l.Saturation = Blend(g.saturation, day.Saturation, dark.Saturation, n);
            l.Brightness = Blend(g.brightness, day.Brightness, dark.Brightness, n);
        }
    }

    private static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
