namespace Vintoska.Platform;

/// <summary>
/// Marks a UI graphic that floats in the world (a ring over a building): the renderer draws the
/// object's image at its projected position, sized by its world size and the distance.
/// </summary>
public sealed class WorldUi : Component
{
    public float WorldSize { get; set; } = 2.5f;
}
