using System.Collections;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Brings the visitor: after a wait of 10 to 39 seconds, one visitor at a random spawn point
/// when none is there, for a minute; then the next wait. Runs as long as the scene lives.
/// </summary>
public sealed class RandomEventsManager : Behaviour
{
    public static RandomEventsManager? instance;

    public SceneObject[] spawnpoints = Array.Empty<SceneObject>();
    public ObjectTemplate? randomNPCPrefab;
    public bool eventActive;
    public SceneObject? spawn;

    /// <summary>Seconds a visitor stays when nobody taps it.</summary>
    public const float StaySeconds = 60f;

    /// <summary>The visitor now in the scene, if any.</summary>
    public SceneObject? Visitor { get; private set; }

    protected internal override void Created() => SingleInstance.Register(ref instance, this);

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    protected internal override void BeforeFirstFrame() => StartRoutine(SpawnRandomEvent());

    public IEnumerator SpawnRandomEvent()
    {
        while (true)
        {
            yield return new WaitSeconds(Rng.Range(10, 40));
            if (eventActive) continue;
            eventActive = true;
            RandomSpawnpoint();
            var visitor = randomNPCPrefab != null ? CharacterSpawning.MakeCopy(randomNPCPrefab, spawn) : null;
            Visitor = visitor;
            yield return new WaitSeconds(StaySeconds);
            eventActive = false;
            if (visitor != null && !visitor.IsDestroyed) visitor.Destroy();
            if (Visitor == visitor) Visitor = null;
        }
    }

    public void RandomSpawnpoint() => spawn = CharacterSpawning.Choose(spawnpoints, spawn);
}
