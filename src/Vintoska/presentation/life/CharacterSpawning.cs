using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The spawn-point choice and the copy at a spawn point, shared by the visitor, townsfolk and animals.</summary>
public static class CharacterSpawning
{
    /// <summary>A point drawn uniformly from the list; with an empty list the previous choice stays.</summary>
    public static SceneObject? Choose(SceneObject[] points, SceneObject? previous) =>
        points.Length > 0 ? points[Rng.Range(0, points.Length)] : previous;

    /// <summary>
    /// A copy of the template as a child of the spawn point, placed by its own position and turn
    /// relative to the point; without a point, at the top of the scene where the template says.
    /// </summary>
    public static SceneObject MakeCopy(ObjectTemplate template, SceneObject? at) =>
        at != null && !at.IsDestroyed ? template.Instantiate(at) : template.Instantiate();

    /// <summary>One template drawn uniformly from the first <paramref name="arrayLength"/> entries, copied at the point.</summary>
    public static SceneObject? CopyOneOf(ObjectTemplate[] templates, int arrayLength, SceneObject? at)
    {
        int n = Math.Min(arrayLength, templates.Length);
        if (n <= 0) return null;
        var t = templates[Rng.Range(0, n)];
        return t == null ? null : MakeCopy(t, at);
    }
}
