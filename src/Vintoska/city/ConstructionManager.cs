using Vintoska.Platform;

namespace Vintoska.City;

/// <summary>Knows the city's pads and the one the construction menu was last opened from; hands a bought building to it.</summary>
public sealed class ConstructionManager : Behaviour
{
    public static ConstructionManager? instance;

    public BuildPad[] buildPad = Array.Empty<BuildPad>();
    public int constructionPadID;

    protected internal override void Created() => SingleInstance.Register(ref instance, this);

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    private BuildPad? Pad => constructionPadID >= 0 && constructionPadID < buildPad.Length ? buildPad[constructionPadID] : null;

    public bool NearWaterCheck() => Pad?.nearWater ?? false;

    public void ConstructBuilding(int building) => Pad?.OnBuildingPurchased(building, CityManager.instance?.database);
    public void ConstructBuilding2(int building) => Pad?.OnBuildingPurchased2(building, CityManager.instance?.database);
    public void ConstructBuilding3(int building) => Pad?.OnBuildingPurchased3(building, CityManager.instance?.database);

    /// <summary>Redraws every construction entry after each frame, shown or not.</summary>
    protected internal override void AfterFrame()
    {
        var city = SingleInstance.Live(CityManager.instance);
        if (city == null) return;
        foreach (var e in city.constructionHolder) e.RefreshUI();
        foreach (var e in city.constructionHolder2) e.RefreshUI();
        foreach (var e in city.constructionHolder3) e.RefreshUI();
    }
}

/// <summary>Sits on the construction menu panel and raises its close event.</summary>
public sealed class BuildingUIController : Behaviour
{
    public event Action? ClosedButtonPressed;

    /// <summary>The menu's close control.</summary>
    public void OnCloseSelected() => EventHandlerManager.BroadcastAction(ClosedButtonPressed);
}

/// <summary>Invokes the subscribers of an event in subscription order.</summary>
public static class EventHandlerManager
{
    public static void BroadcastAction(Action? actionToBroadcast) => actionToBroadcast?.Invoke();
}
