using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The click-away background of a panel: a tap on it closes the panel, and if the tap lands on
/// a control under it (found by the panel's ray caster), that control gets the tap too.
/// </summary>
public sealed class InvisibleBGCtrl : Behaviour, IPointerClickHandler
{
    public UIVisibilityManager? parentCtrl;
    public UiRaycaster? raycaster;

    public void SetParentCtrl(UIVisibilityManager ctrl) => parentCtrl = ctrl;

    public void OnPointerClick(PointerEvent e)
    {
        var ctrl = parentCtrl;
        if (ctrl == null || ctrl.IsDestroyed) return;
        ctrl.Hide();

        raycaster = RaycasterOf(ctrl);
        if (raycaster == null) return;
        foreach (var hit in raycaster.RaycastAll(e.ScreenPosition))
        {
            Log.Write("RayCaster Hit: " + hit.Name);
            if (hit.GetComponent<Selectable>() is not { } control) continue;
            if (control is IPointerClickHandler handler)
            {
                try { handler.OnPointerClick(e); }
                catch (Exception ex) { Engine.Report(control, ex); }
            }
            ctrl.Hide();
        }
    }

    // The panel's own caster; else the one of the object it hides; else its canvas's.
    private static UiRaycaster? RaycasterOf(UIVisibilityManager ctrl) =>
        ctrl.Owner.GetComponent<UiRaycaster>()
        ?? ctrl.currentObject?.GetComponent<UiRaycaster>()
        ?? ctrl.Owner.GetComponentInParent<UiRaycaster>();
}
