using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>
/// The look of an empty build pad: a raised slab with a lighter inlay and corner stones, in the
/// people's colours. A pad beside water has blue corner stones and a wave across its inlay, so
/// the player sees where the buildings that need water can stand.
/// </summary>
public static class PadMarker
{
    public static readonly Color WaterBlue = new(60, 140, 215);

    private static readonly Dictionary<(string, bool), MeshData> Cache = new();

    public static MeshData Mesh(string theme, bool nearWater = false)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((theme, nearWater), out var m)) return m;
            var (edge, inlay, corner) = Content.Peoples.OrFirst(theme).Pad;
            if (nearWater) corner = WaterBlue;
            var b = new MeshBuilder("PadMarker-" + theme + (nearWater ? "-water" : ""));
            b.Box(new Vector3(0, 0.1f, 0), new Vector3(8.4f, 0.2f, 8.4f), edge);
            b.Box(new Vector3(0, 0.22f, 0), new Vector3(7f, 0.06f, 7f), inlay);
            foreach (var (x, z) in new[] { (-3.8f, -3.8f), (3.8f, -3.8f), (3.8f, 3.8f), (-3.8f, 3.8f) })
                b.Box(new Vector3(x, 0.3f, z), new Vector3(0.7f, 0.4f, 0.7f), corner);
            // A plus sign invites the player to build.
            b.Box(new Vector3(0, 0.27f, 0), new Vector3(2.6f, 0.05f, 0.6f), corner);
            b.Box(new Vector3(0, 0.27f, 0), new Vector3(0.6f, 0.05f, 2.6f), corner);
            if (nearWater)
            {
                // Three short wave crests along the inlay's front edge.
                for (int i = -1; i <= 1; i++)
                {
                    b.Box(new Vector3(i * 1.9f - 0.35f, 0.27f, 2.75f), new Vector3(0.8f, 0.05f, 0.35f), WaterBlue);
                    b.Box(new Vector3(i * 1.9f + 0.35f, 0.27f, 2.55f), new Vector3(0.8f, 0.05f, 0.35f), WaterBlue);
                }
            }
            Cache[(theme, nearWater)] = b.Mesh;
            return b.Mesh;
        }
    }
}
