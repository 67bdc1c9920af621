/*
 * Builds the jointed box model of a two-legged character from a set of proportions, colours and
 * optional drawing callbacks. Build lays the parts out from the hips upwards and outwards, each
 * with its own mesh, a parent index and a joint position relative to that parent. Part names are a
 * contract with CharacterMotion, which looks limbs up by name and leaves out the movement of a
 * name it can't find. Each call makes new meshes, so CharacterTemplates builds a rig once and lets
 * the copies share it.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// How a two-legged character looks: its proportions, its colours and the extras (hats, tools,
/// aprons) drawn on its head, body and hands. <see cref="Build"/> makes its rig of seven parts
/// (hips, torso, head, two arms, two legs) plus what its hands hold. Faces -Z.
/// </summary>
public sealed record Figure
{
    /// <summary>
    /// Stretches the vertical measures and joint heights; the head box, hands and shoes keep their
    /// own size.
    /// </summary>
    public float Height { get; init; } = 1f;
    public float Width { get; init; } = 1f;
    /// <summary>Limb thickness (skeletons are thin).</summary>
    public float Limb { get; init; } = 1f;
    /// <summary>Forward lean of the body at rest, radians (a ghoul's hunch).</summary>
    public float Hunch { get; init; }
    public float HeadSize { get; init; } = 1f;
    public required Color Skin { get; init; }
    public required Color Shirt { get; init; }
    public Color? Sleeves { get; init; }
    /// <summary>
    /// Colours nothing when Robe is set: hips and skirt then take Shirt.
    /// </summary>
    public required Color Pants { get; init; }
    public Color Shoes { get; init; } = Color.Hex(0x4A3424);
    public Color? Hair { get; init; }
    public Color Eyes { get; init; } = Color.Hex(0x1E1A18);
    /// <summary>A robe covers the legs to the ankles (wizards, scholars, acolytes).</summary>
    public bool Robe { get; init; }
    /// <summary>
    /// Draws in the head's scaled space, with the origin at the middle of the head box, so a hat
    /// follows HeadSize.
    /// </summary>
    public Action<MeshBuilder>? OnHead { get; init; }
    public Action<MeshBuilder>? OnTorso { get; init; }
    public Action<MeshBuilder>? InRightHand { get; init; }
    public Action<MeshBuilder>? InLeftHand { get; init; }
    /// <summary>Glowing things held in the right hand (the visitor's orb).</summary>
    public Action<MeshBuilder>? GlowInRightHand { get; init; }
    /// <summary>Glowing things circling the character (sparkles), turned as one.</summary>
    public Action<MeshBuilder>? GlowAround { get; init; }

    /// <summary>
    /// Measured from the ground, while ShoulderHeight counts up from the hips and HandDrop down
    /// from the shoulder, all before Height is applied. At Height 1 the shoulders are at 0.85 +
    /// 0.56 = 1.41.
    /// </summary>
    public const float HipHeight = 0.85f;
    public const float ShoulderHeight = 0.56f;
    public const float HandDrop = 0.58f;

    public Rig Build(string name)
    {
        float h = Height, w = Width, l = Limb, hs = HeadSize;
        var sleeves = Sleeves ?? Shirt;
        var parts = new List<RigPart>();
        MeshData Part(Action<MeshBuilder> draw) { var b = new MeshBuilder(name); draw(b); return b.Mesh; }

        // Hips must come first and Torso second, because the parts below name their parents by the
        // fixed indices 0 and 1.
        parts.Add(new RigPart("Hips", -1, new Vector3(0, HipHeight * h, 0), Part(b =>
            b.Box(new Vector3(0, 0.04f * h, 0), new Vector3(0.4f * w, 0.2f * h, 0.26f * w), Robe ? Shirt : Pants))));

        parts.Add(new RigPart("Torso", 0, Vector3.Zero, Part(b =>
        {
            // The hunch is baked into the mesh and not into the joint, so the neck and shoulder
            // positions below must be turned by the same angle to stay attached.
            b.Push(Matrix4x4.CreateRotationX(Hunch));
            b.Box(new Vector3(0, 0.32f * h, 0), new Vector3(0.44f * w, 0.52f * h, 0.27f * w), Shirt);
            b.Box(new Vector3(0, 0.08f * h, 0), new Vector3(0.46f * w, 0.07f * h, 0.29f * w), Shirt.Scale(0.75f));
            OnTorso?.Invoke(b);
            b.Pop();
        })));

        var neck = Vector3.Transform(new Vector3(0, 0.58f * h, 0), Matrix4x4.CreateRotationX(Hunch));
        parts.Add(new RigPart("Head", 1, neck, Part(b =>
        {
            b.Box(new Vector3(0, 0.04f * h, 0), new Vector3(0.13f, 0.1f * h, 0.13f), Skin.Scale(0.9f));
            b.Push(new Vector3(0, 0.24f * h, 0), 0, hs);
            b.Box(Vector3.Zero, new Vector3(0.36f, 0.36f, 0.34f), Skin);
            // The head's front face is at z = -0.17; the eyes are centred just beyond it so they
            // show.
            b.Box(new Vector3(-0.085f, 0.03f, -0.171f), new Vector3(0.06f, 0.07f, 0.01f), Eyes);
            b.Box(new Vector3(0.085f, 0.03f, -0.171f), new Vector3(0.06f, 0.07f, 0.01f), Eyes);
            if (Hair is Color hair)
            {
                b.Box(new Vector3(0, 0.17f, 0.02f), new Vector3(0.38f, 0.08f, 0.37f), hair);
                b.Box(new Vector3(0, 0.02f, 0.165f), new Vector3(0.38f, 0.3f, 0.06f), hair);
            }
            OnHead?.Invoke(b);
            b.Pop();
        })));

        var shoulder = Vector3.Transform(new Vector3(0, ShoulderHeight * h, 0), Matrix4x4.CreateRotationX(Hunch));
        foreach (var side in new[] { -1f, 1f })
        {
            bool right = side > 0;
            parts.Add(new RigPart(right ? "ArmR" : "ArmL", 1, shoulder + new Vector3(side * 0.29f * w, 0, 0), Part(b =>
            {
                b.Box(new Vector3(0, -0.26f * h, 0), new Vector3(0.13f * l, 0.52f * h, 0.13f * l), sleeves);
                b.Box(new Vector3(0, -HandDrop * h + 0.04f, 0), new Vector3(0.12f * l, 0.12f, 0.12f * l), Skin);
            })));
        }

        foreach (var side in new[] { -1f, 1f })
        {
            bool right = side > 0;
            parts.Add(new RigPart(right ? "LegR" : "LegL", 0, new Vector3(side * 0.11f * w, 0, 0), Part(b =>
            {
                // The leg hangs from the hip joint, so its length is the hip height and the shoe's
                // underside (-len + 0.05 - 0.05) meets the ground at rest.
                float len = HipHeight * h;
                if (Robe)
                {
                    // The robe's skirt swings with the legs in two halves.
                    b.Box(new Vector3(side * 0.02f, -len * 0.47f, 0), new Vector3(0.24f * w, len * 0.9f, 0.3f * w), Shirt.Scale(0.94f));
                }
                else b.Box(new Vector3(0, -len * 0.47f, 0), new Vector3(0.16f * l, len * 0.9f, 0.18f * l), Pants);
                b.Box(new Vector3(0, -len + 0.05f, -0.04f), new Vector3(0.18f * l, 0.1f, 0.27f), Shoes);
            })));
        }

        int armR = parts.FindIndex(p => p.Name == "ArmR");
        int armL = parts.FindIndex(p => p.Name == "ArmL");
        // The middle of the hand box, so held things are drawn around the grip and swing with the
        // arm.
        var hand = new Vector3(0, -HandDrop * h + 0.04f, 0);
        if (InRightHand != null) parts.Add(new RigPart("HeldR", armR, hand, Part(InRightHand)));
        if (InLeftHand != null) parts.Add(new RigPart("HeldL", armL, hand, Part(InLeftHand)));
        if (GlowInRightHand != null) parts.Add(new RigPart("GlowR", armR, hand, Part(GlowInRightHand), glows: true));
        // Has no parent, so it doesn't follow the hips; CharacterMotion turns and bobs parts whose
        // name starts with "Spin".
        if (GlowAround != null) parts.Add(new RigPart("Spin", -1, Vector3.Zero, Part(GlowAround), glows: true));
        return new Rig(name, parts);
    }
}
