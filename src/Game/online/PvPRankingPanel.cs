/*
 * Loads three ranking lists, shows them in recycled rows and settles the local player's season
 * prizes. Start requests the lists; each answer, from the server or the device cache, ends in an
 * On… handler that stores it again, converts its entries to RankingItemData and hands them to a
 * PvPRankingLoader, which fills RankingCell rows on demand. The around-me handler also updates the
 * shared player profile, runs GiveReward and starts the countdown. It must set the board version
 * before GiveReward, because Claim and ResetRank record that version as settled. Two request times
 * are static, so they outlive a single panel.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Ironvale.Engine;
using Ironvale.Services.Backend;
using MyPvP;

/// <summary>One row of a ranking list.</summary>
public class RankingItemData
{
    /// <summary>
    /// Counted from 1; Row adds one to the entry's zero-based position.
    /// </summary>
    public int rankNumber;
    public string avatarLink = "";
    public string flagLink = "";
    public string playfabId = "";
    public string username = "";
    public int arenaPoint;
    /// <summary>
    /// Null until RankingCell has downloaded the picture. The bytes stay on the row, so a cell that
    /// shows the row again paints them without another download.
    /// </summary>
    public byte[]? avatarTexture;
    /// <summary>
    /// The country tag once LoadFlagURL has recognised flagLink; it stays null for codes the game
    /// does not know.
    /// </summary>
    public string? flagTexture;
    public string? cupSprite;
    public string? rankSprite;
    public bool isMineRankingCell;
    /// <summary>
    /// The dots stay when the board has no second leaderboard or the player's profile lacks that
    /// statistic.
    /// </summary>
    public string scoreLeaderboard2 = "...";
}

/// <summary>
/// The league ranking screen of one board: the top of the board, the players around the local player and a hall of
/// fame, the local player's row with league and progress, the season's time left, the rewards and the rules. Each
/// list answer is cached on the device for 60 s; the around-me answer sets the win score and settles the season.
/// </summary>
public class PvPRankingPanel : Component
{
    public const int MAX_RESULTS_COUNT = 50;
    public const float timeCacheLoadLB = 60f;
    public const string CacheSuffix = "_CacheLb";

    public string leaderboardName = "Tournament";
    public string leaderboardHallOfFame = "";
    public string leaderboardName2 = "";

    public PvPRankingLoader? myLeagueloader, totalLeagueLoader, hallOfFameLoader;
    public SceneObject? myLeagueLoading, totalLeagueLoading, hallOfFameLoading, myRankLoading;
    public RankingCell? userCell;
    public Text? endDateText;
    /// <summary>The local player's league: its cup, name, progress bar and points.</summary>
    public LeagueCup? myCup;
    public Text? myLeagueText, myPointsText;
    public Image? myProgress;

    public PvPRankingDatabase RankingDatabase = PvPRankingDatabase.Packaged;
    public UIRewardTournament? uiRewardTournament;
    public BBUIView? view;
    public BBUIButton? btnClose, btnReward, btnInfo;
    public string titleRule = "pvp_rule";

    public bool isMyLeagueLoaded, isTotalLeagueLoaded, isHallOfFameLoaded;
    /// <summary>
    /// The loaders keep references to these same lists instead of copies, so a change here changes
    /// the rows they serve.
    /// </summary>
    public readonly List<RankingItemData> _convertDataList = new(), _convertDataList2 = new();
    /// <summary>
    /// Version of the last around-me answer. GiveReward and ResetRank use it as the season to
    /// record, so OnMyLeague sets it before calling either.
    /// </summary>
    public int _currentLeaderBoardVersion;
    Routine? countdown;

    /// <summary>
    /// Static, so a panel opened again within 60 s reads the device cache. All boards share these
    /// times while the cache keys carry the board name; a board without an entry of its own
    /// therefore still asks the server.
    /// </summary>
    public static float lastTimeLoadTotalLeague, lastTimeLoadMyLeague;
    public float lastTimeLoadHallOfFameLeague;
    public static bool isInit;

    /// <summary>
    /// Filled by OnEnable and emptied by OnDisable, so it holds the enabled panels.
    /// </summary>
    static readonly HashSet<PvPRankingPanel> open = new();

    /// <summary>Whether a ranking panel is on screen (it takes the back key).</summary>
    public static bool AnyOpen => open.Any(p => !p.IsDestroyed && p.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Frame in which a panel last handled the back key; -1 matches no real frame.
    /// </summary>
    static int backTakenFrame = -1;

    /// <summary>Whether a panel has the back key this frame (open, or just closed by it).</summary>
    public static bool TakesBack => AnyOpen || backTakenFrame == Time.frameCount;

    internal static void ResetForTests()
    {
        lastTimeLoadTotalLeague = lastTimeLoadMyLeague = 0f;
        isInit = false;
        open.Clear();
        backTakenFrame = -1;
    }

    /// <summary>
    /// Pairs with OnDisable, which takes the panel out again; AnyOpen relies on both.
    /// </summary>
    protected override void OnEnable() => open.Add(this);

    /// <summary>Back closes the reward list first, then the panel; a box over the panel takes it itself.</summary>
    protected override void OnFrame()
    {
        // While a box is in front, the panel neither closes nor records the key as taken.
        if (!Input.GetKeyDown(Key.Escape) || BaseBox.currentBaseBox != null) return;
        // Recorded before closing, since OnClickClose can deactivate the panel at once. AnyOpen
        // would then be false, and other code asking TakesBack in the same frame could act on the
        // same key press.
        backTakenFrame = Time.frameCount;
        if (uiRewardTournament != null && uiRewardTournament.SceneObject.ActiveSelf) uiRewardTournament.OnClickClose();
        else OnClickClose();
    }

    PvPCupDatabase cupDatabase => RankingDatabase.cupDatabase;

    public void Show()
    {
        SceneObject.SetActive(true);
        view?.SceneObject.SetActive(true);
        view?.ShowView();
    }

    protected override void Start()
    {
        // The first panel of a run puts the request times in the past so that its first load
        // reaches the server: at game time 5, 5 - (-100) = 105, which is at least 60.
        if (!isInit)
        {
            isInit = true;
            lastTimeLoadTotalLeague = lastTimeLoadMyLeague = lastTimeLoadHallOfFameLeague = -100f;
        }
        ReadLeaderBoard();
        // With a view, closing has two stages: OnClickClose starts the hide, and this callback
        // deactivates the objects once it has completed.
        view?.HideBehavior.onCallback_Completed.AddListener(OnViewHidden);
        btnClose?.OnPointerClickCallBack_Completed.AddListener(OnClickClose);
        btnReward?.OnPointerClickCallBack_Completed.AddListener(OnClickReward);
        btnInfo?.OnPointerClickCallBack_Completed.AddListener(OnClickInfo);
    }

    protected override void OnDestroy()
    {
        btnClose?.OnPointerClickCallBack_Completed.RemoveListener(OnClickClose);
        btnReward?.OnPointerClickCallBack_Completed.RemoveListener(OnClickReward);
        btnInfo?.OnPointerClickCallBack_Completed.RemoveListener(OnClickInfo);
    }

    protected override void OnDisable()
    {
        open.Remove(this);
        // Clearing the field as well keeps UpdateCountDownTime from stopping a routine that has
        // already ended.
        if (countdown != null) { StopRoutine(countdown); countdown = null; }
    }

    void OnViewHidden()
    {
        view?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }

    public void OnClickClose()
    {
        // Without a view there is no hide to wait for, so the panel is switched off directly.
        if (view != null) view.HideView();
        else SceneObject.SetActive(false);
    }

    void OnClickReward() => uiRewardTournament?.Show(RankingDatabase);

    void OnClickInfo() => InfoBox.Setup().Show(Localization.Get(titleRule), Localization.Get("Rule"));

    public void OnClickPlay() { }

    public void ResetTime()
    {
        // Makes the next request of each list go to the server, whatever the cache holds. The
        // loaded flags are untouched, so ReadLeaderBoard still skips lists that have arrived.
        lastTimeLoadTotalLeague = lastTimeLoadMyLeague = lastTimeLoadHallOfFameLeague = -100f;
    }

    public void ReadLeaderBoard()
    {
        // The flags are set by the answers, so a list whose request failed is asked for again by
        // the next call.
        if (!isTotalLeagueLoaded) GetDataFromTotalLeaderBoard(0);
        if (!isMyLeagueLoaded) GetDataFromMyLeaderBoard();
        if (!isHallOfFameLoaded) GetDataHallOfFameLeaderBoard(0);
    }

    // ---- the device cache ----

    public static T? GetCacheLB<T>(string key) where T : class
    {
        // A key never stored is expected to read as an empty string, which the next line treats as
        // no entry.
        var json = Prefs.GetString(key + CacheSuffix);
        if (json.Length == 0) return null;
        try { return JsonSerializer.Deserialize<T>(json); }
        catch (JsonException) { return null; } // an entry that cannot be read back counts as absent
    }

    public static void SetCacheLb<T>(string key, T result) => Prefs.SetString(key + CacheSuffix, JsonSerializer.Serialize(result));

    /// <summary>
    /// Prefix and board name together keep the three lists, and different boards, in separate cache
    /// entries.
    /// </summary>
    string TotalKey => "Total" + leaderboardName;
    string MyKey => "My" + leaderboardName;
    string HallOfFameKey => "HallOfFame" + leaderboardName;

    /// <summary>The top list and the around-me list: asked again once 60 s of game time have passed since their last request.</summary>
    static void Cached(ref float lastTime, string key, Action<LeaderboardResult> success, Action ask)
    {
        float now = Time.time;
        // The time is stamped when the request leaves, not when the answer arrives. If it fails, a
        // call within the next 60 s shows the older cached entry when there is one and otherwise
        // asks again.
        if (now - lastTime >= timeCacheLoadLB) { lastTime = now; ask(); return; }
        if (GetCacheLB<LeaderboardResult>(key) is { } cached) success(cached);
        else ask();
    }

    public void GetDataFromTotalLeaderBoard(int startPosition)
    {
        Cached(ref lastTimeLoadTotalLeague, TotalKey, OnTotalLeague,
            () => ServerControl.Instance?.GetLeaderboard(leaderboardName, false, MAX_RESULTS_COUNT, OnTotalLeague, e => Debug.Log("error lb=" + e.ErrorMessage), startPosition));
    }

    void OnTotalLeague(LeaderboardResult result)
    {
        // The answer may arrive after the panel has gone; nothing is stored or drawn then.
        if (IsDestroyed) return;
        // Also runs for a result that came from the cache, which only writes the same entry back.
        // The request time does not move, so the entry gains no extra life.
        SetCacheLb(TotalKey, result);
        isTotalLeagueLoaded = true;
        ShowList(totalLeagueLoading, totalLeagueLoader);
        // Appends to the list the loader already holds. Once the flag above is set,
        // ReadLeaderBoard does not request this list again, which keeps its rows from being added
        // twice.
        _convertDataList.AddRange(ConvertData(result.Leaderboard));
        totalLeagueLoader?.LoadLargeData(_convertDataList);
        totalLeagueLoader?.Init();
    }

    public void GetDataHallOfFameLeaderBoard(int startPosition)
    {
        float now = Time.time;
        // Same 60 s rule as Cached, but a missing entry inside that time gives an empty list
        // instead of a new request.
        if (now - lastTimeLoadHallOfFameLeague >= timeCacheLoadLB)
        {
            lastTimeLoadHallOfFameLeague = now;
            ServerControl.Instance?.GetLeaderboard(leaderboardHallOfFame, false, MAX_RESULTS_COUNT, OnHallOfFame, e => Debug.Log("error lb=" + e.ErrorMessage), startPosition);
        }
        else OnHallOfFame(GetCacheLB<LeaderboardResult>(HallOfFameKey) ?? new LeaderboardResult());
    }

    void OnHallOfFame(LeaderboardResult result)
    {
        if (IsDestroyed) return;
        SetCacheLb(HallOfFameKey, result);
        isHallOfFameLoaded = true;
        ShowList(hallOfFameLoading, hallOfFameLoader);
        _convertDataList2.AddRange(ConvertData(result.Leaderboard));
        hallOfFameLoader?.LoadLargeData(_convertDataList2);
        hallOfFameLoader?.Init();
    }

    public void GetDataFromMyLeaderBoard()
    {
        // Must come before Cached: a cache hit calls OnMyLeague straight away, and that hides the
        // box. Shown afterwards, the box would stay up with no answer left to close it.
        WaitingBox.Setup().ShowWaiting("");
        Cached(ref lastTimeLoadMyLeague, MyKey, OnMyLeague,
            () => ServerControl.Instance?.GetLeaderboardAroundMe(leaderboardName, MAX_RESULTS_COUNT, OnMyLeague, e =>
            {
                WaitingBox.instance?.HideWaiting();
                Debug.Log("error=" + e.Error);
            }));
    }

    void OnMyLeague(LeaderboardResult result)
    {
        if (IsDestroyed) return;
        SetCacheLb(MyKey, result);
        WaitingBox.instance?.HideWaiting();
        isMyLeagueLoaded = true;
        ShowList(myLeagueLoading, myLeagueloader);
        // Set ahead of the settlement below, which stores this version through Claim or ResetRank.
        _currentLeaderBoardVersion = result.Version;
        myLeagueloader?.LoadLargeData(ConvertData(result.Leaderboard));

        int settled = ZephrinDataManager.GetPvPLeagueLeaderBoardVersion(leaderboardName);
        // Settled 4 with an answer of version 5 means season 4 still has to be closed; equal
        // versions mean the season is still running.
        bool newSeason = settled < result.Version;
        var me = Context.playfabProfile;
        // With no signed-in id, or with the player missing from the answer, the entry is null and
        // both the player's row and the settlement are skipped.
        var entry = me?.PlayerId == null ? null : result.Leaderboard.FirstOrDefault(e => e.PlayerId == me.PlayerId);
        if (entry != null && me != null)
        {
            // Copied before ReadUserStatistic, which takes the flag and the name from this profile
            // and not from the entry.
            me.Locations = entry.Profile?.Locations;
            me.AvatarUrl = entry.Profile?.AvatarUrl;
            me.Statistics = entry.Profile?.Statistics;
            me.DisplayName = entry.DisplayName;
            ReadUserStatistic(me, entry);
            if (leaderboardName == "Tournament")
            {
                TournamentData.scorePvP = RankingDatabase.GetScore("Tournament");
                // entry.StatValue belongs to the answer's version. For a new season the prizes
                // therefore follow the value cached under the settled version, while in a running
                // season they follow the current score and nothing is reset.
                GiveReward(newSeason ? ZephrinDataManager.GetPvPLeagueCacheValue(settled, leaderboardName) : entry.StatValue, newSeason);
            }
            else if (newSeason)
                GiveReward(ZephrinDataManager.GetPvPLeagueCacheValue(settled, leaderboardName), true);
        }
        // Outside the entry check, so the season's time left also shows for a player who is not in
        // the list.
        if (result.NextReset is { } end) UpdateCountDownTime(end);
    }

    /// <summary>The list's page shows it in place of its loading text; which page is in front is the tabs' choice.</summary>
    static void ShowList(SceneObject? loading, PvPRankingLoader? loader)
    {
        loading?.SetActive(false);
        if (loader?.listView != null) loader.listView.SceneObject.SetActive(true);
    }

    // ---- rows ----

    public List<RankingItemData> ConvertData(List<PlayerLeaderboardEntry> entryList)
    {
        var rows = new List<RankingItemData>(entryList.Count);
        // Keeps the order of the answer; no sorting happens here.
        foreach (var e in entryList) rows.Add(Row(e, e.Profile?.Locations, e.DisplayName));
        return rows;
    }

    RankingItemData Row(PlayerLeaderboardEntry e, List<LocationModel>? locations, string? name)
    {
        // Only the cup is needed here; the league entry and the percentage are dropped.
        GetCupCompositionSprite(e.StatValue, out var cup, out _);
        // The second score is looked up by name in the statistics that came with the entry, so it
        // needs no request of its own.
        var second = leaderboardName2.Length == 0 ? null : e.Profile?.Statistics?.FirstOrDefault(s => s.Name == leaderboardName2);
        return new RankingItemData
        {
            rankNumber = e.Position + 1,
            arenaPoint = e.StatValue,
            avatarLink = e.Profile?.AvatarUrl ?? "",
            flagLink = locations is { Count: > 0 } ? locations[0].CountryCode ?? "" : "",
            username = name ?? "",
            playfabId = e.PlayerId,
            scoreLeaderboard2 = second == null ? "..." : second.Value.ToString(CultureInfo.InvariantCulture),
            rankSprite = cup,
        };
    }

    public void ReadUserStatistic(PlayerProfileModel userProfile, PlayerLeaderboardEntry rankResult)
    {
        myRankLoading?.SetActive(false);
        userCell?.SceneObject.SetActive(true);
        var row = Row(rankResult, userProfile.Locations, userProfile.DisplayName);
        // Makes RefreshData use mineColor, which wins over the colour of the top three places.
        row.isMineRankingCell = true;
        userCell?.SetRankingData(row);
        ShowMyLeague(rankResult.StatValue);
    }

    /// <summary>The local player's league card: cup, league name, progress through the league and points.</summary>
    void ShowMyLeague(int points)
    {
        var entry = GetCupCompositionSprite(points, out var cup, out float percent);
        if (myCup != null) myCup.icon = cup ?? "";
        if (myLeagueText != null && entry != null) myLeagueText.Text = Localization.Get(entry.league.ToString());
        // FillAmount takes a fraction while GetPercent counts in hundredths: 45 becomes 0.45.
        if (myProgress != null) myProgress.FillAmount = percent / 100f;
        if (myPointsText != null) myPointsText.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    // ---- leagues and the season settlement ----

    public DataRewardPvPInfo? GetCupCompositionSprite(int arenaPoint, out string? leagueSprite, out float currentPercent)
    {
        var entry = RankingDatabase.GetPvPRanking(arenaPoint);
        // Points that match no league give a null cup; callers turn that into an empty icon, which
        // draws nothing.
        leagueSprite = entry == null ? null : cupDatabase.GetCup(entry.league);
        currentPercent = RankingDatabase.GetPercent(arenaPoint);
        return entry;
    }

    public RankingEnum? GetLeague(int arenaPoint) => RankingDatabase.GetPvPRanking(arenaPoint)?.league;

    /// <summary>
    /// Prizes of the leagues reached since the last one given (gems and coins, summed per kind); a new season
    /// resets the rank after the gift box closes, or at once when there is nothing to give.
    /// </summary>
    public void GiveReward(int ap, bool shouldReset)
    {
        // Only the index of the league reached is needed here; it is compared with the index of
        // the last league paid.
        RankingDatabase.GetPvPRanking(ap, out int target);
        int given = ZephrinDataManager.GetPvPLeaderBoardRewardIndex(leaderboardName);
        var league = GetCupCompositionSprite(ap, out var cup, out _);
        var gifts = new List<GiftItemData>();
        if (given < target)
        {
            // With index 1 given and 3 reached, the prizes of indexes 2 and 3 are added. When
            // given is not below target the loop is skipped, so a falling score pays nothing and
            // takes nothing back.
            for (int i = given + 1; i <= target; i++)
                foreach (var prize in RankingDatabase.GetPvPRankingIndex(i)?.seasonPrizes ?? [])
                    if (prize.giftType is GiftType.COIN or GiftType.GEM) AddGiftData(gifts, prize.giftType, prize.Value);
        }
        // A list whose values are all zero counts as nothing to give, so no box opens.
        if (gifts.Any(g => g.Value != 0))
        {
            // Copied to a local because Claim runs later, from the box; it must judge the season
            // these gifts were worked out for, even if a newer answer has changed the field by
            // then.
            int season = _currentLeaderBoardVersion;
            var message = Localization.Get("lb_rank_archived").Replace("{0}", Localization.Get(league!.league.ToString()), StringComparison.Ordinal);
            // The box runs Claim before its close action. ResetRank must come second, since it
            // sets the index back to 0 and Claim writes the target.
            SeasonGiftBox.Setup().Show(gifts, message, cup, () => Claim(target, season), shouldReset ? ResetRank : null);
            return;
        }
        if (shouldReset) ResetRank();
    }

    /// <summary>
    /// Stores the prizes as given and flushes the store before anything is granted; false when they were already
    /// given (the same settlement shown twice), so they are paid once.
    /// </summary>
    bool Claim(int target, int season)
    {
        // With season 5 and index 3 stored, Claim(3, 5) and any claim for season 4 are refused,
        // while Claim(4, 5) passes. A claim for season 6 passes whatever the index, because the
        // stored index belongs to an older season.
        if (ZephrinDataManager.GetPvPLeagueLeaderBoardVersion(leaderboardName) > season
            || (ZephrinDataManager.GetPvPLeagueLeaderBoardVersion(leaderboardName) == season && ZephrinDataManager.GetPvPLeaderBoardRewardIndex(leaderboardName) >= target))
            return false;
        ZephrinDataManager.SetPvPLeaderBoardRewardIndex(target, leaderboardName);
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(season, leaderboardName);
        Prefs.Save();
        return true;
    }

    public static void AddGiftData(List<GiftItemData> giftData, GiftType type, int value)
    {
        // One entry per kind: gems of 10 and then 20 end as a single gift of 30, so the box shows
        // one item for them.
        var existing = giftData.FirstOrDefault(g => g.giftType == type);
        if (existing != null) existing.Value += value;
        else giftData.Add(new GiftItemData { giftType = type, Value = value });
    }

    public void ResetRank()
    {
        // The score kept on the device depends on the board: the tournament has its own store, and
        // every other board name restarts the endless campaign.
        if (leaderboardName == "Tournament") TournamentData.Reset();
        else EndlessDeadsData.StartNewEndlessDeadsCampaign();
        // Index 0 makes the next GiveReward loop start at 1, so the entry at index 0 pays nothing
        // after a reset.
        ZephrinDataManager.SetPvPLeaderBoardRewardIndex(0, leaderboardName);
        // Ends the new-season state: the next answer with this version finds settled equal to it
        // and does not reset again.
        ZephrinDataManager.SetPvPLeagueLeaderBoardVersion(_currentLeaderBoardVersion, leaderboardName);
        Prefs.Save();
        ResetRankBox.Setup().SetInfo(cupDatabase.GetCup(RankingEnum.Bronze), null);
    }

    // ---- the season countdown ----

    public void UpdateCountDownTime(DateTime? endLeagueDate)
    {
        // An answer without an end date leaves a running countdown as it is.
        if (endLeagueDate is not { } end) return;
        // Two routines would both write endDateText, so the old one goes first.
        if (countdown != null) StopRoutine(countdown);
        countdown = StartRoutine(CountDownTime(end));
    }

    IEnumerator CountDownTime(DateTime endDate)
    {
        while (true)
        {
            // Works from the clock on each pass instead of counting down, so late or skipped ticks
            // add no error. After the end the text is blank and the loop goes on until OnDisable
            // stops it.
            if (endDateText != null) endDateText.Text = TimeLeft(endDate, DeviceClock.UtcNow);
            yield return new WaitForSeconds(1f);
        }
    }

    public static string TimeLeft(DateTime end, DateTime now)
    {
        var left = end - now;
        // The exact end already counts as over.
        if (left <= TimeSpan.Zero) return "";
        // 2 days, 3 hours, 4 minutes and 5 seconds give "02d:03h:04m:05s". Fractions are cut, so
        // the last half second reads as all zeros; 100 days or more simply use more digits.
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}d:{1:D2}h:{2:D2}m:{3:D2}s", left.Days, left.Hours, left.Minutes, left.Seconds);
    }
}

/// <summary>The data source of one ranking list: a row of 50 units per player.</summary>
public class PvPRankingLoader : Component, IRecyclingListDataSource
{
    public const float RowHeight = 50f;
    public RecyclingListView? listView;
    public RankingCell? rankingCellPrefab;
    /// <summary>How tall a row is drawn (the layout may scale the 50-unit row).</summary>
    public float rowHeight = RowHeight;
    List<RankingItemData> rows = new();
    bool inited;

    public IReadOnlyList<RankingItemData> Rows => rows;

    protected override void Awake()
    {
        // The list view pulls its row count, heights and cells from this object, so it must be
        // connected before a reload can show anything.
        if (listView != null) listView.DataSource = this;
    }

    public void LoadLargeData(List<RankingItemData> dataList)
    {
        // Keeps the caller's list itself; rows added to it later need another LoadLargeData for
        // the view to reload.
        rows = dataList;
        listView?.ReloadData(0f);
    }

    /// <summary>The first call puts the list back at its start (its page decides whether it is seen).</summary>
    public void Init()
    {
        if (inited) return;
        inited = true;
        listView?.ReloadData(0f);
    }

    public int GetNumberOfRows(RecyclingListView view) => rows.Count;
    public float GetRowHeight(RecyclingListView view, int row) => rowHeight;

    public RecyclingListCell GetCellForRow(RecyclingListView view, int row, int cellIndex)
    {
        // The view may hand back a cell that showed another player, so SetRankingData has to
        // overwrite everything visible.
        var cell = view.GetCellView(rankingCellPrefab!);
        cell.SetRankingData(rows[row]);
        return cell;
    }
}

/// <summary>One ranking row: place, avatar, flag, name, points, second score and league cup.</summary>
public class RankingCell : RecyclingListCell
{
    public Text? rankingNumber, arenapoinText, txtScore2, usernameText;
    public LeagueCup? rankImage;
    public Image? avatarImage, background;
    public Text? flagImage;
    /// <summary>The plate the country tag sits on, shown with it.</summary>
    public SceneObject? flagPlate;
    public Color normalColor = Color.Hex("#2b3a55"), topColor = Color.Hex("#5a4a22"), mineColor = Color.Hex("#24508f");
    public Graphic? defaultAvatarTexture2D;
    /// <summary>Whether the board shows a second score on each row.</summary>
    public bool secondScore = true;
    RankingItemData? data;
    /// <summary>
    /// Token of the avatar request in progress, not a handle that cancels it. While it is set,
    /// LoadAvatarURL starts no other request.
    /// </summary>
    object? downloadSubscription;

    public RankingItemData? Data => data;

    public void SetRankingData(RankingItemData row)
    {
        // Assigned first because both loaders below read the row from this field.
        data = row;
        // Paints what the row already has, or the neutral look, so a reused cell does not keep the
        // previous player's picture and flag while loading.
        ShowAvatar(row.avatarTexture);
        ShowFlag(row.flagTexture);
        RefreshData(row);
        LoadAvatarURL();
        LoadFlagURL();
    }

    public void RefreshData(RankingItemData row)
    {
        if (rankingNumber != null) rankingNumber.Text = row.rankNumber.ToString(CultureInfo.InvariantCulture);
        // Players without a display name are shown by their id.
        if (usernameText != null) usernameText.Text = row.username.Length == 0 ? row.playfabId : row.username;
        if (arenapoinText != null) arenapoinText.Text = row.arenaPoint.ToString(CultureInfo.InvariantCulture);
        if (txtScore2 != null) txtScore2.Text = secondScore ? row.scoreLeaderboard2 : "";
        if (rankImage != null) rankImage.icon = row.rankSprite ?? "";
        if (background != null) background.Color = row.isMineRankingCell ? mineColor : row.rankNumber <= 3 ? topColor : normalColor;
    }

    public override void RefreshCellView()
    {
        // Repaints texts and colours only; it starts no picture loading.
        if (data != null) RefreshData(data);
    }

    public void LoadAvatarURL()
    {
        var row = data;
        // An inactive cell loads nothing here; OnEnable calls this again when it appears.
        if (row == null || row.avatarTexture != null || !SceneObject.ActiveInHierarchy || downloadSubscription != null) return;
        ShowAvatar(null);
        var address = row.avatarLink.Length == 0 ? null : Quendrel.Chat.ChatWrapper.AvatarAddress(row.avatarLink);
        if (address == null) return;
        var token = new object();
        downloadSubscription = token;
        Context.DownloadOrCache(address, row.playfabId).Subscribe(bytes =>
        {
            // An empty download leaves the neutral colour and the row without a picture.
            if (bytes.Length == 0) return;
            // The bytes are kept on the row even when the cell has moved on. They are painted only
            // if the token is still current and the cell still shows that row, so a late answer
            // cannot colour another player's cell.
            row.avatarTexture = bytes;
            if (downloadSubscription == token && data == row && !IsDestroyed) ShowAvatar(bytes);
        });
    }

    /// <summary>A flag is the country's tag, drawn for the codes the game knows; any other text shows no flag.</summary>
    public void LoadFlagURL()
    {
        var row = data;
        // The length test is needed because All is true for empty text. The capitals test keeps
        // out digits, which Enum.TryParse would otherwise accept as a number.
        if (row == null || row.flagLink.Length == 0 || !row.flagLink.All(char.IsAsciiLetterUpper) || row.flagTexture != null || !SceneObject.ActiveInHierarchy) return;
        var picture = Enum.TryParse<CountryCode>(row.flagLink, ignoreCase: false, out var code) && Enum.IsDefined(code) ? code.ToString() : null;
        if (picture != null) row.flagTexture = picture;
        ShowFlag(picture);
    }

    void ShowFlag(string? picture)
    {
        // The plate is switched with the tag; when there is no plate, the text's own object is
        // switched instead.
        if (flagImage != null) flagImage.Text = picture ?? "";
        (flagPlate ?? flagImage?.SceneObject)?.SetActive(picture != null);
    }

    void ShowAvatar(byte[]? picture)
    {
        if (avatarImage == null) return;
        // The picture is drawn as one colour worked out from its bytes, not as an image; grey
        // means none has been loaded.
        avatarImage.Color = picture == null ? Color.Hex("#7b8aa3") : Quendrel.Chat.MessageItemCell.ColourOf(picture);
        defaultAvatarTexture2D?.SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        // Picks up the loading that SetRankingData had to skip while the cell was inactive.
        LoadAvatarURL();
        LoadFlagURL();
    }

    /// <summary>
    /// Dropping the token lets the cell ask again when it is next enabled. An answer still under
    /// way then fills its row without painting this cell.
    /// </summary>
    protected override void OnDisable() => downloadSubscription = null;
}

/// <summary>An empty base of ranking panels.</summary>
public class RankingPanelBase : Component { }
