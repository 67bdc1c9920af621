using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>The game-state object every game scene carries; only the first of a run stays.</summary>
public static class GameState
{
    public static SceneObject Add(Scene scene, GameContent content)
    {
        var o = scene.Create("GameManager");
        o.AddComponent(new AudioSource());
        var gm = o.AddComponent(new GameManager { buildingsDatabase = content.Database });
        gm.gameThemes.AddRange(content.Music);
        foreach (var (people, bed) in content.Beds) gm.ambientBeds[people] = bed;
        return o;
    }
}
