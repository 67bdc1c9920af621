using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The sound effects the game plays by name, and the standard sound table of a scene.</summary>
public static class SoundNames
{
    public const string Click1 = "Click1";
    public const string Click2 = "Click2";
    public const string Click3 = "Click3";
    public const string Coin2 = "Coin2";
    public const string Coin3 = "Coin3";
    public const string PlaceBuilding = "PlaceBuilding";
    public const string Demolish = "Demolish";
    public const string Achievement1 = "Achievement1";
    public const string Achievement2 = "Achievement2";
    public const string Achievement3 = "Achievement3";
    public const string WizardMoving = "WizardMoving";

    /// <summary>Every name, in table order.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        Click1, Click2, Click3, Coin2, Coin3, PlaceBuilding, Demolish,
        Achievement1, Achievement2, Achievement3, WizardMoving,
    };

    /// <summary>Roughly how long each effect lasts, so silent stand-ins keep real timings.</summary>
    public static float TypicalLength(string name) => name switch
    {
        Click1 => 0.12f,
        Click2 => 0.26f,
        Click3 => 0.2f,
        Coin2 => 0.8f,
        Coin3 => 1.2f,
        PlaceBuilding => 1.1f,
        Demolish => 1.7f,
        Achievement1 => 1.5f,
        Achievement2 => 2.3f,
        Achievement3 => 3.1f,
        WizardMoving => 2.1f,
        _ => 0.5f,
    };

    /// <summary>A clip without samples of the effect's usual length (hosts without sound, tests).</summary>
    public static AudioClip Silent(string name) => AudioClip.Silent(name, TypicalLength(name));

    /// <summary>A clip library holding a silent stand-in for every effect.</summary>
    public static ClipLibrary SilentLibrary()
    {
        var clips = new ClipLibrary();
        foreach (var name in All) clips.Effects[name] = Silent(name);
        return clips;
    }

    /// <summary>
    /// The table every scene uses: one entry per name with the default settings. A name the
    /// lookup cannot supply gets a silent clip and a log line, so the scene still plays it.
    /// </summary>
    public static Sound[] StandardTable(Func<string, AudioClip?> lookup)
    {
        var table = new Sound[All.Count];
        var missing = new List<string>();
        for (int i = 0; i < table.Length; i++)
        {
            string name = All[i];
            AudioClip? clip = null;
            try { clip = lookup(name); }
            catch (Exception e) { Log.Write("Sound clip " + name + " could not be made: " + e.Message); }
            if (clip == null)
            {
                missing.Add(name);
                clip = Silent(name);
            }
            table[i] = new Sound { name = name, clip = clip };
        }
        if (missing.Count == table.Length) Log.Write("No sound effects are loaded; this scene's sounds play silent");
        else if (missing.Count > 0) Log.Write("Sound clips missing, played silent: " + string.Join(", ", missing));
        return table;
    }

    /// <summary>
    /// The standard table from a run's clip library, with each effect's voices, takes and limits:
    /// repeats overlap instead of cutting each other off, and the coin, heard at every production
    /// cycle, changes take each time and merges a burst of more than four a second into a shower.
    /// </summary>
    public static Sound[] StandardTable(ClipLibrary clips)
    {
        var table = StandardTable(clips.Effect);
        foreach (var s in table)
        {
            s.voices = s.name switch
            {
                Coin2 => 4,
                Coin3 or Click1 or Click2 or Click3 => 3,
                _ => 2,
            };
            if (clips.Variants.TryGetValue(s.name, out var takes) && takes.Count > 0) s.variants = takes.ToArray();
            if (s.name == Coin2)
            {
                s.maxPerSecond = CoinsPerSecond;
                s.burstClip = clips.Bursts.GetValueOrDefault(Coin2);
            }
        }
        return table;
    }

    /// <summary>Coins a second heard one by one; more merge into a shower.</summary>
    public const float CoinsPerSecond = 4;
}
