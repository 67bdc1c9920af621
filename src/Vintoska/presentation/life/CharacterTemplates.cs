using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The templates of the characters: townsfolk and animals of each people (wanderers with an
/// agent, an animation controller and <see cref="NPCMovement"/>), the visitor and its burst.
/// Rigs are made once per run and shared by every copy.
/// </summary>
public static class CharacterTemplates
{
    /// <summary>Characters are drawn larger than life, so they read at the town's usual zoom.</summary>
    public const float FolkScale = 1.5f, VisitorScale = 1.8f;

    private static readonly Dictionary<string, ObjectTemplate[]> Folk = new();
    private static readonly Dictionary<string, ObjectTemplate[]> Beasts = new();
    private static ObjectTemplate? _visitor;
    private static int _copies;

    public static ObjectTemplate[] TownsfolkOf(string people)
    {
        lock (Folk)
        {
            if (Folk.TryGetValue(people, out var t)) return t;
            t = Townsfolk.Of(people).Select(f =>
            {
                var rig = f.Look.Build(people + " " + f.Name);
                var motion = new CharacterMotion(rig, Gait.Biped, 2.3f, 0.32f);
                // Townsfolk keep to the streets and lawns of the whole town; some roam farther than others.
                var (radius, every) = Roaming(f.Name);
                return Wanderer(people + " " + f.Name, rig, motion, speed: 1.6f, radius, every, mask: NavGrid.AllAreas);
            }).ToArray();
            Folk[people] = t;
            return t;
        }
    }

    public static ObjectTemplate[] AnimalsOf(string people)
    {
        lock (Beasts)
        {
            if (Beasts.TryGetValue(people, out var t)) return t;
            t = Animals.Of(people).Select(b =>
            {
                var motion = new CharacterMotion(b.Rig, b.Gait, b.StrideRate, b.Stride);
                // Animals graze near where they were let out, and only on grass.
                return Wanderer(people + " " + b.Name, b.Rig, motion, speed: 0.8f, b.WanderRadius, b.WanderTimer, mask: 1 << CityGround.LawnArea);
            }).ToArray();
            Beasts[people] = t;
            return t;
        }
    }

    private static CrowdSize? _cityCrowd;

    /// <summary>
    /// The most a city's crowd can hold in one frame: its limits of townsfolk and animals and the
    /// visitor, each as large as the largest figure of any people, with a shadow each.
    /// </summary>
    public static CrowdSize CityCrowd
    {
        get
        {
            lock (Folk)
            {
                return _cityCrowd ??= MeasureCityCrowd();
            }
        }
    }

    private static CrowdSize MeasureCityCrowd()
    {
        var peoples = new[] { "Human", "Orc", "Undead", "Elven" };
        var folk = peoples.SelectMany(p => Townsfolk.Of(p).Select(f => f.Look.Build(p + " " + f.Name))).ToList();
        var beasts = peoples.SelectMany(p => Animals.Of(p).Select(b => b.Rig)).ToList();
        var visitor = Townsfolk.Wizard.Build("Visitor");
        int Most(IEnumerable<Rig> rigs, Func<Rig, int> count) => rigs.Select(count).DefaultIfEmpty(0).Max();
        int lit = City.CityManager.NpcLimit * Most(folk, r => r.LitVertices) + City.CityManager.AnimalLimit * Most(beasts, r => r.LitVertices) + visitor.LitVertices;
        int glow = City.CityManager.NpcLimit * Most(folk, r => r.GlowVertices) + City.CityManager.AnimalLimit * Most(beasts, r => r.GlowVertices) + visitor.GlowVertices;
        int characters = City.CityManager.NpcLimit + City.CityManager.AnimalLimit + 1;
        // A shadow is one blob; its size does not change its vertices.
        int shadow = ContactShadow.Blob(0.45f, 0.45f).VertexCount;
        return new CrowdSize(characters, lit, glow, characters * shadow);
    }

    /// <summary>How far and how often a kind of townsperson sets off: guards and hunters patrol, smiths and scholars stay by their work.</summary>
    private static (float Radius, float Every) Roaming(string kind) => kind switch
    {
        "Guard" or "Warrior" or "Hunter" or "Warden" or "Bone Knight" => (22f, 12f),
        "Smith" or "Scholar" or "Worker" or "Acolyte" => (10f, 14f),
        "Merchant" or "Drummer" or "Mage" => (16f, 8f),
        _ => (15f, 10f),
    };

    private static ObjectTemplate Wanderer(string name, Rig rig, CharacterMotion motion, float speed, float radius, float every, int mask) =>
        new(name, () =>
        {
            var o = new SceneObject(name) { LocalScale = new Vector3(FolkScale) };
            float seed = (_copies++ % 97) * 0.37f;
            o.AddComponent(new NavMeshAgent { Speed = speed * (0.9f + 0.2f * (seed % 1f)), AngularSpeed = 300f, AreaMask = mask });
            o.AddComponent(new Animator { Controller = motion, Seed = seed });
            o.AddComponent(new RigRenderer { Rig = rig });
            o.AddComponent(new NPCMovement { wanderRadius = radius, wanderTimer = every + seed % 3f });
            Shadow(o, rig, FolkScale);
            return o;
        });

    /// <summary>A shadow the size of the figure's body (a cow's is longer than a hen's), in world units under its scaled object.</summary>
    private static void Shadow(SceneObject o, Rig rig, float scale)
    {
        var (min, max) = rig.RestBounds();
        // The shadow is a child of the scaled figure: its size is given in the figure's own units.
        float hx = MathF.Max(0.18f, (max.X - min.X) * 0.38f), hz = MathF.Max(0.18f, (max.Z - min.Z) * 0.42f);
        ContactShadow.AddTo(o, MathF.Min(hx, 0.45f), hz, (max.Y - min.Y) * scale);
    }

    /// <summary>The visitor: the wizard, his tap box (tagged "RandomNPC") and, when tapped, a burst of gold.</summary>
    public static ObjectTemplate Visitor
    {
        get
        {
            lock (Folk)
            {
                return _visitor ??= MakeVisitor();
            }
        }
    }

    private static ObjectTemplate MakeVisitor()
    {
        var rig = Townsfolk.Wizard.Build("Visitor");
        var motion = new CharacterMotion(rig, Gait.Biped, 2.6f, 0.42f) { SitsDown = false, CyclesIdles = true, IdleSeconds = 3.6f };
        var burst = new ObjectTemplate("VisitorBurst", () =>
        {
            var o = new SceneObject("VisitorBurst");
            o.AddComponent(new ParticleBurst { Count = 70, Speed = 5f, Life = 1f, Size = 0.3f, ColorA = new Color(255, 214, 70), ColorB = new Color(170, 235, 255) });
            return o;
        });
        return new ObjectTemplate("Visitor", () =>
        {
            var o = new SceneObject("Visitor") { LocalScale = new Vector3(VisitorScale) };
            o.AddComponent(new Animator { Controller = motion, Seed = 0.5f });
            o.AddComponent(new RigRenderer { Rig = rig });
            o.AddComponent(new RandomEvent { npcParticleEffect = burst });
            // A generous box so a small figure is easy to tap.
            var box = o.AddChild("Hitbox");
            box.Tag = RandomEvent.randomNPCTag;
            box.AddComponent(new BoxCollider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(1.1f, 1.7f, 1.1f) });
            Shadow(o, rig, VisitorScale);
            return o;
        });
    }
}
