using System.Numerics;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>
/// Gives every building record its model template (five tier looks, the production ring, the
/// collider, the producer), its menu and panel pictures and its milestone effect.
/// </summary>
public static class BuildingTemplates
{
    /// <summary>Size of the production ring over a building, in world units.</summary>
    public const float RingSize = 2.6f;

    private static readonly Dictionary<BuildingData, int> KindOf = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<(int Kind, int Tier), Sprite> Pictures = new();

    /// <summary>Binds the looks of all three arrays. Idempotent.</summary>
    public static void Bind(BuildingsDatabase db)
    {
        var effect = new ObjectTemplate("UpgradeEffect", MakeEffect);
        for (int n = 1; n <= 3; n++)
        {
            var array = db.ForCity(n);
            for (int kind = 0; kind < array.Length; kind++)
            {
                var r = array[kind];
                if (r == null) continue;
                lock (KindOf) KindOf[r] = kind;
                string cityId = r.buildingTheme + "City" + n;
                int k = kind;
                string dataKey = r.buildingID + "Data" + cityId;
                r.buildingPrefab = new ObjectTemplate(r.buildingID, () => MakeModel(k, dataKey));
                r.buildingImage = Picture(k, 0);
                r.buildingTierImages = new Sprite[5];
                for (int t = 0; t < 5; t++) r.buildingTierImages[t] = Picture(k, t);
                r.upgradeParticleEffect = effect;
            }
        }
    }

    /// <summary>The array index (kind) of a bound record, or -1.</summary>
    public static int KindIndex(BuildingData b)
    {
        lock (KindOf) return KindOf.TryGetValue(b, out var k) ? k : -1;
    }

    /// <summary>Height of the record's model template (its first look), where milestone effects appear.</summary>
    public static float HeightOf(BuildingData b)
    {
        int k = KindIndex(b);
        return k < 0 ? 5f : BuildingLooks.Height(k);
    }

    /// <summary>The picture of a kind's tier, rendered from its model and shared by all cities.</summary>
    public static Sprite Picture(int kind, int tier)
    {
        lock (Pictures)
        {
            if (!Pictures.TryGetValue((kind, tier), out var s))
            {
                s = new Sprite(((Builds)kind) + " tier " + (tier + 1), mesh: () => BuildingLooks.Mesh(kind, tier));
                Pictures[(kind, tier)] = s;
            }
            return s;
        }
    }

    private static SceneObject MakeModel(int kind, string dataKey)
    {
        var root = new SceneObject("Building") { Tag = "Building" };
        var (min, max) = BuildingLooks.Mesh(kind, 0).Bounds();
        var tops = new float[5];
        for (int t = 0; t < 5; t++)
        {
            var look = root.AddChild("Tier" + (t + 1));
            var mesh = BuildingLooks.Mesh(kind, t);
            look.AddComponent(new MeshRenderer { Mesh = mesh });
            if (t > 0) look.SetActive(false);
            var (a, b) = mesh.Bounds();
            tops[t] = b.Y;
            // under the tier itself, so the shadow changes with the look
            var raised = BuildingLooks.RaisedSize(mesh);
            Presentation.ContactShadow.AddTo(look, raised.X * 0.47f, raised.Y * 0.47f, b.Y);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
        }
        var ring = root.AddChild("Ring");
        ring.LocalPosition = new Vector3(0, tops[0] + RingAboveLook.Gap, 0);
        ring.AddComponent(new RingAboveLook { tops = tops });
        var image = ring.AddComponent(new Image
        {
            FillMethod = FillMethod.Radial360,
            FillAmount = 0,
            RingThickness = 0.32f,
            Color = new Color(255, 214, 90),
            RaycastTarget = false,
        });
        ring.AddComponent(new WorldUi { WorldSize = RingSize });
        root.AddComponent(new BoxCollider { Center = (min + max) / 2, Size = Vector3.Max(max - min, new Vector3(1, 1, 1)) });
        root.AddComponent(new BuildingClickHandler { buildingDataKey = dataKey, radialBar = image });
        return root;
    }

    private static SceneObject MakeEffect()
    {
        var o = new SceneObject("UpgradeEffect");
        o.AddComponent(new ParticleBurst { Count = 60, Speed = 6f, Life = 0.8f, Size = 0.35f });
        return o;
    }
}
