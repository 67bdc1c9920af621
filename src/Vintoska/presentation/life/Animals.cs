/*
 * Builds the animals as rigs of box, beam and cone meshes, paired with a gait and roaming figures.
 * Of takes a people's name and returns its animals, while Human, Orc and Elven put the lists
 * together. Each species method chooses sizes and colours and passes its head, and on four legs
 * its tail, as drawing callbacks to FourLegs or TwoLegs, which place the joints; Roams then sets
 * how the animal wanders. Nothing is cached: each call of a list method builds its meshes again,
 * so a caller that wants to reuse them must keep the list.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>An animal's rig with the gait that moves it, how fast its legs go, and how far and how often it roams.</summary>
public sealed record Beast(string Name, Rig Rig, Gait Gait, float StrideRate, float Stride)
{
    /// <summary>
    /// The defaults here hold only for a Beast that has not been through Roams; the three land
    /// lists pass each animal through it.
    /// </summary>
    public float WanderRadius { get; init; } = 6f;
    public float WanderTimer { get; init; } = 9f;
}

/// <summary>The animals of the Human, Orc and Elven lands (the Undead keep none). Low-poly, facing -Z.</summary>
public static class Animals
{
    private static Color H(uint rgb) => Color.Hex(rgb);

    /// <summary>
    /// An unknown people, or one whose Animals() is null, gives an empty list, so callers can loop
    /// over the result without a null check.
    /// </summary>
    public static IReadOnlyList<Beast> Of(string people) => Content.Peoples.Find(people)?.Animals() ?? Array.Empty<Beast>();

    // Hens and swans keep close, dogs, wolves and foxes range about; grazers linger.
    public static IReadOnlyList<Beast> Human() => new[] { Roams(Sheep(), 5, 11), Roams(Cow(), 5, 13), Roams(Chicken(), 4, 6), Roams(Dog(), 10, 6) };

    /// <summary>
    /// The two figures are the radius, then the timer: the wolf gets WanderRadius 11 and
    /// WanderTimer 7.
    /// </summary>
    public static IReadOnlyList<Beast> Orc() => new[] { Roams(Boar(), 7, 8), Roams(Wolf(), 11, 7), Roams(Goat(), 7, 8) };

    public static IReadOnlyList<Beast> Elven() => new[] { Roams(Deer(), 9, 10), Roams(Swan(), 4, 11), Roams(Fox(), 10, 6) };

    /// <summary>
    /// Copies the record with only the two wander values changed. The copy refers to the same Rig
    /// object as the beast passed in, so no mesh is built twice.
    /// </summary>
    private static Beast Roams(Beast b, float radius, float every) => b with { WanderRadius = radius, WanderTimer = every };

    /// <summary>
    /// Gives each part a mesh of its own, so its coordinates count from the part's joint and not
    /// from the animal's origin. Callers pass the animal's name, so all the meshes of one animal
    /// carry the same name.
    /// </summary>
    private static MeshData Part(string name, Action<MeshBuilder> draw)
    {
        var b = new MeshBuilder(name);
        draw(b);
        return b.Mesh;
    }

    /// <summary>
    /// A four-legged animal: a body box on four legs, a head on the neck at the front, a tail at
    /// the back. <paramref name="head"/> and <paramref name="tail"/> draw about their joints.
    /// </summary>
    private static Beast FourLegs(string name, float legLength, Vector3 body, Color coat, Color legs, Color hooves,
        Action<MeshBuilder> head, Action<MeshBuilder> tail, Action<MeshBuilder>? onBody = null, float legThickness = 0.12f, float strideRate = 2.6f)
    {
        // X is the width, Y the height and Z the length. The animal faces -Z, so the head joint
        // goes to -halfL and the tail joint to +halfL.
        float halfL = body.Z / 2, halfW = body.X / 2;
        var parts = new List<RigPart>
        {
            new("Hips", -1, new Vector3(0, legLength, 0), Part(name, b =>
            {
                // The belly lies 0.04 below the hip joint and the legs reach 0.06 above it, so
                // body and legs overlap by 0.1 and no gap shows at the top of a leg.
                b.Box(new Vector3(0, body.Y / 2 - 0.04f, 0), body, coat);
                // Extras go into the body's own mesh, measured from the hip joint, so they move
                // with the body. The goat passes none.
                onBody?.Invoke(b);
            })),
            new("Head", 0, new Vector3(0, body.Y * 0.75f, -halfL + 0.02f), Part(name, head)),
            new("Tail", 0, new Vector3(0, body.Y * 0.8f, halfL), Part(name, tail)),
        };
        // The signs pick the corner: -1 in x is left, -1 in z is front. The sheep is 0.62 wide and
        // 0.9 long with legs 0.1 thick, so its legs stand at x ±0.25 and z ±0.35. Their outer
        // faces, at 0.30, stay just inside the flank at 0.31.
        foreach (var (leg, x, z) in new[] { ("LegFL", -1f, -1f), ("LegFR", 1f, -1f), ("LegBL", -1f, 1f), ("LegBR", 1f, 1f) })
            parts.Add(new RigPart(leg, 0, new Vector3(x * (halfW - legThickness * 0.6f), 0.02f, z * (halfL - legThickness)), Part(name, b =>
            {
                b.Box(new Vector3(0, -legLength / 2 + 0.04f, 0), new Vector3(legThickness, legLength, legThickness), legs);
                // The hoof's underside is exactly legLength below the leg joint, and that joint is
                // 0.02 above the hips. With legs of 0.42 the hoof spans 0.02 to 0.10 above the
                // rig's origin, whatever the leg length.
                b.Box(new Vector3(0, -legLength + 0.04f, -0.01f), new Vector3(legThickness * 1.1f, 0.08f, legThickness * 1.2f), hooves);
            })));
        // Head, tail and legs name parent 0, so Hips must stay the first entry of the list; a part
        // put before it would become their parent.
        var rig = new Rig(name, parts);
        return new Beast(name, rig, Gait.Quadruped, strideRate, 0.5f);
    }

    /// <summary>
    /// Draws a mirrored pair in the head's space. Pass x as half the head's width plus about 0.001:
    /// the sheep's head is 0.26 wide, so x is 0.131 and each eye stands out 0.007. Widen a head
    /// without raising x and its eyes sink into it.
    /// </summary>
    private static void Eyes(MeshBuilder b, float x, float y, float z, float size = 0.05f)
    {
        b.Box(new Vector3(-x, y, z), new Vector3(0.012f, size, size), H(0x151210));
        b.Box(new Vector3(x, y, z), new Vector3(0.012f, size, size), H(0x151210));
    }

    private static Beast Sheep()
    {
        var wool = H(0xF2EEE2);
        var face = H(0x3A3230);
        // Legs and hooves share the face colour, so the hooves do not stand out. The second wool
        // box is wider than the body but shorter, and rises 0.04 above the back, which gives the
        // fleece a stepped outline.
        return FourLegs("Sheep", 0.42f, new Vector3(0.62f, 0.55f, 0.9f), wool, face, face,
            head: b =>
            {
                b.Box(new Vector3(0, 0.02f, -0.16f), new Vector3(0.26f, 0.3f, 0.34f), face);
                b.Box(new Vector3(0, 0.17f, -0.1f), new Vector3(0.3f, 0.1f, 0.24f), wool);
                // The ear starts 0.01 inside the head's side, at 0.13, and reaches out to 0.24.
                b.Box(new Vector3(-0.18f, 0.08f, -0.06f), new Vector3(0.12f, 0.05f, 0.08f), face);
                b.Box(new Vector3(0.18f, 0.08f, -0.06f), new Vector3(0.12f, 0.05f, 0.08f), face);
                Eyes(b, 0.131f, 0.07f, -0.22f);
            },
            tail: b => b.Box(new Vector3(0, -0.08f, 0.05f), new Vector3(0.14f, 0.16f, 0.1f), wool),
            onBody: b => { b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.68f, 0.5f, 0.8f), wool.Scale(0.97f)); },
            legThickness: 0.1f, strideRate: 3f);
    }

    private static Beast Cow()
    {
        var hide = H(0xF4F0E8);
        var patch = H(0x2A2420);
        return FourLegs("Cow", 0.62f, new Vector3(0.72f, 0.7f, 1.5f), hide, hide, patch,
            head: b =>
            {
                b.Box(new Vector3(0, 0.05f, -0.22f), new Vector3(0.4f, 0.42f, 0.46f), hide);
                b.Box(new Vector3(0, -0.07f, -0.48f), new Vector3(0.34f, 0.2f, 0.1f), H(0xE8A8A0));
                // Narrower than the head and only 0.01 higher, so it shows as a dark patch on the
                // crown alone.
                b.Box(new Vector3(0, 0.2f, -0.2f), new Vector3(0.28f, 0.14f, 0.24f), patch);
                b.Beam(new Vector3(-0.18f, 0.27f, -0.16f), new Vector3(-0.32f, 0.38f, -0.2f), 0.05f, H(0xE8DCC0));
                b.Beam(new Vector3(0.18f, 0.27f, -0.16f), new Vector3(0.32f, 0.38f, -0.2f), 0.05f, H(0xE8DCC0));
                Eyes(b, 0.201f, 0.12f, -0.32f, 0.06f);
            },
            tail: b => { b.Beam(new Vector3(0, 0, 0), new Vector3(0, -0.5f, 0.08f), 0.04f, hide); b.Box(new Vector3(0, -0.52f, 0.08f), new Vector3(0.08f, 0.12f, 0.08f), patch); },
            onBody: b =>
            {
                // Each patch pushes 0.01 through one flank, at 0.36, so it shows on that side
                // only: this one on the left, the next on the right. A change to the body's width
                // must move both.
                b.Box(new Vector3(-0.2f, 0.44f, 0.2f), new Vector3(0.34f, 0.4f, 0.5f), patch);
                b.Box(new Vector3(0.25f, 0.3f, -0.35f), new Vector3(0.24f, 0.36f, 0.36f), patch);
                // Hangs 0.03 below the belly, towards the hind legs.
                b.Box(new Vector3(0, -0.02f, 0.4f), new Vector3(0.3f, 0.1f, 0.24f), H(0xF0A8A0));
            },
            legThickness: 0.14f, strideRate: 2.2f);
    }

    private static Beast Dog()
    {
        var fur = H(0xB07A44);
        var dark = H(0x5A3A22);
        // The red box is only 0.02 wider than the body and lower than its back, so it shows as a
        // strip on each side of the neck end. The tail beam rises as it goes back, unlike the
        // wolf's, which falls.
        return FourLegs("Dog", 0.36f, new Vector3(0.34f, 0.34f, 0.72f), fur, fur, dark,
            head: b =>
            {
                b.Box(new Vector3(0, 0.14f, -0.1f), new Vector3(0.28f, 0.26f, 0.28f), fur);
                b.Box(new Vector3(0, 0.08f, -0.3f), new Vector3(0.16f, 0.14f, 0.18f), fur.Scale(1.1f));
                b.Box(new Vector3(0, 0.12f, -0.4f), new Vector3(0.07f, 0.06f, 0.03f), H(0x151210));
                // The ears lie against the sides of the head, standing out 0.01, and rise 0.03
                // above its top.
                b.Box(new Vector3(-0.12f, 0.22f, -0.04f), new Vector3(0.06f, 0.16f, 0.12f), dark);
                b.Box(new Vector3(0.12f, 0.22f, -0.04f), new Vector3(0.06f, 0.16f, 0.12f), dark);
                Eyes(b, 0.141f, 0.19f, -0.18f, 0.045f);
            },
            tail: b => b.Beam(new Vector3(0, 0, 0), new Vector3(0, 0.25f, 0.25f), 0.06f, fur),
            onBody: b => b.Box(new Vector3(0, 0.2f, -0.28f), new Vector3(0.36f, 0.06f, 0.1f), H(0xC0362C)),
            legThickness: 0.08f, strideRate: 3.6f);
    }

    private static Beast Boar()
    {
        var bristle = H(0x5E4632);
        var snout = H(0xB08070);
        // The loop in onBody sets four tufts along the back, at z -0.4, -0.24, -0.08 and 0.08.
        // Each is 0.12 long, which leaves gaps of 0.04. Their height of 0.56 is a plain number
        // fitted to a back at 0.52, so it must follow a change to the body's height.
        return FourLegs("Boar", 0.34f, new Vector3(0.56f, 0.56f, 1.05f), bristle, bristle.Scale(0.8f), H(0x2A2018),
            head: b =>
            {
                b.Box(new Vector3(0, -0.02f, -0.16f), new Vector3(0.42f, 0.4f, 0.34f), bristle);
                b.Box(new Vector3(0, -0.08f, -0.38f), new Vector3(0.2f, 0.18f, 0.14f), snout);
                // The tusks start at the sides of the snout, below its middle, and run up,
                // outwards and forwards.
                b.Beam(new Vector3(-0.1f, -0.12f, -0.38f), new Vector3(-0.16f, 0.06f, -0.45f), 0.04f, H(0xEAE0C2));
                b.Beam(new Vector3(0.1f, -0.12f, -0.38f), new Vector3(0.16f, 0.06f, -0.45f), 0.04f, H(0xEAE0C2));
                b.Box(new Vector3(-0.16f, 0.2f, -0.08f), new Vector3(0.08f, 0.12f, 0.06f), bristle.Scale(0.8f));
                b.Box(new Vector3(0.16f, 0.2f, -0.08f), new Vector3(0.08f, 0.12f, 0.06f), bristle.Scale(0.8f));
                Eyes(b, 0.211f, 0.06f, -0.24f, 0.045f);
            },
            tail: b => b.Beam(new Vector3(0, 0, 0), new Vector3(0, -0.16f, 0.1f), 0.035f, bristle),
            onBody: b => { for (int i = 0; i < 4; i++) b.Box(new Vector3(0, 0.56f, -0.4f + i * 0.16f), new Vector3(0.08f, 0.1f, 0.12f), H(0x2E2218)); },
            legThickness: 0.11f, strideRate: 3.2f);
    }

    private static Beast Wolf()
    {
        var fur = H(0x7C7A76);
        var pale = H(0xC8C4BC);
        return FourLegs("Wolf", 0.46f, new Vector3(0.38f, 0.42f, 0.95f), fur, fur.Scale(0.9f), H(0x3A3836),
            head: b =>
            {
                b.Box(new Vector3(0, 0.12f, -0.12f), new Vector3(0.32f, 0.3f, 0.3f), fur);
                b.Box(new Vector3(0, 0.04f, -0.36f), new Vector3(0.16f, 0.14f, 0.24f), pale);
                b.Box(new Vector3(0, 0.08f, -0.49f), new Vector3(0.07f, 0.06f, 0.03f), H(0x151210));
                b.Cone(new Vector3(-0.1f, 0.26f, -0.06f), 0.06f, 0.16f, fur.Scale(0.8f), 4);
                b.Cone(new Vector3(0.1f, 0.26f, -0.06f), 0.06f, 0.16f, fur.Scale(0.8f), 4);
                Eyes(b, 0.161f, 0.16f, -0.2f, 0.04f);
            },
            tail: b => b.Beam(new Vector3(0, 0, 0), new Vector3(0, -0.3f, 0.35f), 0.1f, fur.Scale(0.9f)),
            onBody: b => b.Box(new Vector3(0, 0.1f, -0.15f), new Vector3(0.3f, 0.2f, 0.5f), pale),
            legThickness: 0.09f, strideRate: 3f);
    }

    private static Beast Goat()
    {
        var coat = H(0xD8CCB0);
        var horn = H(0x5A4A3A);
        return FourLegs("Goat", 0.44f, new Vector3(0.38f, 0.42f, 0.75f), coat, coat.Scale(0.85f), H(0x3A3028),
            head: b =>
            {
                b.Box(new Vector3(0, 0.16f, -0.12f), new Vector3(0.22f, 0.26f, 0.32f), coat);
                // Overlaps the underside of the head by 0.01 and hangs below it as a beard.
                b.Box(new Vector3(0, -0.04f, -0.18f), new Vector3(0.08f, 0.16f, 0.06f), coat.Scale(0.8f));
                // The horns sweep back: z goes from -0.04 to 0.16, away from the face.
                b.Beam(new Vector3(-0.07f, 0.28f, -0.04f), new Vector3(-0.14f, 0.44f, 0.16f), 0.05f, horn);
                b.Beam(new Vector3(0.07f, 0.28f, -0.04f), new Vector3(0.14f, 0.44f, 0.16f), 0.05f, horn);
                Eyes(b, 0.111f, 0.2f, -0.18f, 0.04f);
            },
            tail: b => b.Box(new Vector3(0, 0.05f, 0.04f), new Vector3(0.08f, 0.14f, 0.08f), coat),
            legThickness: 0.08f, strideRate: 3.2f);
    }

    private static Beast Deer()
    {
        var coat = H(0xB8804A);
        var pale = H(0xF0E2C8);
        var antler = H(0xE6D6B0);
        // The pale spots on the back sit at a fixed height of 0.43, fitted to a back at 0.42. A
        // taller body would swallow them.
        return FourLegs("Deer", 0.7f, new Vector3(0.4f, 0.46f, 1.0f), coat, coat.Scale(0.9f), H(0x3A2A1E),
            head: b =>
            {
                // The neck is part of the head's mesh, so both turn about the joint at the body.
                // The head, ears and antlers are therefore drawn about 0.4 or more above that
                // joint.
                b.Beam(new Vector3(0, -0.05f, 0.02f), new Vector3(0, 0.35f, -0.14f), 0.16f, coat);
                b.Box(new Vector3(0, 0.4f, -0.22f), new Vector3(0.2f, 0.2f, 0.32f), coat);
                b.Box(new Vector3(0, 0.36f, -0.39f), new Vector3(0.08f, 0.06f, 0.03f), H(0x151210));
                // Draws one side per pass, with s mirroring x, so both antlers and ears stay
                // symmetrical.
                foreach (var s in new[] { -1f, 1f })
                {
                    b.Beam(new Vector3(s * 0.06f, 0.5f, -0.18f), new Vector3(s * 0.2f, 0.78f, -0.1f), 0.035f, antler);
                    // This tine starts on the main beam, a little over halfway up, and the next
                    // one starts at the beam's end (0.2, 0.78, -0.1). Move the main beam and both
                    // starts must move too, or the tines come loose.
                    b.Beam(new Vector3(s * 0.14f, 0.66f, -0.13f), new Vector3(s * 0.1f, 0.82f, -0.24f), 0.03f, antler);
                    b.Beam(new Vector3(s * 0.2f, 0.78f, -0.1f), new Vector3(s * 0.3f, 0.9f, -0.02f), 0.03f, antler);
                    b.Box(new Vector3(s * 0.13f, 0.48f, -0.14f), new Vector3(0.1f, 0.05f, 0.04f), coat);
                }
                Eyes(b, 0.101f, 0.44f, -0.28f, 0.04f);
            },
            tail: b => b.Box(new Vector3(0, 0, 0.03f), new Vector3(0.1f, 0.14f, 0.06f), pale),
            onBody: b => { foreach (var (x, z) in new[] { (-0.12f, -0.2f), (0.1f, 0f), (-0.08f, 0.22f), (0.13f, -0.3f) }) b.Box(new Vector3(x, 0.43f, z), new Vector3(0.06f, 0.02f, 0.06f), pale); },
            legThickness: 0.07f, strideRate: 2.6f);
    }

    private static Beast Fox()
    {
        var fur = H(0xE07A2E);
        var white = H(0xF6EEE0);
        // Legs and hooves take one dark colour and read as stockings. The white tail tip begins at
        // z 0.39, just before the beam ends at 0.4, so the two join.
        return FourLegs("Fox", 0.3f, new Vector3(0.28f, 0.3f, 0.62f), fur, H(0x2A2220), H(0x2A2220),
            head: b =>
            {
                b.Box(new Vector3(0, 0.1f, -0.08f), new Vector3(0.26f, 0.22f, 0.22f), fur);
                b.Box(new Vector3(0, 0.04f, -0.26f), new Vector3(0.12f, 0.1f, 0.2f), white);
                b.Box(new Vector3(0, 0.06f, -0.37f), new Vector3(0.05f, 0.05f, 0.03f), H(0x151210));
                b.Cone(new Vector3(-0.08f, 0.2f, -0.05f), 0.06f, 0.15f, fur, 4);
                b.Cone(new Vector3(0.08f, 0.2f, -0.05f), 0.06f, 0.15f, fur, 4);
                Eyes(b, 0.131f, 0.14f, -0.14f, 0.035f);
            },
            tail: b => { b.Beam(new Vector3(0, 0, 0), new Vector3(0, -0.05f, 0.4f), 0.14f, fur); b.Box(new Vector3(0, -0.05f, 0.45f), new Vector3(0.12f, 0.12f, 0.12f), white); },
            onBody: b => b.Box(new Vector3(0, 0.06f, -0.12f), new Vector3(0.22f, 0.14f, 0.3f), white),
            legThickness: 0.07f, strideRate: 3.8f);
    }

    /// <summary>A bird: a round body on two legs, a head on a neck, wings at the sides and a tail.</summary>
    private static Beast TwoLegs(string name, float legLength, Vector3 body, Color feathers, Color feet,
        Action<MeshBuilder> head, Color wing, Color tailColor, float strideRate)
    {
        // Hips comes first because the other parts name it as parent 0. The body rests right on
        // the hip joint, without the drop used in FourLegs. Each wing's joint is on the flank at
        // three quarters of the body's height, and most of the wing hangs below it, so it turns
        // near its top edge.
        var parts = new List<RigPart>
        {
            new("Hips", -1, new Vector3(0, legLength, 0), Part(name, b => b.Box(new Vector3(0, body.Y / 2, 0), body, feathers))),
            new("Head", 0, new Vector3(0, body.Y * 0.8f, -body.Z / 2 + 0.02f), Part(name, head)),
            new("Tail", 0, new Vector3(0, body.Y * 0.7f, body.Z / 2), Part(name, b => b.Box(new Vector3(0, 0.06f, 0.06f), new Vector3(body.X * 0.5f, body.Y * 0.45f, 0.14f), tailColor))),
            new("WingL", 0, new Vector3(-body.X / 2, body.Y * 0.75f, 0), Part(name, b => b.Box(new Vector3(-0.02f, -body.Y * 0.2f, 0.04f), new Vector3(0.05f, body.Y * 0.5f, body.Z * 0.75f), wing))),
            new("WingR", 0, new Vector3(body.X / 2, body.Y * 0.75f, 0), Part(name, b => b.Box(new Vector3(0.02f, -body.Y * 0.2f, 0.04f), new Vector3(0.05f, body.Y * 0.5f, body.Z * 0.75f), wing))),
        };
        // The legs stand at 0.22 of the body's width from the middle: ±0.066 for the chicken,
        // which is 0.3 wide.
        foreach (var (leg, x) in new[] { ("LegL", -1f), ("LegR", 1f) })
            parts.Add(new RigPart(leg, 0, new Vector3(x * body.X * 0.22f, 0.02f, 0.02f), Part(name, b =>
            {
                b.Box(new Vector3(0, -legLength / 2, 0), new Vector3(0.04f, legLength, 0.04f), feet);
                // The sole ends level with the leg, and the foot is shifted towards -Z so that the
                // toes point forwards.
                b.Box(new Vector3(0, -legLength + 0.015f, -0.04f), new Vector3(0.1f, 0.03f, 0.14f), feet);
            })));
        return new Beast(name, new Rig(name, parts), Gait.Bird, strideRate, 0.6f);
    }

    private static Beast Chicken()
    {
        var white = H(0xF6F2E6);
        return TwoLegs("Chicken", 0.18f, new Vector3(0.3f, 0.3f, 0.4f), white, H(0xE8A030),
            head: b =>
            {
                b.Box(new Vector3(0, 0.12f, -0.04f), new Vector3(0.16f, 0.22f, 0.16f), white);
                // The comb's lower edge meets the top of the head at 0.23, so the two heights
                // belong together.
                b.Box(new Vector3(0, 0.28f, -0.03f), new Vector3(0.04f, 0.1f, 0.14f), H(0xD8302A));
                b.Box(new Vector3(0, 0.14f, -0.15f), new Vector3(0.06f, 0.05f, 0.08f), H(0xE8A030));
                b.Box(new Vector3(0, 0.07f, -0.12f), new Vector3(0.04f, 0.07f, 0.04f), H(0xD8302A));
                Eyes(b, 0.081f, 0.18f, -0.07f, 0.03f);
            },
            wing: white.Scale(0.92f), tailColor: white.Scale(0.95f), strideRate: 4.5f);
    }

    private static Beast Swan()
    {
        var white = H(0xFBFAF4);
        return TwoLegs("Swan", 0.2f, new Vector3(0.42f, 0.34f, 0.72f), white, H(0x2A2A2A),
            head: b =>
            {
                // The long neck curves up and forward to a small head with an orange bill.
                b.Beam(new Vector3(0, 0, 0.02f), new Vector3(0, 0.32f, -0.02f), 0.09f, white);
                // Starts at the point where the lower neck beam ends; change one and the other
                // must follow, or the neck breaks.
                b.Beam(new Vector3(0, 0.32f, -0.02f), new Vector3(0, 0.5f, -0.1f), 0.08f, white);
                b.Box(new Vector3(0, 0.52f, -0.14f), new Vector3(0.1f, 0.1f, 0.14f), white);
                b.Box(new Vector3(0, 0.5f, -0.25f), new Vector3(0.06f, 0.05f, 0.1f), H(0xF08A2A));
                // A dark band round the root of the bill. It stands only 0.005 in front of the
                // head, so it shows just above and beside the bill.
                b.Box(new Vector3(0, 0.52f, -0.2f), new Vector3(0.07f, 0.06f, 0.03f), H(0x1A1A1A));
            },
            wing: white.Scale(0.94f), tailColor: white, strideRate: 3.2f);
    }
}
