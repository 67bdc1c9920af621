/*
 * Fills the city with characters over its first frames. EachFrame makes one try for a townsperson
 * and one for an animal; each try is counted, picks a spawn point, finds the templates of the
 * city's people through OfPeople and leaves the copying to CharacterSpawning. The counts stand for
 * tries, not for living characters.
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
    /// <summary>
    /// The point chosen last: handed back to Choose at the next try and read by NPCSpawn, so it
    /// must be set before the copy is made.
    /// </summary>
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
        // Counted before the try and whatever its outcome, so a city without templates stops
        // trying after ten frames instead of going on forever.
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
        npcSpawn = CharacterSpawning.Choose(npcSpawnpoints, npcSpawn);
        // The order human, orc, undead, elven must follow the Position of each people; it differs
        // from the order of the fields above.
        var folk = OfPeople(humanNPCPrefabs, orcNPCPrefabs, undeadNPCPrefabs, elvenNPCPrefabs);
        if (folk != null) NPCSpawn(folk, folk.Length);
    }

    public void SpawnRandomAnimal()
    {
        animalSpawn = CharacterSpawning.Choose(animalSpawnpoints, animalSpawn);
        // The Undead keep no animals.
        var animals = OfPeople(humanAnimalsPrefabs, orcAnimalsPrefabs, null, elvenAnimalsPrefabs);
        // For a people without animals the try has still been counted, so the limit is reached
        // with nothing spawned.
        if (animals != null) AnimalSpawn(animals, animals.Length);
    }

    // The templates of this city's people, from the lists kept one a people in the peoples' order.
    private ObjectTemplate[]? OfPeople(params ObjectTemplate[]?[] byPeople)
    {
        var people = Content.Peoples.Find(cityTheme);
        // Null for an unknown theme or a position past the lists given, which callers take as
        // nothing to spawn.
        return people != null && people.Position < byPeople.Length ? byPeople[people.Position] : null;
    }

    public void NPCSpawn(ObjectTemplate[] npcPrefab, int arrayLength) => CharacterSpawning.CopyOneOf(npcPrefab, arrayLength, npcSpawn);

    public void AnimalSpawn(ObjectTemplate[] animalPrefab, int arrayLength) => CharacterSpawning.CopyOneOf(animalPrefab, arrayLength, animalSpawn);
}
