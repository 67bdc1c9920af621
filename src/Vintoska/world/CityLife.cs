using System.Numerics;
using Vintoska.City;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>
/// The living part of a city scene: its walkable ground, the spawn points of townsfolk, animals
/// and the visitor, the visitor's manager, and the character templates handed to the city.
/// </summary>
public sealed class CityLife
{
    private CityLife(SceneObject[] npc, SceneObject[] animals)
    {
        NpcSpawnpoints = npc;
        AnimalSpawnpoints = animals;
    }

    public SceneObject[] NpcSpawnpoints { get; }
    public SceneObject[] AnimalSpawnpoints { get; }

    public static CityLife Add(Scene scene, CityLayout layout, IEnumerable<SceneryPart> scenery)
    {
        var ground = CityGround.For(layout, scenery);
        scene.Create("Walkable Ground").AddComponent(new NavSurface { Grid = ground.Grid });
        var npc = Points(scene, "NPC Spawnpoints", ground.NpcSpawns, 0f);
        var animals = Points(scene, "Animal Spawnpoints", ground.AnimalSpawns, 0f);
        // The visitor turns to the town's usual view, so the player sees his face.
        var visitor = Points(scene, "Visitor Spawnpoints", ground.VisitorSpawns, MathF.PI);
        scene.Create("RandomEventsManager").AddComponent(new RandomEventsManager
        {
            spawnpoints = visitor,
            randomNPCPrefab = CharacterTemplates.Visitor,
        });
        return new CityLife(npc, animals);
    }

    private static SceneObject[] Points(Scene scene, string name, IReadOnlyList<Vector3> at, float yaw)
    {
        var root = scene.Create(name);
        var points = new SceneObject[at.Count];
        for (int i = 0; i < at.Count; i++)
        {
            points[i] = root.AddChild("Spawnpoint" + i);
            points[i].LocalPosition = at[i];
            points[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
        return points;
    }

    /// <summary>Gives the city its townsfolk and animals of every people and its spawn points.</summary>
    public void Configure(CityManager city)
    {
        city.humanNPCPrefabs = CharacterTemplates.TownsfolkOf("Human");
        city.orcNPCPrefabs = CharacterTemplates.TownsfolkOf("Orc");
        city.undeadNPCPrefabs = CharacterTemplates.TownsfolkOf("Undead");
        city.elvenNPCPrefabs = CharacterTemplates.TownsfolkOf("Elven");
        city.humanAnimalsPrefabs = CharacterTemplates.AnimalsOf("Human");
        city.orcAnimalsPrefabs = CharacterTemplates.AnimalsOf("Orc");
        city.elvenAnimalsPrefabs = CharacterTemplates.AnimalsOf("Elven");
        city.npcSpawnpoints = NpcSpawnpoints;
        city.animalSpawnpoints = AnimalSpawnpoints;
    }
}
