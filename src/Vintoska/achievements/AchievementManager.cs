using System.Globalization;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Achievements;

/// <summary>
/// The achievement tracker of a scene: builds the list entries from the catalogue and the store,
/// unlocks building, gold and population achievements once each, pays their rewards and raises the pop-up.
/// </summary>
public sealed class AchievementManager : Behaviour
{
    public static AchievementManager? instance;

    public AchievementDatabase? database;
    public AchievementNotificationManager? achievementNotificationManager;
    public int buildAchievementToShow;
    public int incomeAchievementToShow;
    public int populationAchievementToShow;
    public ObjectTemplate? achievementHolderPrefab;
    public SceneObject? achievementsGrid;
    public List<AchievementHolder> buildingAchievementHolder = new();
    public List<AchievementHolder> incomeAchievementHolder = new();
    public List<AchievementHolder> populationAchievementHolder = new();

    private bool _retired;

    protected internal override void Created()
    {
        if (!SingleInstance.Register(ref instance, this)) _retired = true;
    }

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    protected internal override void BeforeFirstFrame()
    {
        if (_retired) return;
        database ??= AchievementCatalogue.Load();
        // A scene that did not hand over its list and pop-up gets the HUD's window and a pop-up of its own.
        if (achievementsGrid == null || achievementHolderPrefab == null || achievementNotificationManager == null)
            AchievementUi.Attach(this);
        FillBuildingAchievements();
        FillIncomeAchievements();
        FillPopulationAchievements();
        PayEarlierCrystals();
        AchievementUi.FitGrid(achievementsGrid);
    }

    protected internal override void AfterFrame()
    {
        if (_retired) return;
        foreach (var h in buildingAchievementHolder) h.RefreshUI();
        foreach (var h in incomeAchievementHolder) h.RefreshUI();
        foreach (var h in populationAchievementHolder) h.RefreshUI();
    }

    public void FillBuildingAchievements()
    {
        Fill(buildingAchievementHolder, database?.buildingAchievements);
        foreach (var h in buildingAchievementHolder)
        {
            int kind = h.achievement?.buildingKind ?? -1;
            var records = KindRecords(kind);
            if (records.Length == 0) continue;
            h.progressLabel = Loc.Tr(records[0].buildingName) + " " + Loc.Tr("level");
            h.progressInLevels = true;
            h.progress = () => HighestLevel(records);
        }
    }

    public void FillIncomeAchievements()
    {
        Fill(incomeAchievementHolder, database?.incomeAchievements);
        foreach (var h in incomeAchievementHolder)
        {
            h.progressLabel = Loc.Tr("Gold");
            h.progress = static () => SingleInstance.Live(GameManager.instance)?.totalGold ?? 0;
        }
    }

    public void FillPopulationAchievements()
    {
        Fill(populationAchievementHolder, database?.populationAchievements);
        foreach (var h in populationAchievementHolder)
        {
            h.progressLabel = Loc.Tr("Population");
            h.progress = static () => SingleInstance.Live(GameManager.instance)?.totalPopulation ?? 0;
        }
    }

    /// <summary>The records of a building kind in its people's three cities.</summary>
    private static BuildingData[] KindRecords(int kind)
    {
        var db = World.GameContent.Current?.Database;
        if (db == null || kind < 0 || kind >= BuildingsDatabase.RecordsPerArray) return Array.Empty<BuildingData>();
        return new[] { db.buildings[kind], db.buildings2[kind], db.buildings3[kind] };
    }

    /// <summary>The highest stored level of the kind in any of its people's cities (the store, as cities not on screen hold theirs there).</summary>
    private static double HighestLevel(BuildingData[] records)
    {
        int best = 0;
        foreach (var r in records)
            if (r != null) best = Math.Max(best, PlayerPrefsManager.GetInt(r.buildingLevelKey, 0));
        return best;
    }

    private void Fill(List<AchievementHolder> holders, List<AchievementData>? records)
    {
        foreach (var h in holders)
            if (!h.IsDestroyed) h.Owner.Destroy();
        holders.Clear();
        if (records == null) return;
        foreach (var record in records)
        {
            var parent = achievementsGrid ?? Owner;
            var entry = achievementHolderPrefab != null ? achievementHolderPrefab.Instantiate(parent) : parent.AddChild("Achievement");
            var holder = entry.GetComponent<AchievementHolder>() ?? entry.AddComponent<AchievementHolder>();
            holder.achievement = record;
            holder.unlocked = PlayerPrefsManager.GetFlag(record.id);
            holder.RefreshUI();
            holders.Add(holder);
        }
    }

    /// <summary>Store flag: the crystals of the achievements unlocked before crystals were paid have been paid.</summary>
    public const string CrystalsPaidKey = StoreKeys.AchievementCrystals;

    /// <summary>
    /// A save from before achievements paid crystals holds unlocks whose crystals were never paid:
    /// they are paid once, and the flag keeps it from happening again. Later unlocks pay their own.
    /// </summary>
    public void PayEarlierCrystals()
    {
        if (PlayerPrefsManager.GetInt(CrystalsPaidKey, 0) == 1) return;
        var gm = SingleInstance.Live(GameManager.instance);
        if (gm == null) return;
        int owed = 0;
        foreach (var list in new[] { buildingAchievementHolder, incomeAchievementHolder, populationAchievementHolder })
            foreach (var h in list)
                if (h.unlocked && h.achievement != null) owed += h.achievement.crystalReward;
        if (owed > 0)
        {
            gm.Earn(GoldSource.Achievement, 0, 0, owed);
            Log.Write("Paid " + owed + " crystals for achievements unlocked earlier");
        }
        PlayerPrefsManager.SetInt(CrystalsPaidKey, 1);
    }

    /// <summary>Level building achievement <paramref name="index"/> asks for, or -1 when there is none.</summary>
    public int BuildingRequiredAmount(int index)
    {
        var list = database?.buildingAchievements;
        if (list == null || index < 0 || index >= list.Count) return -1;
        return (int)list[index].requiredAmount;
    }

    /// <summary>Unlocks building achievement <paramref name="achievement"/> (0-23) once; the caller has tested the level.</summary>
    public void UnlockBuildingAchievement(int achievement)
    {
        if (_retired || !TryEntry(buildingAchievementHolder, achievement, out var entry) || entry.unlocked) return;
        entry.unlocked = true;
        entry.RefreshUI();
        buildAchievementToShow = achievement;
        var gm = SingleInstance.Live(GameManager.instance);
        if (gm != null) Pay(gm, entry.achievement!);
        ShowBuildingAchievementNotification();
        PlayerPrefsManager.SetInt(entry.achievement!.id, 1);
    }

    /// <summary>Unlocks gold-balance achievement <paramref name="achievement"/> (0-5) once the balance has reached its threshold.</summary>
    public void UnlockIncomeAchievement(int achievement)
    {
        var gm = SingleInstance.Live(GameManager.instance);
        if (gm == null) return;
        if (Unlock(incomeAchievementHolder, achievement, gm.totalGold, gm, ref incomeAchievementToShow))
            ShowAndStore(incomeAchievementHolder[achievement], gm, ShowIncomeAchievementNotification);
    }

    /// <summary>Unlocks population achievement <paramref name="achievement"/> (0-4) once the population has reached its threshold.</summary>
    public void UnlockPopulationAchievement(int achievement)
    {
        var gm = SingleInstance.Live(GameManager.instance);
        if (gm == null) return;
        if (Unlock(populationAchievementHolder, achievement, gm.totalPopulation, gm, ref populationAchievementToShow))
            ShowAndStore(populationAchievementHolder[achievement], gm, ShowPopulationAchievementNotification);
    }

    private bool Unlock(List<AchievementHolder> holders, int index, double amount, GameManager gm, ref int toShow)
    {
        if (_retired || !TryEntry(holders, index, out var entry) || entry.unlocked) return false;
        // Reaching the threshold exactly is enough; an amount that is not a number reaches nothing.
        if (!(amount >= entry.achievement!.requiredAmount) || !double.IsFinite(amount)) return false;
        entry.unlocked = true;
        entry.RefreshUI();
        toShow = index;
        Pay(gm, entry.achievement);
        return true;
    }

    /// <summary>An unlock's rewards: its gold and its crystals.</summary>
    private static void Pay(GameManager gm, AchievementData record)
    {
        gm.Earn(GoldSource.Achievement, record.reward, 0, record.crystalReward);
        PlayerPrefsManager.SetString(record.id + StoreKeys.UnlockedOnSuffix, Clock.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }

    private static void ShowAndStore(AchievementHolder entry, GameManager gm, Action show)
    {
        show();
        PlayerPrefsManager.SetInt(entry.achievement!.id, 1);
    }

    public void ShowBuildingAchievementNotification() =>
        Notify(database?.buildingAchievements, buildAchievementToShow, "Achievement1");

    public void ShowIncomeAchievementNotification() =>
        Notify(database?.incomeAchievements, incomeAchievementToShow, "Achievement2");

    public void ShowPopulationAchievementNotification() =>
        Notify(database?.populationAchievements, populationAchievementToShow, "Achievement3");

    private void Notify(List<AchievementData>? records, int index, string sound)
    {
        if (records == null || index < 0 || index >= records.Count) return;
        if (achievementNotificationManager != null && !achievementNotificationManager.IsDestroyed)
            achievementNotificationManager.ShowNotification(records[index]);
        SingleInstance.Live(Presentation.AudioManager.instance)?.PlaySound(sound);
    }

    private static bool TryEntry(List<AchievementHolder> holders, int index, out AchievementHolder entry)
    {
        entry = null!;
        if (index < 0 || index >= holders.Count || holders[index].achievement == null) return false;
        entry = holders[index];
        return true;
    }
}
