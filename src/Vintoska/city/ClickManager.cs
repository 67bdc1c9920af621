using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.City;

/// <summary>
/// Turns a tap in the city view into one action: the visitor is paid, else an empty pad opens its
/// menu or a building its panel. A tap is a press released close to where it went down; a longer
/// move pans the view, wherever it started, and selects nothing.
/// </summary>
public sealed class ClickManager : Behaviour
{
    public const string buildingPlacementTag = "BuildingGround";
    public const string buildingTag = "Building";

    public BuildPad? currentGround;
    public Vector3 position;
    public int fingerID = -1;

    /// <summary>The city's tap handler, if one is live; the visitor leaves its taps to it.</summary>
    public static ClickManager? Live => SingleInstance.Live(_live);
    private static ClickManager? _live;

    // A press that began over the interface, or while a panel was open, is not the city's tap.
    private bool _pressForCity;

    protected internal override void Created()
    {
        fingerID = 0;
        _live = this;
    }

    protected internal override void Destroyed()
    {
        if (_live == this) _live = null;
    }

    protected internal override void EachFrame()
    {
        bool panel = GameManager.instance?.uiOpen ?? false;
        if (Input.PointerPressed) _pressForCity = !panel && !Pointer.IsOverUI(fingerID);
        if (!Input.Tapped || !_pressForCity) return;
        _pressForCity = false;
        if (panel) return;
        var p = Input.PointerPosition;
        position = new Vector3(p.X, p.Y, 0);
        CheckInputSelection(true);
    }

    /// <summary>Opens a pad as a tap on it does: its building's panel, or the construction menu of an empty pad.</summary>
    public void Select(BuildPad pad)
    {
        if (GameManager.instance?.uiOpen ?? false) return;
        if (pad.PlacedBuilding?.GetComponentInChildren<BuildingClickHandler>() is { } handler)
        {
            handler.ToggleSelectionUI(handler.id);
            return;
        }
        if (pad.PlacedBuilding == null) HandleBuildingTagSelection(pad.Owner);
    }

    private void CheckInputSelection(bool inputRecieved)
    {
        if (!inputRecieved) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(position.X, position.Y));
        var hits = Physics.RaycastAll(ray);
        if (hits.Count == 0) return;
        if (Pointer.IsOverUI(fingerID)) return;
        // The visitor takes the tap over whatever stands behind it, even where that thing's box
        // reaches in front of it along the ray; one that stands behind a building does not.
        float firstDepth = Depth(ray, hits[0].Collider);
        foreach (var h in hits)
        {
            if (h.Object.Tag != RandomEvent.randomNPCTag) continue;
            var visitor = h.Object.GetComponentInParent<RandomEvent>();
            if (visitor == null || !visitor.IsActiveAndEnabled) continue;
            if (h.Collider != hits[0].Collider && Depth(ray, h.Collider) > firstDepth) break;
            visitor.OnClick();
            return;
        }
        var hitObject = hits[0].Object;
        if (hitObject.Tag == buildingPlacementTag) HandleBuildingTagSelection(hitObject);
        else if (hitObject.Tag == buildingTag) HandleBuildingSelection(hitObject);
    }

    /// <summary>How far ahead of the camera, over the ground, an object stands (its feet, not its box).</summary>
    private static float Depth(Ray ray, Collider c)
    {
        var ahead = new Vector3(ray.Direction.X, 0, ray.Direction.Z);
        if (ahead.LengthSquared() < 1e-8f) return Vector3.Dot(c.Owner.Position - ray.Origin, ray.Direction);
        return Vector3.Dot(c.Owner.Position - ray.Origin, Vector3.Normalize(ahead));
    }

    private void HandleBuildingTagSelection(SceneObject hitObject)
    {
        var pad = hitObject.GetComponent<BuildPad>();
        if (pad == null) return;
        // The pad opened before is asked to close first, so its menu does not stay up beside the
        // new one. Tapping the same pad again also runs this close before the toggle.
        currentGround?.OnCloseRequested();
        currentGround = pad;
        pad.ToggleSelectionUI();
    }

    private void HandleBuildingSelection(SceneObject hitObject)
    {
        var handler = hitObject.GetComponent<BuildingClickHandler>();
        handler?.ToggleSelectionUI(handler.id);
    }
}
