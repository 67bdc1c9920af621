using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>The sky behind the scene: a gradient from the zenith colour down to the horizon, and stars at night.</summary>
internal sealed class SkyBackdrop
{
    private readonly Vector3[] _stars;
    private readonly float[] _twinkle;
    private readonly float[] _size;

    public SkyBackdrop(int count = 220, int seed = 7)
    {
        var random = new Random(seed);
        _stars = new Vector3[count];
        _twinkle = new float[count];
        _size = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Spread over the upper sky, denser towards the horizon as a real sky looks.
            float yaw = (float)(random.NextDouble() * MathF.Tau);
            float up = (float)Math.Pow(random.NextDouble(), 0.8) * 0.95f + 0.03f;
            float flat = MathF.Sqrt(1 - up * up);
            _stars[i] = new Vector3(MathF.Cos(yaw) * flat, up, MathF.Sin(yaw) * flat);
            _twinkle[i] = (float)(random.NextDouble() * MathF.Tau);
            _size[i] = 0.8f + (float)random.NextDouble() * (random.NextDouble() < 0.1 ? 1.8f : 0.9f);
        }
    }

    /// <summary>Fills the screen with the sky of <paramref name="light"/> as seen by <paramref name="camera"/>.</summary>
    public void Draw(Camera camera, SceneLighting light, int width, int height, float time, in SceneGrade grade)
    {
        DrawGradient(camera, light, width, height, grade);
        DrawStars(camera, light, width, height, time, grade, behindScene: false);
    }

    /// <summary>Clears the screen to the sky's gradient (colour and depth), graded by its ends.</summary>
    public void DrawGradient(Camera camera, SceneLighting light, int width, int height, in SceneGrade grade)
    {
        var top = grade.Apply(light.SkyTop.ToRl());
        var horizon = grade.Apply(light.SkyHorizon.ToRl());
        float hy = HorizonY(camera, height);
        Raylib.ClearBackground(horizon);
        float gradientTop = hy - height * 0.7f;
        if (gradientTop > 0) Raylib.DrawRectangle(0, 0, width, (int)MathF.Ceiling(gradientTop), top);
        if (hy > 0)
        {
            int y0 = (int)MathF.Floor(gradientTop);
            Raylib.DrawRectangleGradientV(0, y0, width, (int)MathF.Ceiling(hy) - y0, top, horizon);
        }
    }

    /// <summary>
    /// The stars over the gradient. <paramref name="behindScene"/>: the scene is drawn already, so
    /// they go at the far end of the depth range and show only where the depth is still clear.
    /// </summary>
    public void DrawStars(Camera camera, SceneLighting light, int width, int height, float time, in SceneGrade grade, bool behindScene)
    {
        float stars = Math.Clamp(light.Stars, 0f, 1f);
        if (stars <= 0.01f) return;
        float hy = HorizonY(camera, height);
        var eye = camera.Owner.Position;
        var white = grade.Apply(new RColor((byte)255, (byte)250, (byte)235, (byte)255));
        if (behindScene)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
        }
        for (int i = 0; i < _stars.Length; i++)
        {
            var s = camera.WorldToScreen(eye + _stars[i] * 1000f);
            if (s.Z <= 0 || s.X < 0 || s.Y < 0 || s.X > width || s.Y > hy) continue;
            float a = stars * (0.65f + 0.35f * MathF.Sin(time * 1.7f + _twinkle[i]));
            // Fade out near the horizon haze.
            a *= Math.Clamp((hy - s.Y) / (height * 0.15f), 0f, 1f);
            var c = new RColor(white.R, white.G, white.B, (byte)Math.Clamp(a * 255f, 0f, 255f));
            float r = _size[i];
            // At the far depth it passes the depth test only where nothing of the scene was drawn.
            if (behindScene) DepthQuad.Draw(s.X - r / 2, s.Y - r / 2, s.X + r / 2, s.Y + r / 2, DepthQuad.Farthest, c);
            else Raylib.DrawRectangleRec(new Rectangle(s.X - r / 2, s.Y - r / 2, r, r), c);
        }
        if (behindScene)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
    }

    /// <summary>Screen row of the horizon (may lie off screen).</summary>
    internal static float HorizonY(Camera camera, int height)
    {
        var f = camera.Owner.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-6f) return f.Y < 0 ? -height : 2 * height;
        flat = Vector3.Normalize(flat);
        var s = camera.WorldToScreen(camera.Owner.Position + flat * 5000f);
        if (s.Z <= 0) return f.Y < 0 ? -height : 2 * height;
        return Math.Clamp(s.Y, -height, 2 * height);
    }
}
