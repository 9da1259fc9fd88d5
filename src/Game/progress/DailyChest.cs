/*
 * Drives the chest through four states: WAITING, READY, UNLOCKING, COLLECT and back to WAITING.
 * DailyChestData holds the state and two timestamps and keeps them in Prefs; the timed steps
 * happen in UpdateState, the player's steps in StartUnlocking, SkipUnlocking and Collect. Those
 * three first call GetCurrentState, so a wait that has run out counts before they decide. Start
 * loads the data, and OnFrame shows the panel of the current state with its countdown. Time left
 * is worked out from the stored timestamps, so waits go on while the game is closed.
 */
using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The daily chest panel: after a chest is collected the player waits 12 hours, may then start the chest, which
/// unlocks in 6 hours (or at once for gems), and collects it into the inventory. Times are UTC from the device clock.
/// </summary>
public class DailyChest : Component
{
    public static readonly TimeSpan TIME_TO_UNLOCK = TimeSpan.FromHours(6);
    public static readonly TimeSpan TIME_UNTIL_NEXT = TimeSpan.FromHours(12);

    // Screen objects, wired by the screen that holds the panel.
    public SceneObject? timeUntilNextAvailableChest;
    public SceneObject? startUnlockingChest;
    public SceneObject? unlockingChest;
    public SceneObject? collect;
    public SceneObject? startUnlockingButton;
    public SceneObject? skipUnlockingButton;
    public SceneObject? collectButton;
    public Text? gemCostToSkip;
    public Text? timeLeftToWait;
    public Text? timeLeftToUnlock;
    public Image? unlockTimerBar;
    public DailyChestData? dailyChestData;

    public class DailyChestData
    {
        /// <summary>
        /// Stored by name, so a renamed member makes old saves fall back to WAITING, while a
        /// changed number does no harm.
        /// </summary>
        public enum DAILY_CHEST_STATE { WAITING = 0, READY = 1, UNLOCKING = 2, COLLECT = 3 }

        public const string KeyHasBeenOpened = "hasBeenOpened";
        public const string KeyCurrentState = "currentState";
        public const string KeyTimeOfLastUnlock = "timeOfLastUnlock";
        public const string KeyTimeStartedUnlocking = "timeStartedUnlocking";

        public bool hasBeenOpened;
        public DAILY_CHEST_STATE currentState;
        /// <summary>
        /// The moment of the last Collect, from which the 12 hours run; it is not when an unlock
        /// ended.
        /// </summary>
        public DateTime timeOfLastUnlock;
        public DateTime timeStartedUnlocking;

        static DateTime Now => DeviceClock.UtcNow;

        /// <summary>
        /// Without stored values both times lie two days back, longer than either wait, so a new
        /// player's WAITING turns into READY at the first UpdateState.
        /// </summary>
        public static DailyChestData Load()
        {
            var twoDaysAgo = Now - TimeSpan.FromDays(2);
            var d = new DailyChestData
            {
                timeOfLastUnlock = twoDaysAgo,
                timeStartedUnlocking = twoDaysAgo,
                currentState = DAILY_CHEST_STATE.WAITING,
                hasBeenOpened = true,
            };
            if (Prefs.HasKey(KeyHasBeenOpened)) d.hasBeenOpened = Prefs.GetInt(KeyHasBeenOpened) == 1;
            string stateName = Prefs.GetString(KeyCurrentState);
            // IsDefined accepts exact member names, so a numeric text, which Enum.Parse alone
            // would take, is rejected.
            if (Enum.IsDefined(typeof(DAILY_CHEST_STATE), stateName))
                d.currentState = Enum.Parse<DAILY_CHEST_STATE>(stateName);
            d.timeOfLastUnlock = ReadTime(KeyTimeOfLastUnlock, d.timeOfLastUnlock);
            d.timeStartedUnlocking = ReadTime(KeyTimeStartedUnlocking, d.timeStartedUnlocking);
            Debug.Log("Time of last unlock: " + d.timeOfLastUnlock.ToString("o", CultureInfo.InvariantCulture));
            Debug.Log("Time started unlocking: " + d.timeStartedUnlocking.ToString("o", CultureInfo.InvariantCulture));
            return d;
        }

        static DateTime ReadTime(string key, DateTime fallback)
        {
            if (!Prefs.HasKey(key)) return fallback;
            string text = Prefs.GetString(key);
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long binary))
            {
                // FromBinary throws ArgumentException for a number that is no valid date. The text
                // is then treated like one that is no number: it is kept aside and the fallback is
                // used.
                try { return DateTime.FromBinary(binary).ToUniversalTime(); }
                catch (ArgumentException) { }
            }
            StoredRecords.KeepUnreadable(key, text);
            return fallback;
        }

        public void Save()
        {
            Prefs.SetInt(KeyHasBeenOpened, hasBeenOpened ? 1 : 0);
            Prefs.SetString(KeyCurrentState, currentState.ToString());
            Prefs.SetString(KeyTimeOfLastUnlock, ToStored(timeOfLastUnlock));
            Prefs.SetString(KeyTimeStartedUnlocking, ToStored(timeStartedUnlocking));
            Prefs.Save();
        }

        /// <summary>
        /// ToBinary keeps the kind together with the ticks, so ReadTime gets back a UTC time
        /// whatever the device's time zone is by then.
        /// </summary>
        static string ToStored(DateTime t) =>
            DateTime.SpecifyKind(t.ToUniversalTime(), DateTimeKind.Utc).ToBinary().ToString(CultureInfo.InvariantCulture);

        public DAILY_CHEST_STATE GetCurrentState()
        {
            UpdateState();
            return currentState;
        }

        /// <summary>
        /// Moves on when a wait has run out, and saves. The panel calls it every frame: the store writes its file
        /// only when a value changed, so an unchanged save costs no disk write.
        /// </summary>
        public void UpdateState()
        {
            // Both comparisons below are strict, and at most one step is taken per call. A chest
            // started at 08:00 is still UNLOCKING at exactly 14:00 and becomes COLLECT just after.
            var now = Now;
            if (currentState == DAILY_CHEST_STATE.WAITING && timeOfLastUnlock + TIME_UNTIL_NEXT < now)
            {
                Debug.Log("Chest now ready");
                currentState = DAILY_CHEST_STATE.READY;
                Save();
                return;
            }
            if (currentState == DAILY_CHEST_STATE.UNLOCKING && timeStartedUnlocking + TIME_TO_UNLOCK < now)
            {
                Debug.Log("Chest now ready to collect");
                currentState = DAILY_CHEST_STATE.COLLECT;
            }
            Save();
        }

        public void StartUnlocking()
        {
            if (GetCurrentState() != DAILY_CHEST_STATE.READY) return;
            timeStartedUnlocking = Now;
            currentState = DAILY_CHEST_STATE.UNLOCKING;
            Save();
        }

        /// <summary>Ends the unlock at once for one gem per 10 seconds left; nothing without enough gems.</summary>
        public void SkipUnlocking()
        {
            if (GetCurrentState() != DAILY_CHEST_STATE.UNLOCKING) return;
            // The time can run out between the state check and this line, which can make the cost
            // negative; it then counts as 0.
            int cost = Math.Max(0, GetGemCostToSkip());
            ShopData.Load();
            if (ShopData.gems < cost) return;
            if (cost > 0) ShopData.SpendGems(cost);
            // Moves the start far enough back for the 6 hours to have passed. The state stays
            // UNLOCKING here; the next UpdateState turns it into COLLECT.
            timeStartedUnlocking = Now - TimeSpan.FromDays(2);
            Save();
        }

        /// <summary>
        /// The state leaves COLLECT before the item is given, so a second call is turned back by
        /// the first check. The new time starts the next 12 hours.
        /// </summary>
        public void Collect()
        {
            if (GetCurrentState() != DAILY_CHEST_STATE.COLLECT) return;
            currentState = DAILY_CHEST_STATE.WAITING;
            hasBeenOpened = true;
            timeOfLastUnlock = Now;
            ShopData.GiveItem(ShopData.Item.BASIC_LOOT_BOX, 1, false);
            ProgressPopups.AwardedChest(false);
            Save();
        }

        /// <summary>
        /// One gem per started 10 seconds: 25 seconds left give 2.5, rounded up to 3, and the full
        /// 6 hours, 21600 seconds, cost 2160. Well past the end the result is negative.
        /// </summary>
        public int GetGemCostToSkip()
        {
            float seconds = (float)(timeStartedUnlocking + TIME_TO_UNLOCK - Now).TotalSeconds;
            return (int)MathF.Ceiling(seconds / 10f);
        }

        public TimeSpan TimeLeftToUnlock() => timeStartedUnlocking + TIME_TO_UNLOCK - Now;
        public TimeSpan TimeLeftToWait() => timeOfLastUnlock + TIME_UNTIL_NEXT - Now;
    }

    protected override void Start()
    {
        dailyChestData = DailyChestData.Load();
    }

    /// <summary>
    /// Reading the state also advances and saves it, so the panel needs no timer of its own. The
    /// data is null until Start has run.
    /// </summary>
    protected override void OnFrame()
    {
        if (dailyChestData == null) return;
        var state = dailyChestData.GetCurrentState();
        timeUntilNextAvailableChest?.SetActive(state == DailyChestData.DAILY_CHEST_STATE.WAITING);
        startUnlockingChest?.SetActive(state == DailyChestData.DAILY_CHEST_STATE.READY);
        unlockingChest?.SetActive(state == DailyChestData.DAILY_CHEST_STATE.UNLOCKING);
        collect?.SetActive(state == DailyChestData.DAILY_CHEST_STATE.COLLECT);
        if (state == DailyChestData.DAILY_CHEST_STATE.UNLOCKING)
        {
            if (gemCostToSkip != null) gemCostToSkip.Text = dailyChestData.GetGemCostToSkip().ToString(CultureInfo.InvariantCulture);
            var left = dailyChestData.TimeLeftToUnlock();
            if (timeLeftToUnlock != null) timeLeftToUnlock.Text = Localized("lb_until_chest_unlocked", FormatTimeSpan(left));
            // The share still left, so the bar runs from 1 down to 0: 3 hours left give 0.5.
            if (unlockTimerBar != null) unlockTimerBar.FillAmount = (float)(left.TotalSeconds / TIME_TO_UNLOCK.TotalSeconds);
        }
        else if (state == DailyChestData.DAILY_CHEST_STATE.WAITING)
        {
            if (timeLeftToWait != null) timeLeftToWait.Text = Localized("lb_until_next_chest", FormatTimeSpan(dailyChestData.TimeLeftToWait()));
        }
    }

    public void StartUnlocking() => dailyChestData?.StartUnlocking();
    public void SkipUnlocking() => dailyChestData?.SkipUnlocking();
    public void Collect() => dailyChestData?.Collect();

    /// <summary>The hours component with " Hours" when above 0, else the minutes component with " Minutes" (in the player's language).</summary>
    public static string FormatTimeSpan(TimeSpan t) =>
        t.Hours > 0
            ? Localized("lb_time_hours", t.Hours.ToString(CultureInfo.InvariantCulture))
            : Localized("lb_time_minutes", t.Minutes.ToString(CultureInfo.InvariantCulture));

    static string Localized(string term, string value) => Localization.Get(term).Replace("{0}", value, StringComparison.Ordinal);
}
