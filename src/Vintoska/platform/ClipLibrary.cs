namespace Vintoska.Platform;

/// <summary>The sound effects and music pieces of this run (synthesized on the desktop, silent clips headless).</summary>
public sealed class ClipLibrary
{
    public Dictionary<string, AudioClip> Effects { get; } = new();
    public List<AudioClip> Music { get; } = new();

    public AudioClip? Effect(string name) => Effects.TryGetValue(name, out var c) ? c : null;
}
