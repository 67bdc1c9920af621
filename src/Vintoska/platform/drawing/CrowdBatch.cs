using System.Numerics;

namespace Vintoska.Platform;

/// <summary>Vertices a crowd needs at most: lit, glowing and carried (the shadows), for so many characters.</summary>
public readonly record struct CrowdSize(int Characters, int LitVertices, int GlowVertices, int CarriedVertices);

/// <summary>
/// Poses every shown character and writes all their triangles, in world space, into two vertex
/// buffers (lit and glowing), so a whole crowd is drawn with two calls. The buffers belong to the
/// caller (GPU memory on the desktop); posing needs no memory of its own once it has run once.
/// </summary>
public sealed class CrowdBatch
{
    private PartPose[] _pose = new PartPose[16];
    private PartPose[] _scratch = new PartPose[16];
    private Matrix4x4[] _world = new Matrix4x4[16];

    /// <summary>Vertices written to the lit and the glowing buffer by the last fill.</summary>
    public int LitCount { get; private set; }
    public int GlowCount { get; private set; }

    /// <summary>Characters written by the last fill.</summary>
    public int Characters { get; private set; }

    /// <summary>Characters in view that the last fill left out for want of room.</summary>
    public int LeftOut { get; private set; }

    /// <summary>Vertices the last fill would have written with room for every character in view.</summary>
    public int LitNeeded { get; private set; }
    public int GlowNeeded { get; private set; }

    /// <summary>
    /// Writes the rigs: positions and normals as three floats a vertex, colours as four bytes.
    /// A character that does not fit whole in what is left of a buffer is left out.
    /// </summary>
    public void Fill(IReadOnlyList<RigRenderer> rigs, Buffers lit, Buffers glow) => Fill(rigs, lit, glow, ReadOnlySpan<Vector4>.Empty);

    /// <summary>
    /// As <see cref="Fill(IReadOnlyList{RigRenderer}, Buffers, Buffers)"/>, leaving out every character
    /// wholly outside <paramref name="view"/> (planes whose inside is where ax + by + cz + d ≥ 0).
    /// </summary>
    public void Fill(IReadOnlyList<RigRenderer> rigs, Buffers lit, Buffers glow, ReadOnlySpan<Vector4> view)
    {
        LitCount = 0;
        GlowCount = 0;
        Characters = 0;
        LeftOut = 0;
        LitNeeded = 0;
        GlowNeeded = 0;
        Boxes.Clear();
        int litCapacity = lit.Capacity, glowCapacity = glow.Capacity;
        for (int r = 0; r < rigs.Count; r++)
        {
            var rr = rigs[r];
            var rig = rr.Rig;
            if (rig == null || !rr.Enabled || rr.IsDestroyed || !rr.Owner.ActiveInHierarchy) continue;
            if (!view.IsEmpty && !InView(rig, rr.Owner.WorldMatrix, view)) continue;
            LitNeeded += rig.LitVertices;
            GlowNeeded += rig.GlowVertices;
            if (LitCount + rig.LitVertices > litCapacity || GlowCount + rig.GlowVertices > glowCapacity)
            {
                LeftOut++;
                continue;
            }
            Pose(rr, rig);
            var parts = rig.Parts;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int p = 0; p < parts.Length; p++)
            {
                var part = parts[p];
                if (part.Glows) GlowCount = Write(part, _world[p], glow, GlowCount, ref min, ref max);
                else LitCount = Write(part, _world[p], lit, LitCount, ref min, ref max);
            }
            if (min.X <= max.X) Boxes.Add((min, max));
            Characters++;
        }
    }

    private static bool InView(Rig rig, in Matrix4x4 world, ReadOnlySpan<Vector4> planes)
    {
        var c = Vector3.Transform(rig.ReachCenter, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float r = rig.Reach * scale;
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }

    /// <summary>World matrix of each part: its pose about its joint, on its parent, on the object.</summary>
    private void Pose(RigRenderer rr, Rig rig)
    {
        int n = rig.Parts.Length;
        if (_pose.Length < n)
        {
            _pose = new PartPose[n];
            _scratch = new PartPose[n];
            _world = new Matrix4x4[n];
        }
        var pose = _pose.AsSpan(0, n);
        var animator = rr.Owner.GetComponent<Animator>();
        if (animator != null) animator.Evaluate(pose, _scratch.AsSpan(0, n));
        else pose.Clear();
        var root = rr.Owner.WorldMatrix;
        for (int i = 0; i < n; i++)
        {
            var part = rig.Parts[i];
            ref readonly var pp = ref pose[i];
            var local = Matrix4x4.CreateFromYawPitchRoll(pp.Turn.Y, pp.Turn.X, pp.Turn.Z)
                * Matrix4x4.CreateTranslation(part.Joint + pp.Shift);
            _world[i] = local * (part.Parent >= 0 ? _world[part.Parent] : root);
        }
    }

    /// <summary>The box round each character written by the last fill, posed, in world space.</summary>
    public readonly List<(Vector3 Min, Vector3 Max)> Boxes = new();

    private static int Write(RigPart part, in Matrix4x4 m, Buffers into, int at, ref Vector3 min, ref Vector3 max)
    {
        var pos = part.Positions;
        var nor = part.Normals;
        var col = part.Colors;
        var ps = into.Positions;
        var ns = into.Normals;
        var cs = into.Colors;
        for (int i = 0; i < pos.Length; i++)
        {
            var p = Vector3.Transform(pos[i], m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            var q = Vector3.TransformNormal(nor[i], m);
            int k = (at + i) * 3;
            ps[k] = p.X; ps[k + 1] = p.Y; ps[k + 2] = p.Z;
            ns[k] = q.X; ns[k + 1] = q.Y; ns[k + 2] = q.Z;
            var c = col[i];
            int j = (at + i) * 4;
            cs[j] = c.R; cs[j + 1] = c.G; cs[j + 2] = c.B; cs[j + 3] = c.A;
        }
        return at + pos.Length;
    }

    /// <summary>
    /// Writes plain meshes (a character's shadow and the like) in world space, their tint baked
    /// into the vertex colours; a mesh that does not fit whole is left out. Returns the vertices written.
    /// </summary>
    public static int FillMeshes(IReadOnlyList<MeshRenderer> meshes, Buffers into) => FillMeshes(meshes, into, out _);

    /// <summary>As <see cref="FillMeshes(IReadOnlyList{MeshRenderer}, Buffers)"/>; <paramref name="needed"/> is what all of them would take.</summary>
    public static int FillMeshes(IReadOnlyList<MeshRenderer> meshes, Buffers into, out int needed)
    {
        int at = 0, capacity = into.Capacity;
        needed = 0;
        for (int m = 0; m < meshes.Count; m++)
        {
            var mr = meshes[m];
            var mesh = mr.Mesh;
            if (mesh == null || !mr.Enabled || mr.IsDestroyed) continue;
            int n = mesh.VertexCount - mesh.VertexCount % 3;
            needed += n;
            if (at + n > capacity) continue;
            var world = mr.Owner.WorldMatrix;
            var tint = mr.Tint;
            var pos = mesh.Positions;
            var nor = mesh.Normals;
            var col = mesh.Colors;
            for (int i = 0; i < n; i++)
            {
                var p = Vector3.Transform(pos[i], world);
                var q = i < nor.Count ? Vector3.TransformNormal(nor[i], world) : Vector3.UnitY;
                var c = i < col.Count ? col[i] : Color.White;
                int k = (at + i) * 3, j = (at + i) * 4;
                into.Positions[k] = p.X; into.Positions[k + 1] = p.Y; into.Positions[k + 2] = p.Z;
                into.Normals[k] = q.X; into.Normals[k + 1] = q.Y; into.Normals[k + 2] = q.Z;
                into.Colors[j] = (byte)(c.R * tint.R / 255);
                into.Colors[j + 1] = (byte)(c.G * tint.G / 255);
                into.Colors[j + 2] = (byte)(c.B * tint.B / 255);
                into.Colors[j + 3] = (byte)(c.A * tint.A / 255);
            }
            at += n;
        }
        return at;
    }

    /// <summary>Where a batch writes: spans over vertex memory sized for <see cref="Capacity"/> vertices.</summary>
    public readonly ref struct Buffers
    {
        public Buffers(Span<float> positions, Span<float> normals, Span<byte> colors)
        {
            Positions = positions;
            Normals = normals;
            Colors = colors;
        }

        public Span<float> Positions { get; }
        public Span<float> Normals { get; }
        public Span<byte> Colors { get; }
        public int Capacity => Math.Min(Math.Min(Positions.Length, Normals.Length) / 3, Colors.Length / 4);
    }
}
