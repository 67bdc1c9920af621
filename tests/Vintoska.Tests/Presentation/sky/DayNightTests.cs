/*
 * Checks how the day and night cycle turns elapsed seconds into a time of day, and what it then
 * writes to the sky objects, the post-processing profile and the scene lighting. The usual path is
 * to open a CityRun, fetch the cycle through Sky and the city's lighting through Light, call
 * UpdateSky with a chosen second, and read the results back from both. Second 0 is noon, minute
 * 720. At 0.6 seconds a game minute, a whole day lasts 864 seconds.
 */
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.City;
using Xunit;

namespace Vintoska.Tests.Presentation;

public class DayNightTests
{
    private static DayNightCycle Sky(CityRun city) => city.Host.Find("Sky").GetComponent<DayNightCycle>()!;

    private static SceneLighting Light(CityRun city) => city.Host.Find("Lighting").GetComponent<LightingSettings>()!.Lighting;

    /// <summary>
    /// Rotates the forward axis by q and measures its heading around Y. Atan2 gives -180 to 180, so
    /// a negative heading gains 360; rounding noise near noon, say -179.99, then reads 180.01
    /// instead of landing a full turn away.
    /// </summary>
    private static float YawDegrees(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        float deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    // Bloom, temperature, tint, saturation, brightness by day and by night; null where the people leave it alone.
    public static TheoryData<string, float?[], float?[]> Grades => new()
    {
        { "HumanCity1", new float?[] { 9, 23, null, null, null }, new float?[] { 0, 0, null, null, null } },
        { "ElvenCity2", new float?[] { 9, 23, null, null, null }, new float?[] { 0, 0, null, null, null } },
        { "OrcCity1", new float?[] { 15, 30, 5, 10, 4 }, new float?[] { 0, 0, 0, 0, 0 } },
        { "UndeadCity3", new float?[] { 8, 10, null, null, -10 }, new float?[] { 6, 0, null, null, 0 } },
    };

    /// <summary>
    /// Adds up the three channel differences and accepts a sum of 2, so one step off in two
    /// channels passes and in three fails. Alpha is not compared.
    /// </summary>
    private static void AssertClose(Color a, Color b)
    {
        Assert.InRange(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B), 0, 2);
    }

    /// <summary>
    /// The order must match the rows of Grades, because AssertGrade pairs the two arrays by index.
    /// </summary>
    private static float[] Profile(DayNightCycle sky) =>
        [sky.bloom!.intensity, sky.colourGrading!.temperature, sky.colourGrading.tint, sky.colourGrading.saturation, sky.colourGrading.brightness];

    /// <summary>
    /// A null expectation falls back to untouched, the value the caller put into the profile
    /// beforehand, so null demands that UpdateSky left that parameter alone.
    /// </summary>
    private static void AssertGrade(float?[] expected, float[] actual, float untouched)
    {
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i] ?? untouched, actual[i], 3);
    }

    [Theory]
    [MemberData(nameof(Grades))]
    public void Noon_at_start_and_night_five_minutes_later_set_the_peoples_values(string cityId, float?[] day, float?[] night)
    {
        using var city = new CityRun(cityId);
        var sky = Sky(city);
        var light = Light(city);
        // A parameter the people leave alone keeps whatever the profile held.
        sky.colourGrading!.tint = sky.colourGrading.saturation = sky.colourGrading.brightness = 7;

        sky.UpdateSky(0);
        Assert.Equal(720f, sky.smoothMin, 3);
        // Minute 720 of 1440 is half a turn of the orbit, hence 180 degrees.
        Assert.Equal(180f, YawDegrees(sky.sunOrbit!.LocalRotation), 2);
        Assert.Equal(0f, sky.texOffSet, 5);
        Assert.Equal(Vector2.Zero, sky.skyMat!.TextureOffset);
        Assert.False(sky.stars!.ActiveSelf);
        Assert.Equal(0f, light.Stars);
        AssertGrade(day, Profile(sky), 7);
        Assert.Equal(day[0]!.Value / PostProcessingProfile.FullBloom, light.Bloom, 3);
        Assert.Equal(day[1]!.Value, light.Temperature, 3);

        sky.UpdateSky(300);
        // 300 / 0.6 = 500 game minutes past noon, and 720 + 500 = 1220, which is 20:20.
        Assert.Equal(1220f, sky.smoothMin, 2);
        // An offset growing evenly from noon would be 500 / 1440 = 0.347 here, so the range also
        // pins the shape of the curve.
        Assert.InRange(sky.texOffSet, 0.385f, 0.395f);
        // The material gets the offset rounded to three places, while texOffSet keeps the
        // unrounded value.
        Assert.Equal(Math.Round(sky.texOffSet, 3, MidpointRounding.ToEven), sky.skyMat.TextureOffset.X, 5);
        Assert.True(sky.stars.ActiveSelf);
        Assert.Equal(1f, light.Stars);
        AssertGrade(night, Profile(sky), 7);
        Assert.Equal(night[0]!.Value / PostProcessingProfile.FullBloom, light.Bloom, 3);
        Assert.Equal(night[1]!.Value, light.Temperature, 3);
        var look = DayNightCycle.NightOf(CityLayouts.Get(cityId).Theme);
        Assert.Equal(look.SkyTop, light.SkyTop);
        Assert.Equal(look.Ambient, light.Ambient);
        Assert.Equal(look.Moon, light.SunColor);
    }

    [Fact]
    public void The_city_starts_in_its_own_daylight()
    {
        using var city = new CityRun("OrcCity2");
        var layout = CityLayouts.Get("OrcCity2");
        var light = Light(city);
        Sky(city).UpdateSky(0);
        Assert.Equal(layout.SkyTop, light.SkyTop);
        Assert.Equal(layout.SkyHorizon, light.SkyHorizon);
        Assert.Equal(layout.Ambient, light.Ambient);
        Assert.Equal(layout.Fog, light.Fog);
        Assert.Equal(layout.SunColor, light.SunColor);
        Assert.Equal(1f, light.SunIntensity, 4);
        // Both directions are normalised because only where the light points matters, not the
        // length of either vector.
        var expected = Vector3.Normalize(layout.SunDirection);
        Assert.True(Vector3.Distance(expected, Vector3.Normalize(light.SunDirection)) < 1e-4f);
    }

    /// <summary>
    /// The switches fall at 216 and 648 seconds: 216 / 0.6 = 360 minutes past noon is 18:00, and
    /// 648 / 0.6 = 1080 is 06:00. The cases next to them lie one second, about 1.7 game minutes, to
    /// either side, and 1081 is 217 a day later. Bloom must already hold its full day or night
    /// value there.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(215, false)]
    [InlineData(217, true)]
    [InlineData(432, true)]   // midnight
    [InlineData(647, true)]
    [InlineData(649, false)]
    [InlineData(864, false)]  // noon again
    [InlineData(1081, true)]
    public void Night_runs_from_six_in_the_evening_to_six_in_the_morning(double seconds, bool night)
    {
        using var city = new CityRun();
        var sky = Sky(city);
        sky.UpdateSky(seconds);
        Assert.Equal(night, sky.texOffSet >= 0.25f);
        Assert.Equal(night, sky.stars!.ActiveSelf);
        Assert.Equal(night ? 0f : 9f, sky.bloom!.intensity);
    }

    [Fact]
    public void Over_a_whole_day_stars_show_only_by_night_the_light_comes_from_above_and_the_day_repeats()
    {
        using var city = new CityRun("ElvenCity1");
        var sky = Sky(city);
        var light = Light(city);
        bool sawStars = false, sawMoon = false;
        // A step of 1.5 seconds is 2.5 game minutes, which gives 576 samples a day.
        for (double t = 0; t < 864; t += 1.5)
        {
            sky.UpdateSky(t);
            bool night = sky.texOffSet >= 0.25f;
            if (light.Stars > 0) Assert.True(night, $"stars by day at {t}s");
            Assert.Equal(night, sky.stars!.ActiveSelf);
            // SunDirection is the way the light travels, so a Y of zero or less means it shines
            // downwards, at night as well.
            Assert.True(light.SunDirection.Y <= 1e-5f, $"light from below at {t}s");
            sawStars |= light.Stars >= 1f;
            sawMoon |= night && light.SunIntensity > 0.2f;
            // These values are taken first because the next UpdateSky writes to the same lighting
            // object.
            var at = (light.SkyTop, light.Ambient, light.SunDirection, light.Bloom, sky.texOffSet);
            sky.UpdateSky(t + 864);
            AssertClose(at.SkyTop, light.SkyTop);
            AssertClose(at.Ambient, light.Ambient);
            Assert.Equal(at.Bloom, light.Bloom, 4);
            Assert.Equal(at.texOffSet, sky.texOffSet, 3);
        }
        // The star check in the loop applies only when stars are lit, so a sky that never lit
        // stars or moon would get through without these two flags.
        Assert.True(sawStars);
        Assert.True(sawMoon);
    }

    [Fact]
    public void The_sky_follows_the_engines_running_time()
    {
        using var city = new CityRun();
        var sky = Sky(city);
        city.Host.FrameSeconds = 0.5f;
        city.Host.Frame(40);
        // Elapsed is read from the engine rather than assumed to be 40 * 0.5, so any other frames
        // that ran do not upset the expected minute.
        double elapsed = city.Host.Engine.Time.Elapsed;
        double m = elapsed / 0.6 + 720;
        Assert.Equal((float)(m % 1440), sky.smoothMin, 1);
    }

    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(-10f, 0f)]
    [InlineData(30f, 30f)]
    public void The_sun_path_tilt_is_clamped(float latitude, float tilt)
    {
        using var city = new CityRun();
        // This cycle is added by the test with lighting of its own, so that its fields can be set
        // before the frame that clamps them.
        var sky = DayNightCycle.Add(city.Host.ActiveScene, new SceneLighting());
        sky.latitudeAngle = latitude;
        sky.secondsPerMinute = 0;
        city.Host.Frame();
        // The tilt is the angle between the rotated and the world up axis. The clamp keeps a
        // rounding error above 1 from turning Acos into NaN.
        var up = Vector3.Transform(Vector3.UnitY, sky.sunTilt!.Rotation);
        Assert.Equal(tilt, MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI, 2);
        Assert.True(Math.Abs(up.X) < 1e-5f);
        // A clock of zero seconds a minute runs at a tenth of a second a minute.
        Assert.Equal(0.1f, sky.secondsPerMinute);
        // 36 / 0.1 = 360 minutes past noon, and 720 + 360 = 1080.
        sky.UpdateSky(36);
        Assert.Equal(1080f, sky.smoothMin, 2);
    }

    [Fact]
    public void A_frame_of_the_sky_allocates_nothing()
    {
        using var city = new CityRun("UndeadCity1");
        var sky = Sky(city);
        // Ten calls come first so that one-time costs of the first use are not counted.
        for (int i = 0; i < 10; i++) sky.UpdateSky(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The steps reach about 740 seconds, past both switches at 216 and 648, so the change to
        // night and back is measured too.
        for (int i = 0; i < 2000; i++) sky.UpdateSky(i * 0.37);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
