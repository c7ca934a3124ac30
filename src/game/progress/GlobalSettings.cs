using Zupplo.Engine;
using Zupplo.Game.Core;

namespace Zupplo.Game.Progress;

/// <summary>
/// Everything the game remembers between launches. The values are class-wide and read directly;
/// they change only through the operations here, each of which saves all seven keys at once.
/// Created first in the first scene (the level generator reads <see cref="CURRENT_LEVEL"/> on its
/// creation) and kept across scene loads.
/// </summary>
public sealed class GlobalSettings : Component
{
    public static int SOUND_STATE = 1;
    public static int VIBRATE_STATE = 1;
    public static int LEVEL_PLAY_COUNTER = 0;
    public static int CURRENT_LEVEL = 1;
    public static int CURRENT_BEST_SCORE = 0;
    public static int CRYSTAL_AMOUNT = 0;
    static string OWNED_ITEMS = OwnedItemsJson.DefaultRecord;

    const string SOUND_INFO = "SOUND_INFO";
    const string VIBRATE_INFO = "VIBRATE_INFO";
    const string LEVEL_PLAY_COUNTER_INFO = "LEVEL_PLAY_COUNTER_INFO";
    const string CURRENT_BEST_SCORE_INFO = "CURRENT_BEST_SCORE_INFO";
    internal const string CURRENT_LEVEL_INFO = "CURRENT_LEVEL_INFO";
    const string CRYSTAL_AMOUNT_INFO = "CRYSTAL_AMOUNT_INFO";
    const string OWNED_ITEMS_INFO = "OWNED_ITEMS_INFO";
    /// <summary>Where a damaged owned-items text is kept ("_2", "_3", … when one is already there).</summary>
    internal const string OWNED_ITEMS_UNREADABLE_INFO = "OWNED_ITEMS_INFO_UNREADABLE";

    public const int TargetFrameRate = 120;

    /// <summary>The parsed owned-items record; the store keeps references to these same lists.</summary>
    public List<UserOwnedItem> ownedBalls = new();
    public List<UserOwnedItem> ownedPoles = new();

    // A damaged record waiting to be set aside; saves fail until it is, so it is never overwritten.
    [NonSerialized] string? unreadableOwnedItems;
    [NonSerialized] bool lastSaveFailed;

    /// <summary>The registered settings store of the running world.</summary>
    public static GlobalSettings Instance =>
        Singleton<GlobalSettings>.Registered ?? throw new InvalidOperationException("No settings store has been created in this world.");

    /// <summary>The registered settings store, or null before one was created.</summary>
    public static GlobalSettings? InstanceOrNull => Singleton<GlobalSettings>.Registered;

    /// <summary>True while the latest save could not reach the preference store.</summary>
    public bool SavePending => lastSaveFailed || unreadableOwnedItems != null;

    /// <summary>Class defaults, as at the start of a process.</summary>
    [StaticReset]
    internal static void ResetClassValues()
    {
        SOUND_STATE = 1;
        VIBRATE_STATE = 1;
        LEVEL_PLAY_COUNTER = 0;
        CURRENT_LEVEL = 1;
        CURRENT_BEST_SCORE = 0;
        CRYSTAL_AMOUNT = 0;
        OWNED_ITEMS = OwnedItemsJson.DefaultRecord;
    }

    /// <summary>Creation: the frame rate, registration (a later copy removes itself), then the saved values.</summary>
    protected override void Awake()
    {
        World.targetFrameRate = TargetFrameRate;
        if (!Singleton<GlobalSettings>.MakeSingleton(this, persistent: true)) return;
        Load();
    }

    /// <summary>Reads every key (absent keys read as their defaults) and rebuilds the owned-items lists.</summary>
    public void Load()
    {
        var prefs = World.Services.Preferences;
        SOUND_STATE = prefs.GetInt(SOUND_INFO, 1);
        VIBRATE_STATE = prefs.GetInt(VIBRATE_INFO, 1);
        LEVEL_PLAY_COUNTER = prefs.GetInt(LEVEL_PLAY_COUNTER_INFO, 0);
        CURRENT_BEST_SCORE = prefs.GetInt(CURRENT_BEST_SCORE_INFO, 0);
        CURRENT_LEVEL = prefs.GetInt(CURRENT_LEVEL_INFO, 1);
        bool repaired = false;
        if (CURRENT_LEVEL < 1)
        {
            World.Log.Warn($"Saved level {CURRENT_LEVEL} is below the first level; playing level 1");
            CURRENT_LEVEL = 1;
            repaired = true;
        }
        CRYSTAL_AMOUNT = prefs.GetInt(CRYSTAL_AMOUNT_INFO, 0);
        OWNED_ITEMS = prefs.GetString(OWNED_ITEMS_INFO, OwnedItemsJson.DefaultRecord);
        // A repaired value is stored at once, so the next start reads it quietly.
        if (!ParseOwnedItems() || repaired) Save();
    }

    /// <summary>
    /// Writes all seven keys and asks the store to persist them. A failure is logged and play goes
    /// on; every later save writes everything again, so the next one that succeeds catches up.
    /// </summary>
    public void Save()
    {
        var prefs = World.Services.Preferences;
        try
        {
            if (unreadableOwnedItems != null) SetAsideUnreadable(prefs);
            prefs.SetInt(SOUND_INFO, SOUND_STATE);
            prefs.SetInt(VIBRATE_INFO, VIBRATE_STATE);
            prefs.SetInt(LEVEL_PLAY_COUNTER_INFO, LEVEL_PLAY_COUNTER);
            prefs.SetInt(CURRENT_BEST_SCORE_INFO, CURRENT_BEST_SCORE);
            prefs.SetInt(CURRENT_LEVEL_INFO, CURRENT_LEVEL);
            prefs.SetInt(CRYSTAL_AMOUNT_INFO, CRYSTAL_AMOUNT);
            ConvertOwnedItemsToJsonString();
            prefs.SetString(OWNED_ITEMS_INFO, OWNED_ITEMS);
            prefs.Save();
            if (lastSaveFailed) World.Log.Info("Settings saved again after an earlier failure");
            lastSaveFailed = false;
        }
        catch (Exception e)
        {
            lastSaveFailed = true;
            World.Log.Error($"Saving settings failed, the next save tries again: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Sets the best score without comparing: callers pass only a higher score.</summary>
    public void UpdateBestScore(int score) { CURRENT_BEST_SCORE = score; Save(); }
    // Counters hold at the ends of the 32-bit range: a wrap would turn a fortune into a debt.
    public void IncrementCrystal(int amount) { CRYSTAL_AMOUNT = Mathx.SaturatingAdd(CRYSTAL_AMOUNT, amount); Save(); }
    /// <summary>No floor at 0: the store checks the balance before it charges.</summary>
    public void DecrementCrystal(int amount) { CRYSTAL_AMOUNT = Mathx.SaturatingAdd(CRYSTAL_AMOUNT, amount == int.MinValue ? int.MaxValue : -amount); Save(); }
    /// <summary>
    /// Sets the level number that the next scene load builds and saves it, for a start at a chosen
    /// level (the desktop's command line). Call before the first scene load: the store is not created yet.
    /// </summary>
    public static void SetSavedLevel(PlatformServices services, int levelNumber)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentOutOfRangeException.ThrowIfLessThan(levelNumber, 1);
        services.Preferences.SetInt(CURRENT_LEVEL_INFO, levelNumber);
        services.Preferences.Save();
        CURRENT_LEVEL = levelNumber;
    }

    public void IncrementLevel() { CURRENT_LEVEL = Mathx.SaturatingAdd(CURRENT_LEVEL, 1); Save(); }
    public void IncrementLevelPlayCounter() { LEVEL_PLAY_COUNTER = Mathx.SaturatingAdd(LEVEL_PLAY_COUNTER, 1); Save(); }
    public void ResetLevelPlayCounter() { LEVEL_PLAY_COUNTER = 0; Save(); }
    /// <summary>1 is on, 0 is off.</summary>
    public void TurnSound(int val) { SOUND_STATE = val; Save(); }
    public void TurnVibrate(int val) { VIBRATE_STATE = val; Save(); }

    /// <summary>Appends a purchased item to its list; saved by the next save of any kind.</summary>
    public void AddUserOwnedItem(UserOwnedItem.OwnedItemType type, UserOwnedItem uoi)
    {
        if (type == UserOwnedItem.OwnedItemType.Pole) ownedPoles.Add(uoi);
        else if (type == UserOwnedItem.OwnedItemType.Ball) ownedBalls.Add(uoi);
    }

    // Lists handed out earlier stop being the store's: both are replaced.
    bool ParseOwnedItems()
    {
        var log = World.Log;
        string? problem = OwnedItemsJson.TryRead(OWNED_ITEMS, out var balls, out var poles, note => log.Warn("Owned items: " + note));
        if (problem != null)
        {
            log.Error($"Owned items record is unreadable ({problem}); using the default record and keeping the text aside");
            unreadableOwnedItems = OWNED_ITEMS;
            OWNED_ITEMS = OwnedItemsJson.DefaultRecord;
            OwnedItemsJson.TryRead(OWNED_ITEMS, out balls, out poles);
        }
        ownedBalls = balls;
        ownedPoles = poles;
        // False when the text was damaged: the next save keeps it aside and stores the default record in its place.
        return problem == null;
    }

    void ConvertOwnedItemsToJsonString() => OWNED_ITEMS = OwnedItemsJson.Write(ownedBalls, ownedPoles);

    void SetAsideUnreadable(IPreferences prefs)
    {
        string text = unreadableOwnedItems!;
        string key = OWNED_ITEMS_UNREADABLE_INFO;
        for (int n = 2; prefs.HasKey(key) && prefs.GetString(key) != text; n++) key = OWNED_ITEMS_UNREADABLE_INFO + "_" + n;
        prefs.SetString(key, text);
        prefs.Save();
        unreadableOwnedItems = null;
        World.Log.Info($"Unreadable owned items kept under \"{key}\"");
    }
}
