using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>Puts a run together: services, content, the build list. Both hosts start the game through it.</summary>
public static class GameBoot
{
    /// <summary>Build-list position of the first city and of the world map.</summary>
    public const int FirstCityIndex = 1;
    public const int WorldMapIndex = 13;

    /// <summary>The twelve cities in build-list order, from position 1.</summary>
    public static readonly string[] CityIds =
    {
        "HumanCity1", "HumanCity2", "HumanCity3",
        "OrcCity1", "OrcCity2", "OrcCity3",
        "UndeadCity1", "UndeadCity2", "UndeadCity3",
        "ElvenCity1", "ElvenCity2", "ElvenCity3",
    };

    /// <summary>
    /// Services for a run: the store in the data folder, the translation
    /// tables with the chosen language, the audio device and clips given by the host.
    /// </summary>
    public static EngineServices CreateServices(string dataFolder, string? language, IAudioDevice audio, ClipLibrary clips,
        TimeProvider? clock = null, IRandomSource? random = null)
    {
        // A folder that cannot be made is the store's to report: it says progress is not saved and plays on in memory.
        try { Directory.CreateDirectory(dataFolder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Core.SaveTransfer.ClearLeftovers(dataFolder);
        var store = new SqliteSettingsStore(Path.Combine(dataFolder, DataPaths.StoreFileName), Path.Combine(dataFolder, DataPaths.BackupFolderName));
        var backups = new StoreBackups(store, store.BackupFolder!);
        // One copy at every start, before play writes anything.
        backups.Make();
        var services = new EngineServices
        {
            DataFolder = dataFolder,
            Store = store,
            Backups = backups,
            Audio = audio,
            Clips = clips,
            Clock = clock ?? TimeProvider.System,
            Random = random ?? new SystemRandom(),
            Adverts = Content.ShowcaseSettings.Shared is { } showcase ? new Shop.RewardedShowcase(showcase) : null,
        };
        Content.Translations.Install(services.Localisation, language, store.GetString(Core.StoreKeys.Language, ""));
        return services;
    }

    /// <summary>Silent clips of realistic lengths, for hosts without sound.</summary>
    public static ClipLibrary SilentClips()
    {
        var lib = Presentation.SoundNames.SilentLibrary();
        // Shaped like the desktop's music: six pieces, four of them one people's own.
        lib.Music.Add(AudioClip.Silent("Theme A", 109f).WithPeople("Human"));
        lib.Music.Add(AudioClip.Silent("Theme B", 94f));
        lib.Music.Add(AudioClip.Silent("Theme C", 89f));
        lib.Music.Add(AudioClip.Silent("Theme D", 115f).WithPeople("Orc"));
        lib.Music.Add(AudioClip.Silent("Theme E", 116f).WithPeople("Undead"));
        lib.Music.Add(AudioClip.Silent("Theme F", 131f).WithPeople("Elven"));
        return lib;
    }

    /// <summary>
    /// The build list: 0 start-up, 1-12 the cities, 13 the world map. Loads and checks the
    /// content; a fault there stops the start with a <see cref="Content.ContentException"/>.
    /// </summary>
    public static IReadOnlyList<SceneDefinition> BuildList(ClipLibrary clips)
    {
        var content = GameContent.Load(clips);
        var list = new List<SceneDefinition> { new("StartUp", StartUpScene.Build) };
        foreach (var id in CityIds) list.Add(new SceneDefinition(id, scene => CityScene.Build(scene, id, content)));
        list.Add(new SceneDefinition("WorldMap", scene => WorldMapScene.Build(scene, content)));
        return list;
    }
}
