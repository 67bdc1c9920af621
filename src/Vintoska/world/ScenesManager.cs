using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>Scene changes asked for by the HUD of a city: the way back to the world map.</summary>
public sealed class ScenesManager : Behaviour
{
    public const string WorldMapSceneName = "WorldMap";

    public static ScenesManager? instance;

    /// <summary>The pointer that must be over the interface for a button action to count.</summary>
    public int fingerID = -1;

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this)) return;
        fingerID = 0;
    }

    protected internal override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The world-map button: only a press that really lands on the interface changes the scene.</summary>
    public void WorldMap()
    {
        if (!Pointer.IsOverUI(fingerID)) return;
        AudioManager.instance?.PlaySound(SoundNames.Click1);
        Engine.Current?.LoadScene(WorldMapSceneName);
    }
}
