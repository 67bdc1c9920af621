using Vintoska.Platform;
using Vintoska.City;
using Vintoska.Core;

namespace Vintoska.Presentation;

/// <summary>The remembered buy choice (×1, ×10, ×100, Max) that every building panel opens with.</summary>
public static class BuyChoice
{
    public static string Name(int count) => count == 0 ? Loc.Tr("Max") : "×" + count;

    public static void Remember(int count)
    {
        if (Array.IndexOf(InformationHolder.BuyCounts, count) < 0) return;
        PlayerPrefsManager.SetInt(InformationHolder.BuyCountKey, count);
    }
}
