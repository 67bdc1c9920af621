using System.Numerics;
using Vintoska.World;

namespace Vintoska.Content;

/// <summary>
/// Where the city camera stands when a city opens: looking down at <see cref="PitchDegrees"/>
/// so walls, doors and roofs read, as close as it can be while every pad of the town lies in
/// the part of the window the HUD leaves free (below the balance bar, left of the buttons).
/// A fresh start and a return from the map both take their pose from here.
/// </summary>
public static class CityCameraPose
{
    public const float PitchDegrees = 48f;
    public const float FieldOfView = 45f;
    public const int ReferenceWidth = 1600, ReferenceHeight = 720;

    /// <summary>The HUD in canvas units (2400 x 1080 at the reference size): the bar on top, the button column on the right.</summary>
    private const float BarBottom = 140f, ButtonsLeft = 190f, Margin = 14f;

    /// <summary>The gold showcase button under the bar on the left, when it shows (canvas units, with a margin).</summary>
    private static readonly (Vector2 Min, Vector2 Max) AdvertSlot = (new Vector2(0, 150), new Vector2(460, 300));

    /// <summary>Most of a building stands below this; its top is kept clear of the balance bar.</summary>
    internal const float BuildingTop = 5f;

    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, float FieldOfView);

    public static Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, -PitchDegrees * MathF.PI / 180f);

    /// <summary>The opening pose for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Pose For(CityLayout layout, int width, int height)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float scale = MathF.Exp((MathF.Log(w / 2400f) + MathF.Log(h / 1080f)) / 2);
        // The free part of the window, in pixels.
        var free = (Min: new Vector2(Margin * scale, (BarBottom + Margin) * scale), Max: new Vector2(w - ButtonsLeft * scale, h - Margin * scale));

        var advert = (AdvertSlot.Min * scale, AdvertSlot.Max * scale);
        var corners = new List<Vector3>();
        // the pad squares, and the tops of the buildings on the back ones
        foreach (var pad in layout.Pads)
            foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                corners.Add(pad.Position + new Vector3(dx * 4.2f, 0, dz * 4.2f));
                if (dz < 0) corners.Add(pad.Position + new Vector3(0, BuildingTop, dz * 4f));
            }
        if (corners.Count == 0) return new Pose(layout.CameraStart, Rotation, FieldOfView);

        var rot = Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Count;

        // The nearest distance at which everything fits; at each distance the camera is slid
        // sideways and along so the town sits in the middle of the free part.
        float lo = 10f, hi = 300f;
        Vector3 best = centre - forward * hi;
        for (int step = 0; step < 24; step++)
        {
            float d = (lo + hi) / 2;
            var pos = Centred(centre - forward * d, corners, rot, w, h, free);
            if (Fits(pos, corners, rot, w, h, free) && ClearOf(advert, pos, corners, rot, w, h)) { hi = d; best = pos; }
            else lo = d;
        }
        best = new Vector3(Math.Clamp(best.X, CameraManager.boundsX[0], CameraManager.boundsX[1]), best.Y,
            Math.Clamp(best.Z, CameraManager.boundsZ[0], CameraManager.boundsZ[1]));
        return new Pose(best, rot, FieldOfView);
    }

    private static Vector3 Centred(Vector3 pos, List<Vector3> corners, Quaternion rot, float w, float h, (Vector2 Min, Vector2 Max) free)
    {
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var along = new Vector3(0, 0, 1);
        for (int i = 0; i < 6; i++)
        {
            var (min, max) = ScreenBounds(pos, corners, rot, w, h);
            var wantCentre = (free.Min + free.Max) / 2;
            var off = (min + max) / 2 - wantCentre;
            // Pixels to world units at the town's depth, roughly: the distance over the focal length.
            float depth = Vector3.Dot(corners[0] - pos, Vector3.Transform(-Vector3.UnitZ, rot));
            float perPixel = depth / (h / 2 / MathF.Tan(FieldOfView * MathF.PI / 360f));
            pos += right * off.X * perPixel + along * off.Y * perPixel * 1.3f;
        }
        return pos;
    }

    private static bool Fits(Vector3 pos, List<Vector3> corners, Quaternion rot, float w, float h, (Vector2 Min, Vector2 Max) free)
    {
        var (min, max) = ScreenBounds(pos, corners, rot, w, h);
        return min.X >= free.Min.X && min.Y >= free.Min.Y && max.X <= free.Max.X && max.Y <= free.Max.Y;
    }

    /// <summary>No pad (its six points, in order) reaches into <paramref name="box"/>.</summary>
    private static bool ClearOf((Vector2 Min, Vector2 Max) box, Vector3 pos, List<Vector3> corners, Quaternion rot, float w, float h)
    {
        for (int i = 0; i < corners.Count; i += PointsPerPad)
        {
            var (min, max) = ScreenBounds(pos, corners, rot, w, h, i, PointsPerPad);
            if (min.X < box.Max.X && max.X > box.Min.X && min.Y < box.Max.Y && max.Y > box.Min.Y) return false;
        }
        return true;
    }

    private const int PointsPerPad = 6;

    private static (Vector2 Min, Vector2 Max) ScreenBounds(Vector3 pos, List<Vector3> corners, Quaternion rot, float w, float h,
        int start = 0, int count = int.MaxValue)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        int end = (int)Math.Min(corners.Count, (long)start + count);
        for (int i = start; i < end; i++)
        {
            var s = Project(pos, rot, corners[i], w, h);
            min = Vector2.Min(min, s); max = Vector2.Max(max, s);
        }
        return (min, max);
    }

    /// <summary>Screen pixels (y down) of a world point for a camera at <paramref name="pos"/> turned by <paramref name="rot"/>.</summary>
    public static Vector2 Project(Vector3 pos, Quaternion rot, Vector3 world, float w, float h, float fov = FieldOfView)
    {
        var inv = Quaternion.Inverse(rot);
        var v = Vector3.Transform(world - pos, inv);
        float depth = MathF.Max(0.01f, -v.Z);
        float f = h / 2 / MathF.Tan(fov * MathF.PI / 360f);
        return new Vector2(w / 2 + v.X / depth * f, h / 2 - v.Y / depth * f);
    }
}
