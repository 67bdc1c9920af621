using System.Numerics;

namespace Vintoska.Content;

/// <summary>A city plan being drawn: pads in the order they are handed out, streets, water, landmarks, spawns.</summary>
internal sealed class TownPlan(CityPlan plan, bool mirror)
{
    public CityPlan Plan { get; } = plan;
    public List<Vector2> Pads { get; } = new();
    public List<Vector2> Spawns { get; } = new();

    private float Sx => mirror ? -1f : 1f;

    public Vector2 V(float x, float z) => new(x * Sx, z);

    public Vector2[] Path(params float[] xz)
    {
        var pts = new Vector2[xz.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = V(xz[2 * i], xz[2 * i + 1]);
        return pts;
    }

    public void Pad(float x, float z) => Pads.Add(V(x, z));
    public void Main(params float[] xz) => Plan.Roads.Add(new Road(Path(xz), 2f, RoadKind.Main));
    public void Street(params float[] xz) => Plan.Roads.Add(new Road(Path(xz), 1.5f, RoadKind.Street));
    public void Street(Vector2[] path) => Plan.Roads.Add(new Road(path, 1.5f, RoadKind.Street));
    public void River(float halfWidth, params float[] xz) => Plan.Water.Add(new RiverShape(Path(xz), halfWidth));
    public void Lake(float x, float z, float halfX, float halfZ, float corner) => Plan.Water.Add(new LakeShape(V(x, z), new Vector2(halfX, halfZ), corner));
    public void Sea(params float[] xz) => Plan.Water.Add(new SeaShape(Path(xz)));
    public void Landmark(string kind, float x, float z, float yaw = 0f, float scale = 1f) => Plan.Landmarks.Add(new Landmark(kind, V(x, z), yaw * Sx, scale));
    public void Spawn(float x, float z) => Spawns.Add(V(x, z));

    /// <summary>An arc of a circle about (cx, cz) from angle a0 to a1 (radians, 0 along +x), as a street.</summary>
    public Vector2[] Arc(float cx, float cz, float r, float a0, float a1, int steps = 12)
    {
        var pts = new Vector2[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = a0 + (a1 - a0) * i / steps;
            pts[i] = V(cx + r * MathF.Cos(a), cz + r * MathF.Sin(a));
        }
        return pts;
    }
}

/// <summary>
/// Each people builds its towns its own way: the Humans in a grid of streets, the Orcs in a
/// walled square round an open fighting ground, the Undead in staggered plots along crooked
/// lanes, the Elves in curved terraces following a shore. Each of a people's three cities puts
/// its water somewhere else: a river, a lake, the sea. Pads come in the order they are handed
/// out; a city takes the first 11 + its number, so the ones by the water come early.
/// </summary>
internal static class TownPlans
{
    public static void HumanGrid(TownPlan t, int number)
    {
        // three rows of five plots between straight streets, the main road through the middle
        float[] xs = { -27, -13.5f, 0, 13.5f, 27 };
        float[] zs = { -20, -34, -48 };
        switch (number)
        {
            case 1:
                // the river runs behind the back row, the main road bridges it
                t.River(6.5f, -320, -66, -120, -62, -40, -61, 40, -61, 120, -57, 320, -64);
                foreach (float x in xs) t.Pad(x, -48);
                foreach (float z in new float[] { -20, -34 }) foreach (float x in xs) t.Pad(x, z);
                t.Main(6.75f, 160, 6.75f, -12, 6.75f, -41, 6.75f, -75, 0, -130, -20, -320);
                t.Street(-20.25f, -12, -20.25f, -41);
                t.Landmark("big", -34, -98);
                t.Landmark("tower", 45, -18, -20);
                t.Landmark("tower", -45, -30, 15);
                t.Landmark("small", 36, -80);
                break;
            case 2:
                // a lake beside the town; its stream runs off behind
                xs = new float[] { -31, -17.5f, -4, 9.5f, 23 };
                t.Lake(-51, -34, 13, 21, 9);
                t.River(4.5f, -52, -54, -60, -90, -80, -140, -100, -200);
                foreach (float z in zs) t.Pad(-31, z);
                foreach (float z in zs) foreach (float x in xs) if (x != -31) t.Pad(x, z);
                t.Main(16.25f, 160, 16.25f, -12, 16.25f, -41, 16.25f, -80, 30, -150, 60, -320);
                t.Landmark("big", 8, -96);
                t.Landmark("tower", -62, -6, 10);
                t.Landmark("tower", 44, -44, -15);
                t.Landmark("small", -22, -74);
                break;
            default:
                // the sea beside the town, a pier into it
                xs = new float[] { -26, -12.5f, 1, 14.5f, 28 };
                t.Sea(420, 420, 34.5f, 420, 34.5f, 30, 34.5f, -20, 34.5f, -56, 44, -70, 70, -84, 420, -160);
                foreach (float z in zs) t.Pad(28, z);
                foreach (float z in zs) foreach (float x in xs) if (x != 28) t.Pad(x, z);
                t.Main(-5.75f, 160, -5.75f, -12, -5.75f, -41, -5.75f, -60, -20, -120, -40, -320);
                t.Street(21.25f, -12, 21.25f, -41);
                t.Landmark("pier", 33, -27);
                t.Landmark("big", -30, -92);
                t.Landmark("tower", -46, -16, 20);
                t.Landmark("tower", 20, -80, 0, 0.8f);
                break;
        }
        t.Street(-36, -12, 36, -12);
        t.Street(-36, -27, 36, -27);
        t.Street(-36, -41, 36, -41);
        if (number != 2) t.Street(-170, -8, -36, -12);
        if (number != 3) t.Street(36, -12, 170, -6);
        t.Spawn(number == 2 ? 16.25f : number == 1 ? 6.75f : -5.75f, 60);
        t.Spawn(-90, -10);
        t.Spawn(90, -9);
    }

    public static void OrcCamp(TownPlan t, int number)
    {
        // plots round the edge of a square, facing a ring road about the open ground in the middle
        float[] xs = { -28, -14, 0, 14, 28 };
        const float front = -18, back = -57;
        float[] sides = { -31, -44 };
        void Back() { foreach (float x in xs) t.Pad(x, back); }
        void Front() { foreach (float x in xs) t.Pad(x, front); }
        void Side(float x) { foreach (float z in sides) t.Pad(x, z); }
        switch (number)
        {
            case 1:
                // a mere beside the left-hand plots
                t.Lake(-47, -37.5f, 12.5f, 27, 6);
                t.Pad(-28, front); Side(-28); t.Pad(-28, back);
                foreach (float x in xs) if (x != -28) t.Pad(x, front);
                Side(28);
                foreach (float x in xs) if (x != -28) t.Pad(x, back);
                t.Landmark("big", 30, -100, -20);
                t.Landmark("tower", 50, -12, -15);
                break;
            case 2:
                // a muddy river behind the camp
                t.River(6.5f, -320, -60, -120, -74, -40, -70, 40, -70, 120, -80, 320, -66);
                Back(); Front(); Side(-28); Side(28);
                t.Landmark("big", -36, -110);
                t.Landmark("tower", 50, -30, -10);
                break;
            default:
                // the sea beside the right-hand plots (left, once mirrored)
                t.Sea(420, 420, 34.5f, 420, 34.5f, 20, 34.5f, -62, 46, -80, 80, -96, 420, -160);
                t.Pad(28, front); Side(28); t.Pad(28, back);
                foreach (float x in xs) if (x != 28) t.Pad(x, front);
                Side(-28);
                foreach (float x in xs) if (x != 28) t.Pad(x, back);
                t.Landmark("pier", 33, -75);
                t.Landmark("big", -36, -104);
                t.Landmark("tower", -50, -20, 10);
                break;
        }
        // the ring road and the gates through the palisade of plots
        t.Street(-21.5f, -24.5f, 21.5f, -24.5f, 21.5f, -50.5f, -21.5f, -50.5f, -21.5f, -24.5f);
        t.Main(7, 160, 7, -24.5f);
        t.Main(-7, -50.5f, -7, -72, -30, -150, -60, -320);
        t.Street(21.5f, -37.5f, 60, -37.5f, 170, -30);
        t.Street(-21.5f, -37.5f, -36, -37.5f);
        t.Landmark("small", 0, -37.5f);
        t.Spawn(7, 60);
        t.Spawn(90, -31);
        t.Spawn(-20, -140);
    }

    public static void UndeadLanes(TownPlan t, int number)
    {
        // staggered plots: four, then three set between them, row after row
        float[] wide = { -27, -9, 9, 27 }, narrow = { -18, 0, 18 };
        void Row(float[] xs, float z) { foreach (float x in xs) t.Pad(x, z); }
        switch (number)
        {
            case 1:
                // a black tarn behind the last row
                t.Lake(0, -70.3f, 27, 9, 6);
                t.River(4f, 27, -76, 60, -105, 90, -160, 110, -260);
                Row(narrow, -54); Row(wide, -18); Row(narrow, -30); Row(wide, -42);
                t.Landmark("big", -40, -100);
                t.Landmark("tower", 46, -30, -10);
                t.Landmark("tower", -46, -14, 20);
                break;
            case 2:
                // a grey sea along the left and behind
                t.Sea(-420, 420, -33.5f, 420, -33.5f, 10, -33.5f, -48, -24, -61.3f, 24, -61.3f, 60, -66, 420, -114, 420, -420, -420, -420);
                Row(narrow, -54); t.Pad(-27, -18); t.Pad(-27, -42);
                t.Pad(-9, -18); t.Pad(9, -18); t.Pad(27, -18); Row(narrow, -30); t.Pad(-9, -42); t.Pad(9, -42); t.Pad(27, -42);
                t.Landmark("pier", -30, -30);
                t.Landmark("big", 40, -100);
                t.Landmark("tower", 46, -14, -20);
                break;
            default:
                // a slow river crossing behind the town
                t.River(6.5f, -320, -34, -90, -56, -30, -67.8f, 30, -67.8f, 90, -78, 320, -98);
                Row(narrow, -54); Row(wide, -18); Row(narrow, -30); Row(wide, -42);
                t.Landmark("big", 36, -118);
                t.Landmark("tower", -46, -26, 15);
                t.Landmark("small", 46, -8);
                break;
        }
        // cross streets between the rows and a crooked lane zigzagging through the gaps
        foreach (float z in new float[] { -11, -24, -36, -48 }) t.Street(-38, z, 38, z);
        t.Main(0, 160, 0, -11);
        t.Street(0, -11, 0, -24, -9, -24, -9, -36, 0, -36, 0, -48, -9, -48, -9, -66);
        t.Main(-9, -66, -20, -150, -30, -320);
        t.Street(38, -24, 46, -24, 46, -48, 38, -48);
        t.Street(-38, -11, -170, -4);
        t.Street(38, -11, 170, -18);
        t.Spawn(0, 60);
        t.Spawn(-90, -6);
        t.Spawn(90, -14);
    }

    public static void ElvenShore(TownPlan t, int number)
    {
        // curved terraces round a shore to the left (right, once mirrored); the water lies beside
        // the town, its edge a circle of radius 33 about (-70, -34)
        const float cx = -70, cz = -34;
        void Ring(float r, params float[] angles)
        {
            foreach (float a in angles) t.Pad(cx + r * MathF.Cos(a), cz + r * MathF.Sin(a));
        }
        switch (number)
        {
            case 1: t.Lake(cx, cz, 33, 33, 33); break;
            case 2:
                // a broad river bending round the town's side
                var bend = new List<float> { -52, 320, -50, 60 };
                for (int i = 0; i <= 10; i++)
                {
                    float a = 1.5f - 3f * i / 10;
                    bend.Add(cx + 26 * MathF.Cos(a)); bend.Add(cz + 26 * MathF.Sin(a));
                }
                bend.AddRange(new float[] { -50, -130, -60, -320 });
                t.River(7f, bend.ToArray());
                break;
            default:
                // a bay: the coast bulges round the town's side
                var sea = new List<float> { -420, 420, -68, 420 };
                for (int i = 0; i <= 10; i++)
                {
                    float a = 1.5f - 3f * i / 10;
                    sea.Add(cx + 33 * MathF.Cos(a)); sea.Add(cz + 33 * MathF.Sin(a));
                }
                sea.AddRange(new float[] { -68, -420, -420, -420 });
                t.Sea(sea.ToArray());
                t.Landmark("pier", -38, -34);
                break;
        }
        // terraces of three plots, one behind the other from the shore, each a little wider
        Ring(40.3f, -0.31f, 0f, 0.31f);
        Ring(54, -0.235f, 0f, 0.235f);
        Ring(68, -0.185f, 0f, 0.185f);
        Ring(82, -0.153f, 0f, 0.153f);
        Ring(96, 0.137f, -0.137f);

        // curved streets between the terraces, an avenue out from the shore, the road in from the front
        foreach (float r in new float[] { 47, 61, 75, 89 }) t.Street(t.Arc(cx, cz, r, -0.4f, 0.4f, 10));
        t.Main(-34.5f, -27.85f, 40, -27.85f, 80, -24, 170, -20);
        t.Main(3.9f, 160, 3.9f, -21.5f);
        t.Landmark("big", 30, -96, -25);
        t.Landmark("tower", 36, -10, -15);
        t.Landmark("small", -14, -76);
        t.Spawn(2.6f, 60);
        t.Spawn(90, -30);
        t.Spawn(0, -140);
    }
}
