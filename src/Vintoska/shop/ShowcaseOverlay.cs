using Vintoska.City;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>
/// The showcase on screen: a full-window layer above everything (so no tap reaches the city or
/// the HUD), a gallery of building looks with their names, the seconds left, and Skip once the
/// skip time has passed. While it plays the music is lowered and the open-panel flag is held.
/// However it is hidden (Skip, Escape, anything), it reports skipped unless it ran to the end.
/// </summary>
public sealed class ShowcaseOverlay : Behaviour
{
    public const string CanvasName = "Showcase Canvas";
    public const int SortOrder = 100;
    public const float SlideSeconds = 1.5f;

    /// <summary>Levels from which each of the five looks stands.</summary>
    private static readonly int[] LookLevels = { 1, 100, 350, 600, 800 };

    private static string[]? _names;

    private RewardedShowcase _service = null!;
    private SceneObject _layer = null!;
    private Image _picture = null!;
    private TextLabel _name = null!, _look = null!, _seconds = null!, _skipWait = null!;
    private SceneObject _skip = null!;
    private Slider _progress = null!;
    private readonly List<(int Kind, int Tier)> _slides = new();
    private string _placement = "";
    private bool _hadPanelOpen;
    private int _shownSlide = -1, _shownSeconds = -1;

    /// <summary>True from the start of a showcase until it has ended.</summary>
    public bool Running { get; private set; }

    /// <summary>Seconds since the showcase began.</summary>
    public float Elapsed { get; private set; }

    /// <summary>Whether Skip is offered now.</summary>
    public bool CanSkip => Running && Elapsed >= _service.Settings.SkipAfterSeconds;

    public int SlideCount => _slides.Count;

    /// <summary>The showcase's layer, kept across scenes and hidden until shown.</summary>
    internal static ShowcaseOverlay Create(Engine engine, RewardedShowcase service)
    {
        var root = new SceneObject(CanvasName);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent<RectTransform>();
        root.AddComponent<UiRaycaster>();
        var overlay = root.AddComponent<ShowcaseOverlay>();
        overlay._service = service;
        overlay.Build(root);
        engine.PersistentScene.Add(root);
        return overlay;
    }

    private void Build(SceneObject root)
    {
        _layer = root.AddChild("Showcase");
        _layer.AddComponent<RectTransform>().Stretch();
        // Four canvases wide and high: the whole window is covered whatever its shape.
        var veil = _layer.AddChild("Veil");
        veil.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, 0, 4 * Canvas.ReferenceWidth, 4 * Canvas.ReferenceHeight);
        veil.AddComponent(new Image { Color = new Color(12, 9, 7, 236) });

        var title = UiKit.Label(_layer, "Title", Loc.Tr("A tour of the realm"), Theme.BigTitleText, TextAlign.Center, Theme.TitleGold, bold: true)
            .Anchored(0.5f, 0f, 0, 30, 1500, 100);
        title.Text().Shadow = true;
        UiKit.Label(_layer, "Hint", Loc.Tr("Watch to the end for your reward"), Theme.BodyText, TextAlign.Center, Theme.TextMuted)
            .Anchored(0.5f, 0f, 0, 128, 1500, 60);

        var card = UiKit.Panel(_layer, "Card", UiKit.Style.Window).Anchored(0.5f, 0.5f, 0, 50, 860, 720);
        _picture = UiKit.Picture(card, "Picture", null).At(170, 30, 520, 520).GetComponent<Image>()!;
        _picture.PreserveAspect = true;
        _name = UiKit.Label(card, "Name", "", 58, TextAlign.Center, Theme.TitleGold, bold: true).At(30, 556, 800, 80).Text();
        _name.Shadow = true;
        _look = UiKit.Label(card, "Look", "", Theme.BodyText, TextAlign.Center, Theme.TextLight).At(30, 636, 800, 60).Text();

        var badge = UiKit.Panel(_layer, "Countdown", UiKit.Style.Banner).Anchored(1f, 0f, -60, 40, 170, 170);
        _seconds = UiKit.Label(badge, "Seconds", "", 84, TextAlign.Center, Theme.TitleGold, bold: true).Text();
        _seconds.RectTransform!.Stretch(8, 8, 8, 8);

        _progress = UiKit.Slider(_layer, "Progress", 0, 1, Theme.Gold).Anchored(0.5f, 1f, 0, -56, 1500, 24).GetComponent<Slider>()!;
        _skipWait = UiKit.Label(_layer, "SkipWait", "", Theme.BodyText, TextAlign.Right, Theme.TextMuted).Anchored(1f, 1f, -60, -110, 560, 70).Text();
        _skip = UiKit.Button(_layer, "Skip", Loc.Tr("Skip"), UiKit.Style.Secondary, Skip).Anchored(1f, 1f, -60, -100, 340, 120);
        _layer.AddComponent<ShowcaseLayer>().overlay = this;
        // Escape works Skip once it is offered; before that the showcase holds the key.
        UiKit.ClosesOnEscape(_layer, _skip);
        _layer.SetActive(false);
    }

    /// <summary>Opens the showcase: a fresh gallery, the music lowered, the city held.</summary>
    internal void Begin(string placement)
    {
        _placement = placement;
        Elapsed = 0;
        Running = true;
        _shownSlide = _shownSeconds = -1;
        PickSlides();
        var game = SingleInstance.Live(GameManager.instance);
        _hadPanelOpen = game?.uiOpen ?? false;
        if (game != null) game.uiOpen = true;
        _layer.SetActive(true);
        Redraw();
    }

    private void PickSlides()
    {
        _slides.Clear();
        int count = Math.Max(1, (int)MathF.Round(_service.Settings.DurationSeconds / SlideSeconds));
        var random = _service.Random;
        Func<int, int, int> range = random != null ? random.Range : Rng.Range;
        _slides.AddRange(Gallery(count, Enumerable.Range(0, KindCount).Select(NameOf).ToArray(), range));
    }

    /// <summary>Kinds of building a gallery draws from.</summary>
    public const int KindCount = 40;

    /// <summary>
    /// A gallery of <paramref name="count"/> slides (kind, look) drawn with <paramref name="range"/>
    /// from the kinds named in <paramref name="names"/>. Several kinds share a name ("Houses" of
    /// two peoples), and a player sees a name, not a kind: no name comes twice until every name
    /// has been shown, and never twice running.
    /// </summary>
    public static List<(int Kind, int Tier)> Gallery(int count, IReadOnlyList<string> names, Func<int, int, int> range)
    {
        var groups = Enumerable.Range(0, names.Count).GroupBy(k => names[k]).Select(g => g.ToArray()).ToList();
        var slides = new List<(int Kind, int Tier)>(count);
        if (groups.Count == 0) return slides;
        var round = new List<int[]>();
        string? last = null;
        for (int i = 0; i < count; i++)
        {
            if (round.Count == 0) round.AddRange(groups);
            int pick = range(0, round.Count);
            // A new round may not start with the name that ended the last one.
            if (round.Count > 1 && names[round[pick][0]] == last) pick = (pick + 1) % round.Count;
            var kinds = round[pick];
            round.RemoveAt(pick);
            int kind = kinds[range(0, kinds.Length)];
            last = names[kind];
            slides.Add((kind, range(0, LookLevels.Length)));
        }
        return slides;
    }

    protected internal override void EachFrame()
    {
        _service.Tick();
        if (!Running) return;
        Elapsed += GameTime.Delta;
        SingleInstance.Live(AudioManager.instance)?.LowerMusic(_service.Settings.MusicLevel);
        if (Elapsed >= _service.Settings.DurationSeconds) Close(ShowResult.Finished);
        else Redraw();
    }

    private void Redraw()
    {
        var s = _service.Settings;
        int slide = Math.Min(_slides.Count - 1, (int)(Elapsed / (s.DurationSeconds / _slides.Count)));
        if (slide != _shownSlide)
        {
            _shownSlide = slide;
            var (kind, tier) = _slides[slide];
            _picture.Sprite = BuildingTemplates.Picture(kind, tier);
            _name.Text = Loc.Tr(NameOf(kind));
            _look.Text = Loc.Tr("From level") + " " + LookLevels[tier];
        }
        int left = (int)MathF.Ceiling(s.DurationSeconds - Elapsed);
        if (left != _shownSeconds)
        {
            _shownSeconds = left;
            _seconds.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int wait = (int)MathF.Ceiling(s.SkipAfterSeconds - Elapsed);
            _skipWait.Text = Loc.Tr("Skip in") + " " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _skip.SetActive(CanSkip);
        _skipWait.Owner.SetActive(!CanSkip);
        _progress.Value = Math.Clamp(Elapsed / s.DurationSeconds, 0f, 1f);
    }

    /// <summary>The Skip button: leaves the showcase, which then pays nothing.</summary>
    public void Skip()
    {
        if (!CanSkip) return;
        AudioManager.instance?.PlaySound(SoundNames.Click3);
        Close(ShowResult.Skipped);
    }

    private void Close(ShowResult result)
    {
        if (!Running) return;
        Running = false;
        _layer.SetActive(false);
        SingleInstance.Live(AudioManager.instance)?.LowerMusic(1f);
        // The flag goes back before the report, so a reward that closes a panel has the last word.
        var game = SingleInstance.Live(GameManager.instance);
        if (game != null) game.uiOpen = _hadPanelOpen;
        _service.Ended(_placement, result);
    }

    /// <summary>Hidden by something else (the player's Escape): the showcase was left early.</summary>
    internal void OnLayerHidden()
    {
        if (Running) Close(ShowResult.Skipped);
    }

    protected internal override void Destroyed()
    {
        if (Running) Close(ShowResult.Failed);
    }

    private static string NameOf(int kind)
    {
        _names ??= LoadNames();
        return kind >= 0 && kind < _names.Length ? _names[kind] : "";
    }

    private static string[] LoadNames()
    {
        try
        {
            return BuildingCatalogue.Load().buildings.Select(b => b?.buildingName ?? "").ToArray();
        }
        catch (ContentException e)
        {
            Log.Write(e.Message);
            return Array.Empty<string>();
        }
    }
}

/// <summary>Tells the showcase when its layer is hidden by something other than its own end.</summary>
public sealed class ShowcaseLayer : Behaviour
{
    public ShowcaseOverlay? overlay;

    protected internal override void OnHidden() => overlay?.OnLayerHidden();
}
