using System.Numerics;

namespace Vintoska.Platform;

/// <summary>A ray in world space.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 At(float t) => Origin + Direction * t;
}

/// <summary>A camera: perspective (field of view) or orthographic (half height). Looks down its -Z axis.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> All = new();

    internal override void OnAttached() => All.Add(this);
    internal override void OnDetached() => All.Remove(this);

    /// <summary>The camera that draws the scene: the first shown camera tagged "MainCamera" in a live scene.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (var c in All)
                if (c.IsActiveAndEnabled && c.Owner.IsLive && c.Owner.Tag == "MainCamera") return c;
            return null;
        }
    }

    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the visible height in world units, for an orthographic camera.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 2000f;
    public Color Background { get; set; } = new(120, 170, 220);

    public float Aspect => Screen.Height == 0 ? 1f : (float)Screen.Width / Screen.Height;

    public Matrix4x4 View
    {
        get
        {
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(Owner.Rotation) * Matrix4x4.CreateTranslation(Owner.Position), out var v);
            return v;
        }
    }

    /// <summary>Screen pixels (top-left origin) to viewport fractions (0..1, top-left origin).</summary>
    public Vector2 ScreenToViewport(Vector2 screen) =>
        new(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height));

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var vp = ScreenToViewport(screen);
        float nx = vp.X * 2f - 1f;
        float ny = 1f - vp.Y * 2f;
        var rot = Owner.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        if (Orthographic)
        {
            var origin = Owner.Position + right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize);
            return new Ray(origin, fwd);
        }
        float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(fwd + right * (nx * t * Aspect) + up * (ny * t));
        return new Ray(Owner.Position, dir);
    }

    /// <summary>World point to screen pixels; Z is the distance along the view (negative behind the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, View);
        float depth = -v.Z;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            float t = MathF.Tan(FieldOfView * MathF.PI / 360f);
            if (MathF.Abs(depth) < 1e-5f) depth = 1e-5f;
            nx = v.X / (depth * t * Aspect);
            ny = v.Y / (depth * t);
        }
        return new Vector3((nx + 1f) * 0.5f * Screen.Width, (1f - ny) * 0.5f * Screen.Height, depth);
    }
}
