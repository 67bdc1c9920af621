namespace Vintoska.Core;

/// <summary>Where gold comes from, as the ledger counts it. The order is the ledger's order of rows.</summary>
public enum GoldSource
{
    /// <summary>A building's production cycle in a city.</summary>
    Production,
    /// <summary>The earnings of time away.</summary>
    Offline,
    /// <summary>The world map's accrual.</summary>
    WorldMap,
    /// <summary>The random visitor's reward.</summary>
    Visitor,
    /// <summary>A rewarded showcase: its gold, or the larger offline payout it brings.</summary>
    Showcase,
    /// <summary>An achievement's reward.</summary>
    Achievement,
    /// <summary>The shop's gold products and time warps.</summary>
    Shop,
    /// <summary>The welcome gift of a new game.</summary>
    Gift,
}
