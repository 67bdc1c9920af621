/*
 * Fills the city with copies of townsfolk and animal templates, trying at most one of each per
 * frame. EachFrame calls two capped counting methods, which hand on to a routine that picks a
 * spawn point, chooses the template array by cityTheme and has one template copied there. The
 * chosen point travels through the npcSpawn and animalSpawn fields, so it must be set before the
 * copy is made.
 */
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>The townsfolk and animals of the city: one of each a frame until there are 10 and 20.</summary>
public sealed partial class CityManager
{
    public ObjectTemplate[] humanNPCPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] elvenNPCPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] orcNPCPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] undeadNPCPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] humanAnimalsPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] elvenAnimalsPrefabs = Array.Empty<ObjectTemplate>();
    public ObjectTemplate[] orcAnimalsPrefabs = Array.Empty<ObjectTemplate>();
    public SceneObject? npcSpawn;
    public int npcCount;
    public SceneObject? animalSpawn;
    public int animalCount;
    public SceneObject[] npcSpawnpoints = Array.Empty<SceneObject>();
    public SceneObject[] animalSpawnpoints = Array.Empty<SceneObject>();

    public const int NpcLimit = 10;
    public const int AnimalLimit = 20;

    protected internal override void EachFrame()
    {
        SpawnNPC();
        SpawnAnimal();
    }

    public void SpawnNPC()
    {
        if (npcCount >= NpcLimit) return;
        // Counts tries, not copies, and nothing here lowers it: from a start of 0, ten calls go
        // through and the eleventh returns at once.
        npcCount++;
        RandomNPCSpawn();
    }

    public void SpawnAnimal()
    {
        if (animalCount >= AnimalLimit) return;
        animalCount++;
        SpawnRandomAnimal();
    }

    public void RandomNPCSpawn()
    {
        // The previous point goes in along with the candidates, and the result replaces it for
        // NPCSpawn to read.
        npcSpawn = CharacterSpawning.Choose(npcSpawnpoints, npcSpawn);
        switch (cityTheme)
        {
            case "Human": NPCSpawn(humanNPCPrefabs, humanNPCPrefabs.Length); break;
            case "Elven": NPCSpawn(elvenNPCPrefabs, elvenNPCPrefabs.Length); break;
            case "Orc": NPCSpawn(orcNPCPrefabs, orcNPCPrefabs.Length); break;
            case "Undead": NPCSpawn(undeadNPCPrefabs, undeadNPCPrefabs.Length); break;
        }
    }

    public void SpawnRandomAnimal()
    {
        animalSpawn = CharacterSpawning.Choose(animalSpawnpoints, animalSpawn);
        // No case covers Undead, so such a city still uses up its twenty tries and moves its
        // point, but copies no animal.
        switch (cityTheme)
        {
            case "Human": AnimalSpawn(humanAnimalsPrefabs, humanAnimalsPrefabs.Length); break;
            case "Elven": AnimalSpawn(elvenAnimalsPrefabs, elvenAnimalsPrefabs.Length); break;
            case "Orc": AnimalSpawn(orcAnimalsPrefabs, orcAnimalsPrefabs.Length); break;
        }
    }

    public void NPCSpawn(ObjectTemplate[] npcPrefab, int arrayLength) => CharacterSpawning.CopyOneOf(npcPrefab, arrayLength, npcSpawn);

    public void AnimalSpawn(ObjectTemplate[] animalPrefab, int arrayLength) => CharacterSpawning.CopyOneOf(animalPrefab, arrayLength, animalSpawn);
}
