using Velquorin.Engine;
using Velquorin.Engine.Storage;

namespace Velquorin.Game.Foundation;

/// <summary>
/// Every key of the player's progress and settings in the preference store. Spellings are
/// part of the saved data: never rename one.
/// </summary>
public static class PrefKeys
{
    /// <summary>Coin balance (int). Never made negative.</summary>
    public const string TotalEarning = "TotalEarning";

    /// <summary>Index of the highest unlocked level (int); levels 0..value are unlocked.</summary>
    public const string LevelsCompleted = "LevelsCompleted";

    /// <summary>0-based index of the level to play (int).</summary>
    public const string SelectedLevelNumber = "selectedLevelNumber";

    /// <summary>0-based index of the vehicle to drive (int).</summary>
    public const string SelectedVehicleIndex = "SelectedVehicleIndex";

    /// <summary>Sound effects (int): 0 on, 1 off.</summary>
    public const string Sound = "Sound";

    /// <summary>Music (int): 0 on, 1 off.</summary>
    public const string Music = "Music";

    /// <summary>Music volume (float 0..1).</summary>
    public const string MusicVolume = "MusicVolume";

    /// <summary>Effects volume (float 0..1).</summary>
    public const string SfxVolume = "SfxVolume";

    /// <summary>Control scheme (int): 0 touch buttons, 1 tilt, 2 steering wheel.</summary>
    public const string GameControll = "GameControll";

    /// <summary>Adverts (int): 0 allowed, 1 removed by the player.</summary>
    public const string IsAdsPlay = "isAdsPlay";

    /// <summary>Which screen came first on the way to a level (int): 1 garage, 0 level selection.</summary>
    public const string IsFromGarage = "isFromGarage";

    /// <summary>Ownership of vehicle <paramref name="index"/> (int, 1 = owned): "Vehicle0", "Vehicle1", ...</summary>
    public static string Vehicle(int index) =>
        (uint)index < (uint)VehicleKeys.Length ? VehicleKeys[index] : VehicleKey(index);

    // The garage asks for the shown vehicle's key twice every frame: build the usual ones once.
    private static readonly string[] VehicleKeys = Enumerable.Range(0, 64).Select(VehicleKey).ToArray();

    private static string VehicleKey(int index) => "Vehicle" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The rules the screens apply to the progress keys.</summary>
/// <remarks>
/// Values that belong together (coins and a vehicle, an unlock and its reward) are written in one
/// store transaction, so a crash between them can never cost the player coins or progress. Stored
/// values are read as the nearest valid value: a store from another build may hold anything.
/// </remarks>
public static class Progress
{
    public const int RewardPerLevel = 150;

    /// <summary>Coins for winning level <paramref name="levelIndex"/> (0-based): 150 × its 1-based number, saturated.</summary>
    public static int LevelReward(int levelIndex) => Saturate((long)RewardPerLevel * ((long)levelIndex + 1));

    /// <summary>The highest unlocked level as stored, read as at least 0: level 0 is always playable.</summary>
    public static int LevelsCompleted => Math.Max(0, Preferences.GetInt(PrefKeys.LevelsCompleted));

    public static bool IsLevelUnlocked(int levelIndex) => levelIndex <= LevelsCompleted;

    /// <summary>A stored index read into <c>0 .. count - 1</c> (0 for an empty list).</summary>
    public static int ClampIndex(int stored, int count) => count <= 0 ? 0 : Math.Clamp(stored, 0, count - 1);

    /// <summary>
    /// The win of level <paramref name="levelIndex"/>: the reward is added to the balance and, when
    /// it was the highest unlocked level and not the last, the next level is unlocked; both in one
    /// transaction, together with <paramref name="alsoWrite"/> (say, a best time).
    /// </summary>
    /// <returns>Whether a level was unlocked, and the reward paid.</returns>
    public static (bool Unlocked, int Reward) CompleteLevel(int levelIndex, int levelCount,
        params ReadOnlySpan<PreferenceWrite> alsoWrite)
    {
        var reward = LevelReward(levelIndex);
        var completed = LevelsCompleted;
        var unlocks = levelIndex == completed && completed <= levelCount - 2;
        var writes = new List<PreferenceWrite>(2 + alsoWrite.Length)
        {
            PreferenceWrite.Int(PrefKeys.TotalEarning, AddSaturated(Preferences.GetInt(PrefKeys.TotalEarning), reward)),
        };
        if (unlocks) writes.Add(PreferenceWrite.Int(PrefKeys.LevelsCompleted, completed + 1));
        writes.AddRange(alsoWrite);
        Preferences.SetAll(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(writes));
        return (unlocks, reward);
    }

    public static bool IsVehicleOwned(int vehicleIndex) => Preferences.GetInt(PrefKeys.Vehicle(vehicleIndex)) == 1;

    /// <summary>
    /// Buys a vehicle when the balance covers the price: the coins and the vehicle in one
    /// transaction. False (nothing written) when the balance is short or the price is negative.
    /// </summary>
    public static bool TryPurchase(int vehicleIndex, int price)
    {
        var balance = Preferences.GetInt(PrefKeys.TotalEarning);
        if (price < 0 || balance < price) return false;
        Preferences.SetAll(
            PreferenceWrite.Int(PrefKeys.TotalEarning, balance - price),
            PreferenceWrite.Int(PrefKeys.Vehicle(vehicleIndex), 1));
        return true;
    }

    /// <summary>Adds (or with a negative amount takes) coins; the balance stays within 0 .. int.MaxValue.</summary>
    public static void AddCoins(int amount) =>
        Preferences.SetInt(PrefKeys.TotalEarning, AddSaturated(Preferences.GetInt(PrefKeys.TotalEarning), amount));

    /// <summary>A balance plus an amount, held within 0 .. int.MaxValue instead of wrapping.</summary>
    public static int AddSaturated(int balance, int amount) => Saturate((long)balance + amount);

    private static int Saturate(long coins) => (int)Math.Clamp(coins, 0L, int.MaxValue);
}

/// <summary>
/// Keys of the player's records: best times, medals, clean runs and the ghost switch. They sit
/// beside the progress keys under names of their own; none of the progress keys changes meaning.
/// </summary>
public static class RecordKeys
{
    /// <summary>The ghost car (int): 1 hides it, absent or 0 shows it.</summary>
    public const string GhostHidden = "GhostHidden";

    /// <summary>
    /// Best time of level <paramref name="levelIndex"/> driven with a vehicle of body style
    /// <paramref name="vehicleClass"/> (int, hundredths of a second; absent = no timed win yet),
    /// e.g. "BestTime0_sedan".
    /// </summary>
    public static string BestTime(int levelIndex, string vehicleClass) =>
        "BestTime" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + vehicleClass;

    /// <summary>
    /// The layout of the level the best time of <see cref="BestTime"/> was driven on (int, a
    /// fingerprint of where its pieces stand), e.g. "BestLayout0_sedan": a time from before the
    /// level was reworked no longer counts as its best.
    /// </summary>
    public static string BestLayout(int levelIndex, string vehicleClass) =>
        "BestLayout" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + vehicleClass;

    /// <summary>Best medal won on a level (int): 0 none, 1 bronze, 2 silver, 3 gold, e.g. "BestMedal0".</summary>
    public static string BestMedal(int levelIndex) => "BestMedal" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A level has been won without a crash (int, 1), e.g. "CleanRun0".</summary>
    public static string CleanRun(int levelIndex) => "CleanRun" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
