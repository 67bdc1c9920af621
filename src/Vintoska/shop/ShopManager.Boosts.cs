using System.Collections;
using System.Globalization;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Shop;

/// <summary>What the products do: instant gold, time warps, the income multiplier and its countdown, the live amount labels.</summary>
public sealed partial class ShopManager
{
    /// <summary>A multiplier runs this long.</summary>
    public const float MultiplierSeconds = 300f;

    /// <summary>
    /// Handle of the running countdown, kept so that BeginTimer can stop the old routine before it
    /// starts another; two at once would drain elapsedTime twice per frame.
    /// </summary>
    private Routine? _timer;

    /// <summary>Cents, halves to the even neighbour, as the building formulas round.</summary>
    public static double RoundToCents(double amount) => GameManager.Cents(amount);

    public void InstantShardsCalculation(ProductsHolder holder)
    {
        var game = Game;
        if (game == null || holder.product == null) return;
        game.Collect(GoldSource.Shop, RoundToCents(holder.product.productAmount));
    }

    /// <summary>The gold the realm makes in <paramref name="span"/>; a running multiplier does not count.</summary>
    public double CalculateTimeWarp(TimeSpan span) => CalculateTimeWarp(span, Game?.Rate ?? RealmRate.None);

    /// <summary>The gold <paramref name="rate"/> makes in <paramref name="span"/>, to the cent.</summary>
    public double CalculateTimeWarp(TimeSpan span, RealmRate rate)
    {
        float seconds = MathF.Round((float)span.TotalSeconds, MidpointRounding.ToEven);
        warppedTime = seconds;
        return RoundToCents(rate.GoldPerSecond * seconds);
    }

    public void TimeWarpCoins(TimeSpan span)
    {
        var game = Game;
        if (game == null) return;
        game.Collect(GoldSource.Shop, CalculateTimeWarp(span));
    }

    /// <summary>Adds the product's factor; a multiplier bought while one runs only adds its factor for the rest of that one's time.</summary>
    public void BeginMultiplier(ProductsHolder holder)
    {
        var game = Game;
        if (game == null || holder.product == null) return;
        multiplierUIPanel?.SetActive(true);
        multiplierText?.Owner.SetActive(true);
        // Factors add up rather than multiply: a 2 bought while a 3 is running makes 5.
        game.multiplierAmount += holder.product.productAmount;
        BeginTimer();
    }

    /// <summary>Exactly one countdown runs at any time.</summary>
    public void BeginTimer()
    {
        var game = Game;
        if (game == null) return;
        game.timerActive = true;
        // elapsedTime is left alone here, so a restart carries on from the time remaining. With
        // 120 seconds left, a second multiplier also ends after 120.
        StopRoutine(_timer);
        _timer = StartRoutine(Timer());
    }

    public void EndTimer()
    {
        var game = Game;
        if (game != null)
        {
            game.timerActive = false;
            game.multiplierAmount = 0;
            // Refilled at the end so that the next multiplier starts with its full 300 seconds.
            game.elapsedTime = MultiplierSeconds;
        }
        // The handle is cleared before the stop because Timer itself calls this method when the
        // time runs out.
        var running = _timer;
        _timer = null;
        StopRoutine(running);
        multiplierUIPanel?.SetActive(false);
        multiplierText?.Owner.SetActive(false);
    }

    public IEnumerator Timer()
    {
        while (true)
        {
            var game = Game;
            if (game == null || !game.timerActive) yield break;
            game.elapsedTime -= GameTime.Delta;
            // Rounded to whole milliseconds, then cut to hundredths by the label: 12.3456 seconds
            // become 12346 ms and show as 00:12.34.
            game.countdown = TimeSpan.FromMilliseconds(Math.Round(game.elapsedTime * 1000.0));
            if (multiplierText != null) multiplierText.Text = CountdownText(game.countdown);
            if (game.elapsedTime <= 0)
            {
                EndTimer();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>"Multiplier Time: mm:ss.ff", hundredths truncated.</summary>
    public static string CountdownText(TimeSpan countdown) =>
        Loc.Tr("Multiplier Time") + ": " + countdown.ToString(@"mm\:ss\.ff", CultureInfo.InvariantCulture);

    /// <summary>Rewrites every entry's amount; the warps follow the income of this very frame.</summary>
    public void ShopProductUIUpdate()
    {
        // Worked out once for the six warps.
        var rate = Game?.Rate ?? RealmRate.None;
        for (int i = 0; i < productsHolder.Count && i < ProductsDatabase.ProductCount; i++) UpdateProductsUI((product)i, rate);
    }

    public void UpdateProductsUI(product prod) => UpdateProductsUI(prod, Game?.Rate ?? RealmRate.None);

    private void UpdateProductsUI(product prod, RealmRate rate)
    {
        switch (prod)
        {
            case >= product.BasicGold and <= product.KingsGold:
                InstantCoinsText(prod);
                break;
            case >= product.TwoHoursWarp and <= product.FiveDaysWarp:
                WarpCoinsText(prod, WarpSpan(prod), rate);
                break;
            case >= product.TwoTimesMultiplier and <= product.TwentyTimesMultiplier:
                MultiplierText(prod);
                break;
        }
    }

    /// <summary>
    /// Returns an entry only if it has a record, which is why callers may use product without a
    /// null check. The enum value is the list index.
    /// </summary>
    private ProductsHolder? Entry(product prod)
    {
        int i = (int)prod;
        return i >= 0 && i < productsHolder.Count && productsHolder[i].product != null ? productsHolder[i] : null;
    }

    public void InstantCoinsText(product prod)
    {
        var holder = Entry(prod);
        // ShowsStale also remembers the state it compared, so call it once per update and redraw
        // whenever it returns true; a second call would report no change.
        if (holder == null || !holder.ShowsStale()) return;
        if (holder.productAmountText != null)
            holder.productAmountText.Text = Format.StandardFormatting(holder.product!.productAmount) + " " + Loc.Tr("Gold");
        holder.RefreshUI();
    }

    public void WarpCoinsText(product prod, TimeSpan span) => WarpCoinsText(prod, span, Game?.Rate ?? RealmRate.None);

    private void WarpCoinsText(product prod, TimeSpan span, RealmRate rate)
    {
        var holder = Entry(prod);
        if (holder == null) return;
        holder.product!.productAmount = CalculateTimeWarp(span, rate);
        if (!holder.ShowsStale()) return;
        if (holder.productAmountText != null)
            holder.productAmountText.Text = Format.StandardFormatting(holder.product.productAmount) + " " + Loc.Tr("Gold");
        holder.RefreshUI();
    }

    public void MultiplierText(product prod)
    {
        var holder = Entry(prod);
        if (holder == null || !holder.ShowsStale()) return;
        if (holder.productAmountText != null)
            holder.productAmountText.Text = Loc.Tr("Gold") + " x" + holder.product!.productAmount.ToString(CultureInfo.InvariantCulture)
                + " " + Loc.Tr("Multiplier");
        holder.RefreshUI();
    }
}
