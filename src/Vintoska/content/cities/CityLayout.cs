using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>A spot for one building: its centre on the ground, its turn about Y, and whether it lies by water.</summary>
public sealed record PadSpot(Vector3 Position, float YawDegrees, bool NearWater);

/// <summary>One merged static mesh of a city's landscape (one draw call).</summary>
public sealed record SceneryPart(string Name, MeshData Mesh, MaterialKind Material, bool Transparent = false);

/// <summary>
/// Where things are in one city: pads, roads, water, the camera's start and the daylight.
/// Plain values, cheap to make; the meshes come from <see cref="CityLayouts.BuildScenery"/>.
/// </summary>
public sealed class CityLayout
{
    internal CityLayout(string cityId, string theme, int cityNumber, CityPlan plan)
    {
        CityId = cityId;
        Theme = theme;
        CityNumber = cityNumber;
        Plan = plan;
    }

    public string CityId { get; }

    /// <summary>"Human", "Orc", "Undead" or "Elven".</summary>
    public string Theme { get; }

    /// <summary>1, 2 or 3: which of its people's cities this is.</summary>
    public int CityNumber { get; }

    public IReadOnlyList<PadSpot> Pads { get; internal set; } = Array.Empty<PadSpot>();

    public Vector3 CameraStart { get; internal set; }
    public float CameraPitchDegrees { get; internal set; } = 50f;
    public float CameraFieldOfView { get; internal set; } = 50f;

    /// <summary>Points on the roads where townsfolk may walk.</summary>
    public IReadOnlyList<Vector3> Walkways { get; internal set; } = Array.Empty<Vector3>();

    /// <summary>Road ends just outside the town, where visitors come from.</summary>
    public IReadOnlyList<Vector3> VisitorSpawns { get; internal set; } = Array.Empty<Vector3>();

    public Color SkyTop { get; internal set; }
    public Color SkyHorizon { get; internal set; }
    public Color Ambient { get; internal set; }
    public Color SunColor { get; internal set; }
    public Vector3 SunDirection { get; internal set; }
    public Color Fog { get; internal set; }
    public float FogDensity { get; internal set; } = 0.004f;

    /// <summary>Height of every water surface of the city.</summary>
    public float WaterLevel => CityPlan.WaterLevel;

    internal CityPlan Plan { get; }

    /// <summary>Distance on the ground plane from (x, z) to the nearest water's edge; negative in the water.</summary>
    public float DistanceToWater(float x, float z) => Plan.WaterDistance(new Vector2(x, z));

    /// <summary>Height of the ground (not the water surface) at (x, z).</summary>
    public float GroundHeight(float x, float z) => Plan.Height(new Vector2(x, z));

    /// <summary>A fresh lighting object with this city's daylight.</summary>
    public SceneLighting CreateLighting() => new()
    {
        SkyTop = SkyTop,
        SkyHorizon = SkyHorizon,
        Ambient = Ambient,
        SunColor = SunColor,
        SunDirection = SunDirection,
        Fog = Fog,
        FogDensity = FogDensity,
    };
}
