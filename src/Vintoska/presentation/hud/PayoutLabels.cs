using System.Numerics;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The "+13K" that rises from a building and fades when it pays, in gold, with the citizens it
/// brought beside it. A fixed pool of labels is made with the city; a payment takes the oldest
/// free one (or the oldest of all when many pay at once) and the texts of amounts already seen
/// are kept, so paying allocates nothing once a building's figures have been shown.
/// </summary>
public sealed class PayoutLabels : Behaviour
{
    public const int PoolSize = 24;
    public const float Life = 1.7f;
    public const float RiseHeight = 2.6f;

    /// <summary>The labels of the open city, or none.</summary>
    public static PayoutLabels? instance;

    /// <summary>The live pool of the open city, or null.</summary>
    public static PayoutLabels? Live => SingleInstance.Live(instance);

    private sealed class Label
    {
        public SceneObject Root = null!;
        public TextLabel Gold = null!;
        public SceneObject PopRoot = null!;
        public TextLabel Pop = null!;
        public Image PopIcon = null!;
        public Vector3 Start;
        public float Age = float.MaxValue;
    }

    private readonly Label[] _labels = new Label[PoolSize];
    private readonly Dictionary<double, string> _goldTexts = new();
    private readonly Dictionary<float, string> _popTexts = new();

    public static readonly Color GoldColour = Theme.GoldBright;
    public static readonly Color PopColour = new(200, 228, 255);

    /// <summary>Adds the pool to a city scene.</summary>
    public static PayoutLabels Add(Scene scene) => scene.Create("PayoutLabels").AddComponent<PayoutLabels>();

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this)) return;
        for (int i = 0; i < PoolSize; i++)
        {
            var root = Owner.AddChild("Payout" + i);
            root.AddComponent(new WorldUi { WorldSize = 6f });
            var gold = root.AddComponent(new TextLabel { FontSize = 58, Bold = true, Shadow = true, Wrap = false, Color = GoldColour });
            var popRoot = root.AddChild("Citizens");
            popRoot.LocalPosition = new Vector3(0.3f, -2.3f, 0);
            popRoot.AddComponent(new WorldUi { WorldSize = 6f });
            var pop = popRoot.AddComponent(new TextLabel { FontSize = 42, Bold = true, Shadow = true, Wrap = false, Color = PopColour });
            var iconRoot = popRoot.AddChild("Icon");
            iconRoot.LocalPosition = new Vector3(-1.7f, 0, 0);
            iconRoot.AddComponent(new WorldUi { WorldSize = 0.85f });
            var icon = iconRoot.AddComponent(new Image { Sprite = Icons.Person, RaycastTarget = false, Color = PopColour });
            root.SetActive(false);
            _labels[i] = new Label { Root = root, Gold = gold, PopRoot = popRoot, Pop = pop, PopIcon = icon };
        }
    }

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows a payment of <paramref name="gold"/> and <paramref name="citizens"/> rising from <paramref name="at"/>.</summary>
    public void Show(Vector3 at, double gold, double citizens)
    {
        if (!(gold > 0) && !(citizens > 0)) return;
        var label = _labels[0];
        foreach (var l in _labels)
            if (l.Age > label.Age) label = l; // the free ones have the greatest age
        label.Start = at;
        label.Age = 0;
        label.Gold.Text = gold > 0 ? Text(_goldTexts, gold, static g => "+" + Format.StandardFormatting(g)) : "";
        float pop = (float)citizens;
        bool showPop = pop > 0;
        label.PopRoot.SetActive(showPop);
        if (showPop) label.Pop.Text = Text(_popTexts, pop, static p => "+" + Format.StandardFormatting(p));
        label.Root.LocalPosition = at;
        label.Root.SetActive(true);
        Place(label);
    }

    /// <summary>How many labels are in the air now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            foreach (var l in _labels) if (l.Root.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>The texts of the labels in the air (for tests and the log).</summary>
    public IEnumerable<(string Gold, string Citizens)> Texts()
    {
        foreach (var l in _labels)
            if (l.Root.ActiveSelf) yield return (l.Gold.Text, l.PopRoot.ActiveSelf ? l.Pop.Text : "");
    }

    protected internal override void EachFrame()
    {
        float dt = GameTime.Delta;
        foreach (var l in _labels)
        {
            if (!l.Root.ActiveSelf) continue;
            l.Age += dt;
            if (l.Age >= Life)
            {
                l.Root.SetActive(false);
                l.Age = float.MaxValue;
                continue;
            }
            Place(l);
        }
    }

    /// <summary>Rises quickly, then slows; holds its colour, then fades over the last part of its life.</summary>
    private static void Place(Label l)
    {
        float t = Math.Clamp(l.Age / Life, 0f, 1f);
        float rise = 1f - (1f - t) * (1f - t);
        l.Root.LocalPosition = l.Start + new Vector3(0, RiseHeight * rise, 0);
        byte alpha = (byte)(255 * Math.Clamp((1f - t) / 0.4f, 0f, 1f));
        l.Gold.Color = GoldColour.WithAlpha(alpha);
        l.Pop.Color = PopColour.WithAlpha(alpha);
        l.PopIcon.Color = PopColour.WithAlpha(alpha);
    }

    private static string Text<T>(Dictionary<T, string> cache, T value, Func<T, string> make) where T : notnull
    {
        if (cache.TryGetValue(value, out var s)) return s;
        if (cache.Count >= 256) cache.Clear();
        return cache[value] = make(value);
    }
}
