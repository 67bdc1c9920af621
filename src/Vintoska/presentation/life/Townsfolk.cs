/*
 * Describes characters as Figure data: colours and proportions, plus delegates that add clothes,
 * headgear and tools to a MeshBuilder. Of finds a people by name and asks it for its list; Human,
 * Orc, Undead and Elven build such lists, while Wizard is one shared figure. Making a Figure draws
 * nothing, as its shapes appear when its delegates are invoked with a builder. OrcFace and ElfEars
 * wrap a head delegate so that racial features come before headgear, and Spike turns the builder's
 * cone upside down.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The townsfolk of each people, four or more kinds each, in the people's colours.</summary>
public static class Townsfolk
{
    /// <summary>
    /// The static colour fields call this while the class is being initialised, so it must not read
    /// a static field declared further down, which would still hold its default value.
    /// </summary>
    private static Color H(uint rgb) => Color.Hex(rgb);

    /// <summary>
    /// An unknown people gives an empty list instead of null or an exception. A caller that picks
    /// one entry has to check the count first, because index 0 may not exist.
    /// </summary>
    public static IReadOnlyList<(string Name, Figure Look)> Of(string people) =>
        Content.Peoples.Find(people)?.Townsfolk() ?? Array.Empty<(string, Figure)>();

    /// <summary>
    /// Static initialisers run in textual order, and Wizard reads HumanSkin in its own initialiser.
    /// This line has to stay above Wizard, or his skin would get the default colour. Colours used
    /// inside the delegates are read later and do not depend on that order.
    /// </summary>
    private static readonly Color HumanSkin = H(0xF0C8A0), Wood = H(0x8A5C36), Iron = H(0x8C9298), Steel = H(0xC4CAD0);

    /// <summary>
    /// Each call makes a new array with new figures, so changing one does not touch another
    /// caller's list. In these shapes negative z is the front, and held items are placed around the
    /// hand at the origin. Thin plates laid over each other are stepped forward to avoid flickering
    /// in one plane: the Guard's gold plate has its front at -0.142 - 0.01 = -0.152, and the red
    /// stripe on it at -0.152 - 0.005 = -0.157.
    /// </summary>
    public static IReadOnlyList<(string Name, Figure Look)> Human() => new (string, Figure)[]
    {
        ("Peasant", new Figure
        {
            Skin = HumanSkin, Shirt = H(0x9A7446), Pants = H(0x6B5A3C), Hair = H(0x7A4A22),
            // A wide straw hat and a pitchfork.
            OnHead = b => { b.Cylinder(new Vector3(0, 0.17f, 0), 0.36f, 0.04f, H(0xE2C46A), 10); b.Cylinder(new Vector3(0, 0.2f, 0), 0.17f, 0.14f, H(0xD8B858), 8); },
            InRightHand = b => { b.Beam(new Vector3(0, -0.7f, 0), new Vector3(0, 0.9f, 0), 0.05f, Wood); b.Box(new Vector3(0, 0.95f, 0), new Vector3(0.24f, 0.03f, 0.03f), Iron); foreach (var x in new[] { -0.1f, 0f, 0.1f }) b.Box(new Vector3(x, 1.06f, 0), new Vector3(0.025f, 0.2f, 0.025f), Iron); },
        }),
        ("Smith", new Figure
        {
            Skin = H(0xE0B08A), Shirt = H(0xB8A088), Sleeves = H(0xE0B08A), Pants = H(0x4A3A30), Width = 1.12f, Hair = H(0x2E2420),
            // Leather apron and hammer.
            OnTorso = b => b.Box(new Vector3(0, 0.22f, -0.145f), new Vector3(0.4f, 0.62f, 0.02f), H(0x6A4226)),
            OnHead = b => b.Box(new Vector3(0, -0.16f, -0.15f), new Vector3(0.3f, 0.12f, 0.08f), H(0x2E2420)),
            InRightHand = b => { b.Beam(new Vector3(0, -0.05f, 0), new Vector3(0, -0.05f, -0.45f), 0.05f, Wood); b.Box(new Vector3(0, -0.05f, -0.47f), new Vector3(0.12f, 0.12f, 0.2f), H(0x50545A)); },
        }),
        ("Guard", new Figure
        {
            Skin = HumanSkin, Shirt = H(0xB0302A), Sleeves = Iron, Pants = H(0x3A3F4A), Shoes = H(0x2A2A2E),
            // Red tabard over mail, a round helmet and a long spear.
            OnTorso = b => { b.Box(new Vector3(0, 0.3f, -0.142f), new Vector3(0.3f, 0.5f, 0.02f), H(0xD8C070)); b.Box(new Vector3(0, 0.3f, -0.152f), new Vector3(0.1f, 0.28f, 0.01f), H(0xB0302A)); },
            OnHead = b => { b.Dome(new Vector3(0, 0.12f, 0), 0.23f, Steel, 3, 8); b.Cylinder(new Vector3(0, 0.1f, 0), 0.27f, 0.04f, Iron, 10); },
            InRightHand = b => { b.Beam(new Vector3(0, -0.8f, 0), new Vector3(0, 1.2f, 0), 0.05f, Wood); b.Cone(new Vector3(0, 1.2f, 0), 0.07f, 0.3f, Steel, 4); },
        }),
        ("Merchant", new Figure
        {
            Skin = HumanSkin, Shirt = H(0x3D7A4A), Pants = H(0x3D7A4A), Robe = true, Width = 1.15f, Hair = H(0xA8A098),
            // A long green coat with a gold belt, a feathered cap and a money bag.
            OnTorso = b => b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.47f, 0.06f, 0.3f), H(0xE8B93A)),
            OnHead = b => { b.Cylinder(new Vector3(0, 0.17f, 0), 0.22f, 0.12f, H(0x6A2A6A), 8); b.Beam(new Vector3(0.12f, 0.25f, 0.05f), new Vector3(0.26f, 0.45f, 0.15f), 0.04f, H(0xF2EBDA)); },
            InLeftHand = b => { b.Sphere(new Vector3(0, -0.1f, 0), 0.11f, H(0xC9A060), 3, 6); b.Box(new Vector3(0, 0.0f, 0), new Vector3(0.06f, 0.05f, 0.06f), H(0x8A6A3A)); },
        }),
        ("Milkmaid", new Figure
        {
            Skin = HumanSkin, Shirt = H(0x4F6FB0), Pants = H(0x4F6FB0), Robe = true, Hair = H(0xD8A050), Height = 0.95f,
            // A white bonnet and apron, a wooden bucket.
            OnTorso = b => b.Box(new Vector3(0, 0.15f, -0.142f), new Vector3(0.34f, 0.4f, 0.02f), H(0xF2EBDA)),
            OnHead = b => b.Dome(new Vector3(0, 0.1f, 0.02f), 0.21f, H(0xF2EBDA), 2, 8),
            InLeftHand = b => { b.Cylinder(new Vector3(0, -0.2f, 0), 0.11f, 0.2f, H(0x9A6A3A), 8, 0.13f); b.Disc(new Vector3(0, 0.0f, 0), 0.11f, H(0xF6F2E8), 8); },
        }),
    };

    /// <summary>
    /// OrcDark serves both as the brow colour in OrcFace and as the Hunter's skin, so changing it
    /// alters the brows of the other orcs too.
    /// </summary>
    private static readonly Color OrcSkin = H(0x6E9A44), OrcDark = H(0x557A34), Hide = H(0x8E6C46), Rust = H(0xA23424), Bone = H(0xEAE0C2);

    /// <summary>
    /// Returns a delegate and draws nothing itself. When that delegate runs, it adds the face first
    /// and then calls more with the same builder, so headgear uses the same head coordinates as the
    /// tusks. The tusks are plain cones and point up, from y -0.13 to -0.01; Spike would make them
    /// hang down.
    /// </summary>
    private static Action<MeshBuilder> OrcFace(Action<MeshBuilder>? more = null) => b =>
    {
        // Tusks from the lower jaw and a heavy brow.
        b.Cone(new Vector3(-0.1f, -0.13f, -0.17f), 0.035f, 0.12f, Bone, 4);
        b.Cone(new Vector3(0.1f, -0.13f, -0.17f), 0.035f, 0.12f, Bone, 4);
        // The box is centred, so it covers x -0.18 to 0.18 and its front lies at z -0.195.
        // Headgear meant to cover the brow has to reach further forward than that.
        b.Box(new Vector3(0, 0.09f, -0.175f), new Vector3(0.36f, 0.05f, 0.04f), OrcDark);
        // With no extra delegate the face is complete as it stands, so null is a valid argument.
        more?.Invoke(b);
    };

    /// <summary>
    /// The four heads go through OrcFace; a new orc whose OnHead skips it would have no tusks or
    /// brow. Sleeves repeat the skin colour so that the arms look bare, so a change of Skin needs
    /// the same change in Sleeves. Shoulder plates and horns are mirrored by a loop over s = -1 and
    /// 1, which multiplies x only: the horn tips stand at x -0.32 and 0.32.
    /// </summary>
    public static IReadOnlyList<(string Name, Figure Look)> Orc() => new (string, Figure)[]
    {
        ("Warrior", new Figure
        {
            Skin = OrcSkin, Shirt = H(0x5C534A), Sleeves = OrcSkin, Pants = H(0x4A3A2A), Width = 1.3f, Height = 1.08f, Limb = 1.3f, Eyes = H(0xE83A1A),
            // Iron chest plate with red straps, horned helmet, a big axe.
            OnTorso = b => { b.Box(new Vector3(0, 0.34f, -0.14f), new Vector3(0.5f, 0.36f, 0.03f), H(0x4D4C4C)); b.Beam(new Vector3(-0.22f, 0.5f, -0.16f), new Vector3(0.22f, 0.12f, -0.16f), 0.06f, Rust); foreach (var s in new[] { -1f, 1f }) b.Sphere(new Vector3(s * 0.3f, 0.52f, 0), 0.12f, H(0x4D4C4C), 2, 6); },
            OnHead = OrcFace(b => { b.Dome(new Vector3(0, 0.13f, 0), 0.22f, H(0x4D4C4C), 2, 8); foreach (var s in new[] { -1f, 1f }) b.Beam(new Vector3(s * 0.18f, 0.2f, 0), new Vector3(s * 0.32f, 0.42f, -0.04f), 0.06f, Bone); }),
            InRightHand = b => { b.Beam(new Vector3(0, -0.5f, 0), new Vector3(0, 0.7f, 0), 0.06f, H(0x5A4230)); b.Box(new Vector3(0, 0.58f, -0.16f), new Vector3(0.04f, 0.34f, 0.3f), H(0x9EA2A6)); },
        }),
        ("Worker", new Figure
        {
            Skin = OrcSkin, Shirt = Hide, Sleeves = OrcSkin, Pants = H(0x5A4230), Width = 1.2f, Limb = 1.2f, Eyes = H(0x2A1A10),
            // A hide vest and a rope belt; a pickaxe.
            OnTorso = b => b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.47f, 0.05f, 0.3f), H(0xC7A271)),
            OnHead = OrcFace(b => b.Box(new Vector3(0, 0.19f, 0.06f), new Vector3(0.1f, 0.1f, 0.28f), H(0x2A2018))),
            InRightHand = b => { b.Beam(new Vector3(0, -0.1f, 0.05f), new Vector3(0, -0.1f, -0.75f), 0.05f, H(0x7A5836)); b.Beam(new Vector3(0, -0.35f, -0.75f), new Vector3(0, 0.18f, -0.75f), 0.06f, H(0x7A7A7A)); },
        }),
        ("Hunter", new Figure
        {
            Skin = OrcDark, Shirt = H(0x7A5A3C), Sleeves = OrcDark, Pants = H(0x4A3A2A), Width = 1.1f, Height = 1.04f, Limb = 1.15f, Eyes = H(0xE8C03A),
            // A bone necklace, a wolf-pelt hood and a bone-tipped spear.
            OnTorso = b => { for (int i = -2; i <= 2; i++) Spike(b, new Vector3(i * 0.07f, 0.5f - MathF.Abs(i) * 0.02f, -0.15f), 0.025f, 0.08f, Bone, 4); },
            OnHead = OrcFace(b => { b.Box(new Vector3(0, 0.15f, 0.03f), new Vector3(0.4f, 0.1f, 0.4f), H(0x6C6A66)); b.Cone(new Vector3(-0.13f, 0.2f, 0.02f), 0.06f, 0.14f, H(0x6C6A66), 4); b.Cone(new Vector3(0.13f, 0.2f, 0.02f), 0.06f, 0.14f, H(0x6C6A66), 4); }),
            InRightHand = b => { b.Beam(new Vector3(0, -0.8f, 0), new Vector3(0, 1.1f, 0), 0.05f, H(0x5A4230)); b.Cone(new Vector3(0, 1.1f, 0), 0.06f, 0.28f, Bone, 4); },
        }),
        ("Drummer", new Figure
        {
            Skin = OrcSkin, Shirt = Rust, Sleeves = OrcSkin, Pants = H(0x36281D), Width = 1.25f, Limb = 1.2f, Eyes = H(0x2A1A10),
            // A red war sash, a topknot and a war drum at the hip.
            OnTorso = b => { b.Beam(new Vector3(-0.22f, 0.52f, -0.15f), new Vector3(0.22f, 0.05f, -0.15f), 0.08f, H(0xE0C070)); b.Cylinder(new Vector3(0.2f, -0.15f, -0.22f), 0.16f, 0.3f, H(0xC7A271), 8); },
            OnHead = OrcFace(b => { b.Cylinder(new Vector3(0, 0.18f, 0.04f), 0.06f, 0.12f, H(0x1A1410), 6); b.Sphere(new Vector3(0, 0.33f, 0.04f), 0.07f, H(0x1A1410), 2, 6); }),
            InRightHand = b => { b.Beam(new Vector3(0, 0, 0), new Vector3(0, 0, -0.3f), 0.04f, H(0x7A5836)); b.Sphere(new Vector3(0, 0, -0.32f), 0.05f, Bone, 2, 5); },
        }),
    };

    /// <summary>
    /// Sick is the shared green of the eyes of the Ghoul, the Bone Knight and the Acolyte, and of
    /// the Acolyte's lantern.
    /// </summary>
    private static readonly Color BoneWhite = H(0xE4DECE), Grave = H(0x4A4453), Purple = H(0x55306F), Sick = H(0x8CFF5E);

    /// <summary>
    /// Small differences in depth decide what is visible here. The Skeleton's three rib bands, at y
    /// 0.22, 0.34 and 0.46, have their front at z -0.143, and the breastbone's front at -0.146 lets
    /// it cross over them. The Acolyte's green box is narrower and lower than the lantern's dark
    /// frame but 0.01 deeper, so it stands out by 0.005 at the front and back and shows as a lit
    /// pane there.
    /// </summary>
    public static IReadOnlyList<(string Name, Figure Look)> Undead() => new (string, Figure)[]
    {
        ("Skeleton", new Figure
        {
            Skin = BoneWhite, Shirt = BoneWhite, Pants = BoneWhite, Shoes = BoneWhite.Scale(0.85f), Width = 0.85f, Limb = 0.6f, Eyes = H(0x2A1A3A),
            // Ribs shown as dark bands; a grin of teeth.
            OnTorso = b => { for (int i = 0; i < 3; i++) b.Box(new Vector3(0, 0.22f + i * 0.12f, -0.138f), new Vector3(0.36f, 0.04f, 0.01f), H(0x3A3440)); b.Box(new Vector3(0, 0.3f, -0.14f), new Vector3(0.05f, 0.44f, 0.012f), BoneWhite.Scale(1.05f)); },
            OnHead = b => b.Box(new Vector3(0, -0.1f, -0.171f), new Vector3(0.2f, 0.05f, 0.01f), H(0x3A3440)),
        }),
        ("Ghoul", new Figure
        {
            Skin = H(0x8C9A7A), Shirt = H(0x5D616B), Sleeves = H(0x8C9A7A), Pants = H(0x3B3F4E), Hunch = 0.45f, Height = 0.92f, Limb = 1.1f, Eyes = Sick,
            // Hunched, in rags, with long claws.
            OnTorso = b => { b.Box(new Vector3(0, 0.05f, -0.02f), new Vector3(0.5f, 0.12f, 0.32f), H(0x4E4650)); b.Sphere(new Vector3(0, 0.5f, 0.08f), 0.2f, H(0x7C8A6A), 2, 6); },
            OnHead = b => { b.Box(new Vector3(0, -0.14f, -0.17f), new Vector3(0.26f, 0.06f, 0.02f), H(0x2A2028)); b.Box(new Vector3(0, 0.17f, 0.05f), new Vector3(0.2f, 0.05f, 0.22f), H(0x5A5860)); },
            InRightHand = b => { foreach (var x in new[] { -0.04f, 0f, 0.04f }) Spike(b, new Vector3(x, -0.02f, -0.02f), 0.02f, 0.14f, H(0x2A2028), 3); },
            InLeftHand = b => { foreach (var x in new[] { -0.04f, 0f, 0.04f }) Spike(b, new Vector3(x, -0.02f, -0.02f), 0.02f, 0.14f, H(0x2A2028), 3); },
        }),
        ("Bone Knight", new Figure
        {
            Skin = BoneWhite, Shirt = H(0x5D616B), Sleeves = BoneWhite, Pants = H(0x3B3F4E), Limb = 0.7f, Height = 1.05f, Eyes = Sick,
            // Rusted breastplate, a crested helm, sword and shield.
            OnTorso = b => { b.Box(new Vector3(0, 0.34f, -0.14f), new Vector3(0.44f, 0.4f, 0.03f), H(0x6E6779)); b.Box(new Vector3(0, 0.34f, -0.157f), new Vector3(0.08f, 0.3f, 0.01f), Purple); },
            OnHead = b => { b.Box(new Vector3(0, 0.08f, 0), new Vector3(0.4f, 0.26f, 0.38f), H(0x6E6779)); b.Box(new Vector3(0, 0.03f, -0.19f), new Vector3(0.26f, 0.05f, 0.01f), H(0x1A1822)); b.Box(new Vector3(0, 0.3f, 0.02f), new Vector3(0.05f, 0.16f, 0.36f), Purple); },
            InRightHand = b => { b.Box(new Vector3(0, 0.3f, 0), new Vector3(0.05f, 0.7f, 0.1f), H(0xB0B4BC)); b.Box(new Vector3(0, -0.03f, 0), new Vector3(0.05f, 0.05f, 0.26f), H(0x3A3440)); },
            InLeftHand = b => { b.Box(new Vector3(-0.08f, 0.05f, 0), new Vector3(0.04f, 0.5f, 0.4f), Purple); b.Box(new Vector3(-0.1f, 0.05f, 0), new Vector3(0.02f, 0.2f, 0.14f), BoneWhite); },
        }),
        ("Acolyte", new Figure
        {
            Skin = H(0xB8B0C0), Shirt = Purple, Pants = Purple, Robe = true, Eyes = Sick,
            // A deep hood, a rope belt and a green lantern.
            OnTorso = b => b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.46f, 0.05f, 0.3f), H(0x8C8494)),
            OnHead = b => { b.Box(new Vector3(0, 0.05f, 0.04f), new Vector3(0.44f, 0.46f, 0.4f), Purple.Scale(0.85f)); b.Cone(new Vector3(0, 0.26f, 0.08f), 0.2f, 0.22f, Purple.Scale(0.8f), 6); },
            InLeftHand = b => { b.Beam(new Vector3(0, 0, 0), new Vector3(0, -0.15f, 0), 0.02f, H(0x3A3440)); b.Box(new Vector3(0, -0.26f, 0), new Vector3(0.14f, 0.2f, 0.14f), H(0x3A3440)); b.Box(new Vector3(0, -0.26f, 0), new Vector3(0.1f, 0.14f, 0.15f), Sick); },
        }),
    };

    /// <summary>
    /// ElfSkin is used for the faces and, separately, by ElfEars, so the two stay matched only
    /// while the elven figures take their Skin from this field.
    /// </summary>
    private static readonly Color ElfSkin = H(0xF4D8BC), Leaf = H(0x2E8A46), Teal = H(0x2E9C8F), Gold = H(0xF2CB52), Birch = H(0xD0B384);

    /// <summary>
    /// Works like OrcFace: the returned delegate draws the ears, then the optional headgear in the
    /// same head space. The ears are fixed to ElfSkin and cannot see the figure's own Skin, so an
    /// elf with another skin colour would need the colour passed in.
    /// </summary>
    private static Action<MeshBuilder> ElfEars(Action<MeshBuilder>? more = null) => b =>
    {
        // From the side of the head the ear runs 0.13 outwards, 0.12 up and 0.04 back. The next
        // beam is its mirror image, with only the sign of x changed, so edit both together.
        b.Beam(new Vector3(-0.17f, 0.02f, 0.02f), new Vector3(-0.3f, 0.14f, 0.06f), 0.05f, ElfSkin);
        b.Beam(new Vector3(0.17f, 0.02f, 0.02f), new Vector3(0.3f, 0.14f, 0.06f), 0.05f, ElfSkin);
        more?.Invoke(b);
    };

    /// <summary>
    /// Heights above 1 and widths below 1 give the elves their slender build. The Archer calls
    /// ElfEars without an argument and gets bare ears. The bow's two limbs share the grip at y
    /// 0.02, and the string joins their tips at y 0.6 and -0.56, so moving a tip means moving that
    /// end of the string. The Mage's glowing leaf sits in GlowInRightHand, apart from the staff,
    /// and its sphere reaches down to y 0.99 to touch the staff's top at 1.0.
    /// </summary>
    public static IReadOnlyList<(string Name, Figure Look)> Elven() => new (string, Figure)[]
    {
        ("Archer", new Figure
        {
            Skin = ElfSkin, Shirt = Leaf, Pants = H(0x6A5A3A), Hair = H(0xF0E0A0), Height = 1.08f, Width = 0.9f, Shoes = H(0x6A4A2A),
            // A green hooded cloak, a quiver and a longbow.
            OnTorso = b => { b.Box(new Vector3(0, 0.3f, 0.15f), new Vector3(0.42f, 0.6f, 0.03f), Leaf.Scale(0.8f)); b.Cylinder(new Vector3(0.1f, 0.2f, 0.19f), 0.06f, 0.45f, H(0x8A5C36), 6); },
            OnHead = ElfEars(),
            InLeftHand = b => { b.Beam(new Vector3(0, 0.02f, 0), new Vector3(0, 0.6f, -0.18f), 0.035f, Birch); b.Beam(new Vector3(0, 0.02f, 0), new Vector3(0, -0.56f, -0.18f), 0.035f, Birch); b.Beam(new Vector3(0, 0.6f, -0.18f), new Vector3(0, -0.56f, -0.18f), 0.01f, H(0xF4F1E8)); },
        }),
        ("Scholar", new Figure
        {
            Skin = ElfSkin, Shirt = H(0xF4F1E8), Pants = H(0xF4F1E8), Robe = true, Hair = H(0xC8C0D8), Height = 1.05f, Width = 0.95f,
            // A white robe with a gold hem and an open book.
            OnTorso = b => { b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.46f, 0.05f, 0.3f), Gold); b.Box(new Vector3(0, 0.5f, -0.142f), new Vector3(0.12f, 0.08f, 0.02f), Teal); },
            OnHead = ElfEars(b => b.Cylinder(new Vector3(0, 0.17f, 0), 0.19f, 0.03f, Gold, 8)),
            InLeftHand = b => { b.Box(new Vector3(0, 0.04f, -0.12f), new Vector3(0.3f, 0.03f, 0.22f), H(0xF6F2E2)); b.Box(new Vector3(0, 0.02f, -0.12f), new Vector3(0.32f, 0.02f, 0.24f), Teal); },
        }),
        ("Warden", new Figure
        {
            Skin = ElfSkin, Shirt = Teal, Sleeves = H(0xC9CED3), Pants = H(0x3A5A50), Hair = H(0x8A5A2A), Height = 1.1f, Width = 0.95f,
            // Silver scale armour, a leaf-shaped helm crest and a glaive.
            OnTorso = b => { b.Box(new Vector3(0, 0.34f, -0.142f), new Vector3(0.38f, 0.42f, 0.02f), H(0xC9CED3)); b.Box(new Vector3(0, 0.34f, -0.153f), new Vector3(0.08f, 0.3f, 0.01f), Gold); },
            OnHead = ElfEars(b => { b.Dome(new Vector3(0, 0.12f, 0), 0.21f, H(0xC9CED3), 2, 8); b.Box(new Vector3(0, 0.3f, 0.02f), new Vector3(0.04f, 0.14f, 0.3f), Gold); }),
            InRightHand = b => { b.Beam(new Vector3(0, -0.8f, 0), new Vector3(0, 1.1f, 0), 0.045f, Birch); b.Box(new Vector3(0, 1.25f, -0.04f), new Vector3(0.03f, 0.34f, 0.12f), H(0xE6EBEF)); },
        }),
        ("Mage", new Figure
        {
            Skin = ElfSkin, Shirt = H(0x3F62A6), Pants = H(0x3F62A6), Robe = true, Hair = H(0xF4F1E8), Height = 1.06f, Width = 0.95f,
            // A blue robe with a gold sash, a circlet and a white staff with a glowing leaf.
            OnTorso = b => b.Beam(new Vector3(-0.22f, 0.55f, -0.15f), new Vector3(0.22f, 0.05f, -0.15f), 0.06f, Gold),
            OnHead = ElfEars(b => b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.38f, 0.04f, 0.36f), Gold)),
            InRightHand = b => b.Beam(new Vector3(0, -0.8f, 0), new Vector3(0, 1.0f, 0), 0.05f, H(0xF3F0E6)),
            GlowInRightHand = b => b.Sphere(new Vector3(0, 1.08f, 0), 0.09f, H(0xB6FFF2), 2, 6),
        }),
    };

    /// <summary>The visitor: a robed wizard with a tall hat, a long beard, a staff with a glowing orb and sparkles about him.</summary>
    public static Figure Wizard { get; } = new()
    {
        Skin = HumanSkin, Shirt = H(0x3A3AA8), Pants = H(0x3A3AA8), Robe = true, Height = 1.1f, Width = 1.05f, Hair = H(0xE8E8EE),
        OnTorso = b =>
        {
            // The belt is a box around the whole body, reaching 0.15 to the front and back, not a
            // plate on the chest.
            b.Box(new Vector3(0, 0.1f, 0), new Vector3(0.47f, 0.05f, 0.3f), H(0xE8B93A));
            // The remainder of i lifts the middle patch: the three stand at (-0.1, 0.3), (0, 0.4)
            // and (0.1, 0.3).
            for (int i = 0; i < 3; i++) b.Box(new Vector3(-0.1f + i * 0.1f, 0.3f + (i % 2) * 0.1f, -0.142f), new Vector3(0.05f, 0.05f, 0.01f), H(0xFFE27A));
        },
        OnHead = b =>
        {
            // The beard falls over the chest; the hat is tall, bent at the tip, with a gold band.
            b.Box(new Vector3(0, -0.2f, -0.18f), new Vector3(0.3f, 0.3f, 0.06f), H(0xF0F0F4));
            Spike(b, new Vector3(0, -0.38f, -0.19f), 0.14f, 0.16f, H(0xF0F0F4), 4);
            // The hat is stacked, each piece starting where the one below ends: brim 0.16 to 0.2,
            // band 0.2 to 0.26, crown 0.26 to 0.58. A change to one height moves the start of the
            // pieces above it, including the pushed point of the tip.
            b.Cylinder(new Vector3(0, 0.16f, 0), 0.34f, 0.04f, H(0x2E2E90), 10);
            b.Cylinder(new Vector3(0, 0.2f, 0), 0.2f, 0.06f, H(0xE8B93A), 8);
            // The last argument narrows the crown from radius 0.2 to 0.1 at its top, which matches
            // the radius of the tip that follows.
            b.Cylinder(new Vector3(0, 0.26f, 0), 0.2f, 0.32f, H(0x2E2E90), 8, 0.1f);
            // The first push moves the origin to the crown's top and the second tilts around that
            // point, so the tip bends in place. The tilt of 0.6 radians leans towards positive z,
            // the back: the cone's point ends near y 0.58 + 0.22 * 0.83 = 0.76 and z 0.02 + 0.22 *
            // 0.56 = 0.14.
            b.Push(new Vector3(0, 0.58f, 0.02f)).Push(Matrix4x4.CreateRotationX(0.6f));
            b.Cone(Vector3.Zero, 0.1f, 0.22f, H(0x2E2E90), 6);
            // Two pushes need two pops; with one missing, shapes added later to this builder would
            // be shifted as well.
            b.Pop().Pop();
        },
        InRightHand = b =>
        {
            // The staff's top at 0.95, the crossbar at 0.97 and the orb in GlowInRightHand belong
            // together. The orb's lower edge is 1.12 - 0.14 = 0.98, which rests in the crossbar,
            // so a longer staff means moving the three.
            b.Beam(new Vector3(0, -0.85f, 0), new Vector3(0, 0.95f, 0), 0.06f, H(0x6A4226));
            b.Box(new Vector3(0, 0.97f, 0), new Vector3(0.16f, 0.05f, 0.05f), H(0x6A4226));
        },
        GlowInRightHand = b => b.Sphere(new Vector3(0, 1.12f, 0), 0.14f, H(0x9FE8FF), 3, 6),
        GlowAround = b =>
        {
            // Five sparkles on a ring about him and a faint star on the ground under his feet.
            for (int i = 0; i < 5; i++)
            {
                // Steps of 72 degrees. Positions here count from the ground at his feet, unlike
                // the hand and head delegates, which work around their own body part.
                float a = i * MathF.Tau / 5;
                // The doubled angle makes the height rise and fall twice in one turn, so the ring
                // is not flat. For i = 0 the sparkle is at (0.75, 1.1, 0); for i = 1 it is near
                // (0.23, 1.31, 0.71). The five heights run from about 0.77 to 1.43.
                var c = new Vector3(MathF.Cos(a) * 0.75f, 1.1f + 0.35f * MathF.Sin(a * 2), MathF.Sin(a) * 0.75f);
                // Five is odd, so the colours do not alternate all the way round: sparkles 4 and 0
                // are neighbours and both yellow.
                b.Sphere(c, 0.06f, i % 2 == 0 ? H(0xFFF0A0) : H(0xB0F0FF), 2, 4);
            }
            for (int i = 0; i < 8; i++)
            {
                // Eight rays, 45 degrees apart, each one flat triangle.
                float a = i * MathF.Tau / 8;
                // The product works per component: x and z are scaled to 1.05 for even rays and
                // 0.7 for odd ones, while the factor 1 for y keeps the star 0.04 above the ground,
                // so it does not flicker against it.
                var tip = new Vector3(MathF.Cos(a), 0.04f, MathF.Sin(a)) * new Vector3(i % 2 == 0 ? 1.05f : 0.7f, 1, i % 2 == 0 ? 1.05f : 0.7f);
                // This is the ray's direction turned by a quarter, so it is at right angles to the
                // ray and lies flat. Used on both sides of mid, it gives a base 0.24 wide.
                var side = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 0.12f;
                var mid = new Vector3(MathF.Cos(a) * 0.3f, 0.04f, MathF.Sin(a) * 0.3f);
                // The corner order decides which way the triangle faces. For i = 0 the corners are
                // (0.3, 0.04, -0.12), (0.3, 0.04, 0.12) and (1.05, 0.04, 0), whose cross product
                // points up; swapping two of them would turn it towards the ground.
                b.Mesh.AddTriangle(mid - side, mid + side, tip, H(0x7FD0FF));
            }
        },
    };

    /// <summary>A cone hanging down from <paramref name="at"/> (claws, teeth, a beard's point).</summary>
    private static void Spike(MeshBuilder b, Vector3 at, float radius, float length, Color col, int sides)
    {
        // With these matrices the left factor acts first: half a turn about x flips the cone, then
        // it is moved to its place. The base stays at the given point and the tip ends length
        // below it, so the beard's point runs from y -0.38 to -0.54. In the reverse order the
        // position would be turned too, and y -0.38 would become 0.38.
        b.Push(Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(at));
        b.Cone(Vector3.Zero, radius, length, col, sides);
        // Takes the flip off again, so the caller can go on drawing in its own space.
        b.Pop();
    }
}
