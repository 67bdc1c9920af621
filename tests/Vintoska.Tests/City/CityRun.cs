using System.Numerics;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Tests.Game;
using Vintoska.World;

namespace Vintoska.Tests.City;

/// <summary>A headless run of the real game opened straight in a city, driven by taps.</summary>
public sealed class CityRun : IDisposable
{
    public const string Menu = "City Canvas/ConstructionMenu";
    public const string Entries = "City Canvas/ConstructionMenu/Window/List/Content";
    public const string Panels = "City Canvas/InformationPanels";

    public CityRun(string city = "HumanCity1", bool collectGift = true, string? folder = null, bool backups = false,
        IAdvertService? adverts = null, TimeProvider? storeTime = null, Action<EngineServices>? services = null)
    {
        int index = Array.IndexOf(GameBoot.CityIds, city) + GameBoot.FirstCityIndex;
        Run = new GameRun(() => GameBoot.BuildList(GameBoot.SilentClips()), index, folder: folder, backups: backups, adverts: adverts,
            storeTime: storeTime, services: services);
        try
        {
            FinishTutorial();
            if (collectGift) CollectGift();
            CollectOffline();
        }
        catch
        {
            Run.Dispose();
            throw;
        }
    }

    public GameRun Run { get; }
    public HeadlessHost Host => Run.Host;
    public GameManager Gm => Run.Gm;
    /// <summary>
    /// Looked up on each use, so it follows the current manager after a restart or a change of
    /// scene.
    /// </summary>
    public CityManager City => CityManager.instance!;
    public BuildPad[] Pads => ConstructionManager.instance!.buildPad;

    /// <summary>Pages through the first-run tutorial, as a new player does.</summary>
    public void FinishTutorial()
    {
        // The limit of 20 pages keeps a tutorial that doesn't close from hanging the tests.
        for (int i = 0; i < 20; i++)
        {
            var tutorial = Host.Engine.Find("Main Canvas/Tutorial");
            var next = tutorial?.SelfAndDescendants().FirstOrDefault(o => o.Name == "Next" && o.ActiveInHierarchy);
            if (next == null) return;
            Host.PressButton(next.Path);
        }
    }

    public void CollectGift()
    {
        var panel = Gm.welcomePanel;
        if (panel == null || !panel.ActiveInHierarchy) return;
        var button = panel.GetComponentInChildren<Button>()!;
        Host.PressButton(button.Owner.Path);
    }

    /// <summary>
    /// Collects the offline earnings straight away. A test that wants to see that panel calls
    /// Run.Restart instead.
    /// </summary>
    public void Restart(TimeSpan? away = null)
    {
        Run.Restart(away);
        CollectOffline();
    }

    /// <summary>A returning player's offline panel comes first: collect it.</summary>
    public void CollectOffline()
    {
        var idle = Gm.idleCollectionPanel;
        if (idle != null && idle.ActiveInHierarchy) Host.PressButton(Gm.idleCollectionButton!.Owner.Path);
        Tests.Presentation.HudScenes.CloseReminder(Run);
    }

    public BuildingData Record(int purchaseID) => City.InformationList(City.CityNumber)[purchaseID].buildingData!;

    /// <summary>The first pad with (or without) water, or -1.</summary>
    public int PadWhere(bool nearWater, int skip = 0) =>
        Pads.Select((p, i) => (p, i)).Where(x => x.p.nearWater == nearWater && x.p.PlacedBuilding == null).Skip(skip).Select(x => x.i).DefaultIfEmpty(-1).First();

    public Vector2 ScreenOf(BuildPad pad) => Host.ScreenPointOf(pad.Owner.Position + new Vector3(0, 0.3f, 0));

    /// <summary>Moves the camera over a pad so a tap can reach it.</summary>
    public void LookAt(BuildPad pad)
    {
        var cam = Camera.Main!.Owner;
        var p = pad.Owner.Position;
        // The camera looks down at a fixed pitch, so it must stand back by height / tan(pitch) to
        // centre the pad. At 45 degrees and a height of 30 that is 30 units.
        float back = cam.Position.Y / MathF.Tan(Vintoska.Content.CityCameraPose.PitchDegrees * MathF.PI / 180f);
        // Near the edge of the city the clamp wins, and the pad is then off centre.
        cam.Position = new Vector3(Math.Clamp(p.X, -20, 22), cam.Position.Y, Math.Clamp(p.Z + back, -65, 34));
    }

    public void TapPad(int pad)
    {
        LookAt(Pads[pad]);
        Host.Tap(ScreenOf(Pads[pad]));
        // The menu opens as the press is released; its list is laid out in the frame after.
        Host.Frame();
    }

    /// <summary>Taps a pad, the kind's purchase control and the confirmation.</summary>
    public void Buy(int pad, int kind)
    {
        TapPad(pad);
        RevealEntry(kind);
        Host.PressButton(Entries + "/Entry" + kind + "/Purchase");
        Host.PressButton(Entries + "/Entry" + kind + "/Confirm/Yes");
    }

    /// <summary>Scrolls the construction list with the wheel until the kind's entry is in view.</summary>
    public void RevealEntry(int kind)
    {
        var list = Host.Find(Menu + "/Window/List");
        var listRect = list.GetComponent<RectTransform>()!.Rect;
        var entry = Host.Find(Entries + "/Entry" + kind).GetComponent<RectTransform>()!;
        // The wheel acts on what lies under the pointer, so it is placed over the list.
        Host.Input.PointerPosition = Canvas.CanvasToScreen(listRect.Center);
        for (int i = 0; i < 40; i++)
        {
            var r = entry.Rect;
            // One unit of slack at both ends allows for rounding. If 40 steps don't bring the
            // entry into view, the method returns all the same.
            if (r.Y >= listRect.Y - 1 && r.Bottom <= listRect.Bottom + 1) return;
            Host.Scroll(r.Y < listRect.Y ? 0.1f : -0.1f);
        }
    }

    /// <summary>Taps the building standing on a pad (its panel opens).</summary>
    public void TapBuilding(int pad)
    {
        LookAt(Pads[pad]);
        var b = Pads[pad].PlacedBuilding!;
        var col = b.GetComponent<BoxCollider>()!;
        Host.Tap(Host.ScreenPointOf(Vector3.Transform(col.Center, b.WorldMatrix)));
        Host.Frame();
    }

    public string PanelPath(int kind) => Panels + "/Panel" + kind + "/Window";

    public void Dispose() => Run.Dispose();
}
