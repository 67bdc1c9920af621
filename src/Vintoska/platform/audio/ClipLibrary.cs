namespace Vintoska.Platform;

/// <summary>The sound effects and music pieces of this run (synthesized on the desktop, silent clips headless).</summary>
public sealed class ClipLibrary
{
    public Dictionary<string, AudioClip> Effects { get; } = new();
    public List<AudioClip> Music { get; } = new();

    /// <summary>Further takes of an effect (the effect's own clip among them), played in turn without repeats.</summary>
    public Dictionary<string, List<AudioClip>> Variants { get; } = new();

    /// <summary>What a burst of an effect merges into when it comes faster than its limit.</summary>
    public Dictionary<string, AudioClip> Bursts { get; } = new();

    /// <summary>Each people's ambient bed between pieces of music (a clip whose playings vary), by people.</summary>
    public Dictionary<string, AudioClip> Beds { get; } = new();

    public AudioClip? Effect(string name) => Effects.TryGetValue(name, out var c) ? c : null;
}
