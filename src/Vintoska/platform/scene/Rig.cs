using System.Numerics;

namespace Vintoska.Platform;

/// <summary>One rigid piece of a character: its triangles around its own joint, where that joint sits on its parent, and whether it glows.</summary>
public sealed class RigPart
{
    public RigPart(string name, int parent, Vector3 joint, MeshData mesh, bool glows = false)
    {
        Name = name;
        Parent = parent;
        Joint = joint;
        Glows = glows;
        int n = mesh.VertexCount - mesh.VertexCount % 3;
        Positions = new Vector3[n];
        Normals = new Vector3[n];
        Colors = new Color[n];
        for (int i = 0; i < n; i++)
        {
            Positions[i] = mesh.Positions[i];
            Normals[i] = mesh.Normals[i];
            Colors[i] = mesh.Colors[i];
        }
    }

    public string Name { get; }

    /// <summary>Index of the parent part (earlier in the rig), or -1 for a part on the object itself.</summary>
    public int Parent { get; }

    /// <summary>Rest position of this part's joint in its parent's space.</summary>
    public Vector3 Joint { get; }

    /// <summary>Drawn as it is, unlit (a staff's orb, sparkles).</summary>
    public bool Glows { get; }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int VertexCount => Positions.Length;
}

/// <summary>A character's pieces, parents before children. Shared by every copy of a kind.</summary>
public sealed class Rig
{
    public Rig(string name, IReadOnlyList<RigPart> parts)
    {
        Name = name;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Parent >= i) throw new ArgumentException($"Rig {name}: part {parts[i].Name} comes before its parent.");
        Parts = parts.ToArray();
        foreach (var p in Parts)
        {
            if (p.Glows) GlowVertices += p.VertexCount;
            else LitVertices += p.VertexCount;
        }
        var (min, max) = RestBounds();
        ReachCenter = (min + max) * 0.5f;
        // Limbs swing, staffs are raised and bodies lean: twice the rest box's half-diagonal holds every pose.
        Reach = (max - min).Length() + 0.2f;
    }

    /// <summary>A sphere in the rig's own space that holds it in any pose (for leaving out what is out of view).</summary>
    public Vector3 ReachCenter { get; }
    public float Reach { get; }

    public string Name { get; }
    public RigPart[] Parts { get; }
    public int LitVertices { get; }
    public int GlowVertices { get; }

    public int IndexOf(string part) => Array.FindIndex(Parts, p => p.Name == part);

    /// <summary>The box round the rig standing at rest, in its own space (before the object's scale).</summary>
    public (Vector3 Min, Vector3 Max) RestBounds()
    {
        var joints = new Vector3[Parts.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Parts.Length; i++)
        {
            var part = Parts[i];
            joints[i] = part.Joint + (part.Parent >= 0 ? joints[part.Parent] : Vector3.Zero);
            foreach (var p in part.Positions)
            {
                min = Vector3.Min(min, p + joints[i]);
                max = Vector3.Max(max, p + joints[i]);
            }
        }
        return min.X > max.X ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}

/// <summary>Draws a rig at its object, posed by the object's animator (at rest without one).</summary>
public sealed class RigRenderer : Component
{
    public Rig? Rig { get; set; }
}
