using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;
using Vintoska.Tests.Game;

namespace Vintoska.Tests.Presentation;

/// <summary>A build list of fourteen scenes holding the game state and the HUD; position 13 is "WorldMap".</summary>
public static class HudScenes
{
    public static IReadOnlyList<SceneDefinition> BuildList()
    {
        var list = new List<SceneDefinition>();
        for (int i = 0; i < 13; i++) list.Add(new SceneDefinition(i == 0 ? "StartUp" : "City" + i, Build));
        list.Add(new SceneDefinition("WorldMap", Build));
        return list;
    }

    public static IEnumerable<float> Build(Scene scene)
    {
        var gm = scene.Create("GameManager");
        gm.AddComponent<AudioSource>();
        gm.AddComponent(new GameManager { buildingsDatabase = StoredBuildings.Catalogue });
        Hud.Build(scene);
        yield break;
    }

    /// <summary>A run in city 1 of a player who has had the gift and the tutorial, so nothing covers the HUD.</summary>
    public static GameRun Seasoned(Action<ISettingsStore>? more = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vintoska-test-" + Guid.NewGuid().ToString("N"));
        GameRun.Seed(folder, s =>
        {
            s.SetInt("FirstTimePlayed", 1);
            s.SetInt("WelcomeGold", 1);
            more?.Invoke(s);
        });
        return new GameRun(BuildList, scene: 1, folder: folder);
    }

    /// <summary>A first run in city 1: empty store.</summary>
    public static GameRun Fresh() => new(BuildList, scene: 1);

    /// <summary>Closes the shop reminder that follows an offline collection, as a player does.</summary>
    public static void CloseReminder(GameRun run)
    {
        const string close = "Main Canvas/ShopReminder/Panel/Close";
        if (run.Host.Engine.Find(close) is { ActiveInHierarchy: true }) run.Host.PressButton(close);
    }

    public static int Plays(GameRun run, string sound) => run.Audio.Played.Count(p => p.Clip == sound);
}
