using System.Numerics;

namespace Vintoska.Content;

/// <summary>
/// The city's ground as a height grid: fine where the town is, coarser towards the horizon.
/// <see cref="Sample"/> returns the height of the drawn triangles, so props sit on what is seen.
/// </summary>
internal sealed class GroundSurface
{
    public const float Extent = 310f;

    public float[] Xs { get; }
    public float[] Zs { get; }
    public float[,] Heights { get; }

    public GroundSurface(CityPlan plan)
    {
        Xs = Axis(-80f, 80f);
        Zs = Axis(-150f, 40f);
        Heights = new float[Xs.Length, Zs.Length];
        for (int i = 0; i < Xs.Length; i++)
            for (int j = 0; j < Zs.Length; j++)
                Heights[i, j] = plan.Height(new Vector2(Xs[i], Zs[j]));
    }

    /// <summary>Grid lines 2.8 apart between lo and hi, then widening towards the edge of the world.</summary>
    private static float[] Axis(float lo, float hi)
    {
        const float fine = 2.8f;
        var list = new List<float>();
        int n = (int)MathF.Ceiling((hi - lo) / fine);
        float step = (hi - lo) / n;
        for (int i = 0; i <= n; i++) list.Add(lo + i * step);
        float s = step, x = hi;
        while (x < Extent) { s = MathF.Min(s * 1.22f, 26f); x = MathF.Min(Extent, x + s); list.Add(x); }
        s = step; x = lo;
        while (x > -Extent) { s = MathF.Min(s * 1.22f, 26f); x = MathF.Max(-Extent, x - s); list.Insert(0, x); }
        return list.ToArray();
    }

    private static int Cell(float[] axis, float v)
    {
        int lo = 0, hi = axis.Length - 2;
        if (v <= axis[0]) return 0;
        if (v >= axis[^1]) return hi;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (axis[mid] <= v) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public float Sample(float x, float z)
    {
        int i = Cell(Xs, x), j = Cell(Zs, z);
        float u = Math.Clamp((x - Xs[i]) / (Xs[i + 1] - Xs[i]), 0f, 1f);
        float v = Math.Clamp((z - Zs[j]) / (Zs[j + 1] - Zs[j]), 0f, 1f);
        float h00 = Heights[i, j], h10 = Heights[i + 1, j], h01 = Heights[i, j + 1], h11 = Heights[i + 1, j + 1];
        return u + v <= 1f
            ? h00 + u * (h10 - h00) + v * (h01 - h00)
            : h11 + (1 - u) * (h01 - h11) + (1 - v) * (h10 - h11);
    }

    public Vector3 At(Vector2 p) => new(p.X, Sample(p.X, p.Y), p.Y);
}
