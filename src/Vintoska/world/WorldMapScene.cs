using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>
/// Build-list position 13. The map of the twelve cities comes with its own work; until then the
/// scene holds the game state, a sky and the HUD, so the position and the name exist.
/// </summary>
public static class WorldMapScene
{
    public static IEnumerable<float> Build(Scene scene, GameContent content)
    {
        GameState.Add(scene, content);
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.LocalPosition = new Vector3(0, 400, 0);
        cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        cam.AddComponent(new Camera { Orthographic = true, OrthographicSize = 300 });
        scene.Create("Lighting").AddComponent<LightingSettings>();
        yield return 0.5f;
        Hud.Build(scene);
        yield return 1f;
    }
}
