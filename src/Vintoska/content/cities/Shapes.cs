/*
 * Appends the triangles of simple solids to a mesh the caller passes in; the class itself keeps no
 * state. Each solid works out its corners and hands them to AddTriangle, mostly through Quad, and
 * Cone is just a Prism whose top radius is zero. Corner order matters throughout: for a triangle
 * a, b, c the product (b - a) x (c - a) points out of the solid. A shape used many times is built
 * once round the origin and then copied with Stamp, using a matrix from Place.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// Lean low-poly pieces for scenery, written straight into a mesh: no hidden caps, so the
/// thousands of trees and posts of a city stay cheap to draw.
/// </summary>
internal static class Shapes
{
    /// <summary>Copies every triangle of <paramref name="proto"/> through <paramref name="m"/>, with fresh flat normals.</summary>
    public static void Stamp(MeshData into, MeshData proto, Matrix4x4 m)
    {
        // Positions are read in threes and a leftover one or two are ignored. The colour of a
        // triangle's first corner stands for the whole triangle.
        var p = proto.Positions; var c = proto.Colors;
        for (int i = 0; i + 2 < p.Count; i += 3)
            into.AddTriangle(Vector3.Transform(p[i], m), Vector3.Transform(p[i + 1], m), Vector3.Transform(p[i + 2], m), c[i]);
    }

    /// <summary>
    /// Row-vector order: scale, then turn, then move, so the scale follows the shape's own axes and
    /// the position is not scaled. A yaw of 90 turns local +Z to world +X.
    /// </summary>
    public static Matrix4x4 Place(Vector3 at, float yawDegrees, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);

    public static Matrix4x4 Place(Vector3 at, float yawDegrees, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(at);

    /// <summary>
    /// The corners must go round the edge in order, because the split runs along the diagonal from
    /// a to c; swapping two of them folds the face or turns it over.
    /// </summary>
    public static void Quad(MeshData m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        m.AddTriangle(a, b, c, col);
        m.AddTriangle(a, c, d, col);
    }

    /// <summary>An upright tapered prism without a bottom; with a top only when <paramref name="capTop"/>.</summary>
    public static void Prism(MeshData m, Vector3 b, float r0, float r1, float h, int sides, Color col, bool capTop = false, float turn = 0f)
    {
        var top = b + new Vector3(0, h, 0);
        for (int i = 0; i < sides; i++)
        {
            // One side face per step, between two neighbouring angles; turn rotates the whole
            // ring, for instance to put a flat side where a corner would be.
            float a0 = turn + i * MathF.Tau / sides, a1 = turn + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Fakes side light from the angle of the face's middle: the factor runs from 0.86 to 1
            // and peaks at 0.7 radians and directly opposite. With four sides and no turn, face 0
            // gets about 1 and face 1 about 0.87.
            var shade = col.Scale(0.86f + 0.14f * MathF.Abs(MathF.Cos((a0 + a1) * 0.5f - 0.7f)));
            // With no top radius the two upper corners coincide, so one triangle does and an empty
            // second one is avoided.
            if (r1 <= 0f) m.AddTriangle(b + d0 * r0, top, b + d1 * r0, shade);
            else Quad(m, b + d0 * r0, top + d0 * r1, top + d1 * r1, b + d1 * r0, shade);
            if (capTop && r1 > 0f) m.AddTriangle(top, top + d1 * r1, top + d0 * r1, col);
        }
    }

    public static void Cone(MeshData m, Vector3 b, float r, float h, int sides, Color col, float turn = 0f) =>
        Prism(m, b, r, 0f, h, sides, col, false, turn);

    /// <summary>A four-sided stick between two points (branches, posts, rails).</summary>
    public static void Stick(MeshData m, Vector3 from, Vector3 to, float thickness, Color col, bool caps = false)
    {
        var axis = to - from;
        float len = axis.Length();
        // Points this close give no usable direction, and dividing by len would spoil every
        // corner, so nothing is drawn.
        if (len < 1e-4f) return;
        var dir = axis / len;
        // For a nearly upright stick the cross product with the Y axis shrinks towards zero and
        // cannot be normalised reliably, so the X axis serves as the side instead.
        var side = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        var up = Vector3.Cross(side, dir);
        float h = thickness * 0.5f;
        Vector3 C(Vector3 p, float s, float u) => p + side * (s * h) + up * (u * h);
        // Both ends list their corners in the same order, so a0 to b0 is one long edge of the
        // stick.
        var a0 = C(from, -1, -1); var a1 = C(from, 1, -1); var a2 = C(from, 1, 1); var a3 = C(from, -1, 1);
        var b0 = C(to, -1, -1); var b1 = C(to, 1, -1); var b2 = C(to, 1, 1); var b3 = C(to, -1, 1);
        Quad(m, a0, b0, b1, a1, col.Scale(0.85f)); Quad(m, a1, b1, b2, a2, col);
        Quad(m, a2, b2, b3, a3, col.Scale(0.95f)); Quad(m, a3, b3, b0, a0, col.Scale(0.9f));
        if (caps) { Quad(m, a0, a1, a2, a3, col); Quad(m, b3, b2, b1, b0, col); }
    }

    /// <summary>A box; the bottom face is left out when <paramref name="bottom"/> is false (things standing on the ground).</summary>
    public static void Box(MeshData m, Vector3 center, Vector3 size, Color col, float yawDegrees = 0f, bool bottom = false)
    {
        var h = size * 0.5f;
        var rot = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        // Takes corner signs of -1 or 1, scales them by the half size, turns them, then moves them
        // to the centre; yaw therefore spins the box about its own middle.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        Quad(m, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), col);
        if (bottom) Quad(m, P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), col.Scale(0.7f));
        Quad(m, P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), col.Scale(0.93f));
        Quad(m, P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), col.Scale(0.85f));
        Quad(m, P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), col.Scale(0.9f));
        Quad(m, P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), col.Scale(0.88f));
    }

    /// <summary>A low round lump (treetop, bush, rock); <paramref name="jitter"/> roughens it, the same for shared corners.</summary>
    public static void Blob(MeshData m, Vector3 center, Vector3 radius, Color col, int sides = 6, float jitter = 0f, int seed = 0)
    {
        const int rings = 3;
        var ring = new Vector3[rings + 1, sides];
        for (int r = 0; r <= rings; r++)
        {
            // Rows climb from the bottom pole to the top one: -90, -30, 30 and 90 degrees.
            float phi = MathF.PI * r / rings - MathF.PI / 2;
            for (int s = 0; s < sides; s++)
            {
                // Odd rows are shifted by half a step, so corners sit between those of the row
                // below.
                float a = MathF.Tau * (s + 0.5f * (r & 1)) / sides;
                float k = 1f + jitter * (Noise.Hash(r, s, seed) - 0.5f) * 2f;
                // Every point of a pole row has to land on the same spot; jitter there would tear
                // the tip open.
                if (r == 0 || r == rings) k = 1f;
                ring[r, s] = center + new Vector3(MathF.Cos(phi) * MathF.Cos(a) * radius.X * k, MathF.Sin(phi) * radius.Y * (r == 0 || r == rings ? 1f : k), -MathF.Cos(phi) * MathF.Sin(a) * radius.Z * k);
            }
        }
        for (int r = 0; r < rings; r++)
        {
            // Lighter towards the top: the three bands get 0.88, 0.94 and 1.
            var shade = col.Scale(0.82f + 0.18f * (r + 1) / rings);
            for (int s = 0; s < sides; s++)
            {
                // Wraps the last column back to the first, reusing its stored corners so that the
                // jittered seam closes.
                int s1 = (s + 1) % sides;
                if (r == 0) m.AddTriangle(ring[0, s], ring[1, s1], ring[1, s], shade);
                else if (r == rings - 1) m.AddTriangle(ring[r, s], ring[r, s1], ring[rings, s], shade);
                else Quad(m, ring[r, s], ring[r, s1], ring[r + 1, s1], ring[r + 1, s], shade);
            }
        }
    }

    /// <summary>A flat disc facing up.</summary>
    public static void Disc(MeshData m, Vector3 center, float radius, Color col, int sides = 10)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            // The later angle comes first so that the face points up.
            m.AddTriangle(center, center + radius * new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)), center + radius * new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)), col);
        }
    }
}
