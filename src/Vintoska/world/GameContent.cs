using Vintoska.City;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.World;

/// <summary>The authored data of a run: the building records with their looks, and the music.</summary>
public sealed class GameContent
{
    private GameContent(BuildingsDatabase database, IReadOnlyList<AudioClip> music, IReadOnlyDictionary<string, AudioClip> beds)
    {
        Database = database;
        Music = music;
        Beds = beds;
    }

    public BuildingsDatabase Database { get; }

    /// <summary>The content loaded last (the running game's), for the parts that show other cities' buildings.</summary>
    public static GameContent? Current { get; private set; }
    public IReadOnlyList<AudioClip> Music { get; }

    /// <summary>The ambient bed of each people between pieces, by people (the empty name the map's).</summary>
    public IReadOnlyDictionary<string, AudioClip> Beds { get; }

    /// <summary>Loads and checks the content; a fault stops the start with a message naming file, record and field.</summary>
    public static GameContent Load(ClipLibrary clips)
    {
        var db = BuildingCatalogue.Load();
        BuildingTemplates.Bind(db);
        // Checked here so a faulty achievement file stops the start, as a faulty building file does.
        AchievementCatalogue.Load();
        // The showcase and link settings are logged when faulty; the game then runs without them.
        _ = ShowcaseSettings.Shared;
        _ = LinkSettings.Shared;
        return Current = new GameContent(db, clips.Music, clips.Beds);
    }
}
