/*
 * Polls for a pointer press each frame and turns it into a ray from the main camera. The tag of
 * the object hit decides the route: a pad or a building toggles its own selection UI. Presses are
 * ignored while GameManager reports an open panel, and a hit is dropped when the pointer is over
 * UI.
 */
using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>Turns a tap in the city view into a selection: an empty pad opens its menu, a building its panel.</summary>
public sealed class ClickManager : Behaviour
{
    public const string buildingPlacementTag = "BuildingGround";
    public const string buildingTag = "Building";

    public BuildPad? currentGround;
    public Vector3 position;
    public int fingerID = -1;

    protected internal override void Created() => fingerID = 0;

    protected internal override void EachFrame()
    {
        if (GameManager.instance?.uiOpen ?? false) return;
        if (!Input.PointerPressed) return;
        var p = Input.PointerPosition;
        position = new Vector3(p.X, p.Y, 0);
        CheckInputSelection(true);
    }

    private void CheckInputSelection(bool inputRecieved)
    {
        if (!inputRecieved) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector2(position.X, position.Y));
        if (!Physics.Raycast(ray, out var hit)) return;
        if (Pointer.IsOverUI(fingerID)) return;
        var hitObject = hit.Object;
        if (hitObject.Tag == buildingPlacementTag) HandleBuildingTagSelection(hitObject);
        else if (hitObject.Tag == buildingTag) HandleBuildingSelection(hitObject);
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
