/*
 * Keeps what the two sides of a match know about each other and moves it between this device and
 * the room. Outgoing changes go from a record or a single key into the player's cached table, and
 * Send hands the client a copy of that whole table. Incoming reports pass through
 * UpdatePlayerPropertiesOnChange, where Copy takes well-typed values into the own or the
 * opponent's record. AddScorePvP runs beside this and brings the server's answer into the league
 * cache through ResultCallback. The state is static, so it outlives any one scene and has to be
 * set again for a new match.
 */
using System.Text.Json;
using Ironvale.Engine;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

public enum PvPFeeType { COIN = 0, GEM = 1, NONE = 2 }

/// <summary>
/// The static state of one online tournament match: the two players' records and the keys under which a player's
/// properties travel, the room's state, and the report of a result to "AddScorePvP".
/// </summary>
public static class OnlineGameData
{
    /// <summary>
    /// Room property that tells how far the match is: StartGame writes 1 on the master client and
    /// EndGame writes 2. A device coming back from a pause looks for exactly 2 to learn that the
    /// match ended while it was away.
    /// </summary>
    public const string ROOM_STATE = "ROOM_STATE";
    public const int Score_Online_LiveScore = 5000;

    /// <summary>
    /// The same texts serve for writing and for reading, so a changed text cuts off every device
    /// that still uses the old one.
    /// </summary>
    public static class PlayerKeyHashtable
    {
        public const string PlayerStatus = "PlayerStatus";
        public const string PlayerInfor = "PlayerInfor";
        public const string PlayerVersionCode = "PlayerVersionCode";
        public const string countryCode = "countryCode";
        public const string IdPlayfab = "IdPlayfab";
        public const string PlayerScore = "PlayerScore";
        public const string PlayerLive = "PlayerLive";
        public const string PlayerPower = "PlayerPower";
        public const string PlayerShip = "PlayerShip";
        public const string PlayerSkin = "PlayerSkin";
        public const string PlayerAvgPower = "PlayerAvgPower";
    }

    public static class RoomKeyHashtable
    {
        public const string RoomCoin = "C0";
        public const string RoomLeague = "C1";
        public const string RoomName = "C2";
    }

    public static bool isAI;
    public static int ratioFake;
    public static int Online_LevelTimeOut = 180;
    public static int Online_Live = 3;
    public static int Remath_Count;
    public static bool IGameStarted;
    public static bool quick_rematch;
    public static bool PvP_ReplayRequest;
    public static bool IsUpdateValueAfterMatch;
    public static PvPFeeType FeeType = PvPFeeType.COIN;
    public static int CoinEntryFee;
    public static int CoinDefault;
    public static int Earn_Coin, Earn_AreaPoint, Lose_AreaPoint;
    public static MyPvP.RankingEnum MyPvPLeague = MyPvP.RankingEnum.Bronze;
    /// <summary>
    /// Seconds on this device's own realtimeSinceStartup clock. StartGame sets them as the current
    /// time plus the offsets it receives, so the numbers mean nothing on another device.
    /// </summary>
    public static double StartTime, EndTime;
    public static RealtimeRoom? currentRoom;
    public static RoomOptionsWire? currentRoomOption;
    public static int[]? levelsIndex;
    public static int currentLevelIndex;
    /// <summary>
    /// Position in levelsIndex of the level in use; -1 stands before the first entry, so the next
    /// advance lands on 0.
    /// </summary>
    static int _levelIndexTemp = -1;

    static OnlinePlayerProperties? _myPlayerProperties, _otherPlayerProperties;
    static byte[]? _avatar_OtherPlayer, _flag_OtherPlayer;
    static bool _isLoadOtherAvatarDone, _isLoadOtherFlagDone;

    public static OnlinePlayerProperties MyPlayerProperties
    {
        // Created on first read, so readers need no null check. After ResetForTests the next read
        // makes a fresh record, and a reference kept from before no longer sees updates.
        get => _myPlayerProperties ??= new OnlinePlayerProperties();
        set => _myPlayerProperties = value;
    }

    public static OnlinePlayerProperties OtherPlayerProperties
    {
        get => _otherPlayerProperties ??= new OnlinePlayerProperties();
        set => _otherPlayerProperties = value;
    }

    /// <summary>The opponent's picture (PNG bytes; the draw list has no textures yet, so the card views draw a portrait).</summary>
    public static byte[]? Avatar_OtherPlayer
    {
        get => _avatar_OtherPlayer;
        // The flag follows the value, so setting the picture to null also reports it as not
        // loaded.
        set { _avatar_OtherPlayer = value; _isLoadOtherAvatarDone = value != null; }
    }

    public static byte[]? Flag_OtherPlayer
    {
        get => _flag_OtherPlayer;
        set { _flag_OtherPlayer = value; _isLoadOtherFlagDone = value != null; }
    }

    public static bool IsLoadOtherAvatarDone => _isLoadOtherAvatarDone;
    public static bool IsLoadOtherFlagDone => _isLoadOtherFlagDone;

    /// <summary>Full pushes made, newest last (the match's own record of what it told the room).</summary>
    public static readonly List<OnlinePlayerProperties> published = new();
    /// <summary>Score changes the battle reported, newest last (sent only while logged in).</summary>
    public static readonly List<(int value, string board)> scoresSent = new();

    // ---- player properties

    /// <summary>The player's cached table: every key ever set for it. Null is the local player.</summary>
    static Dictionary<string, object?>? TableOf(RealtimePlayer? player) =>
        player == null || player.IsLocal ? OnlineNetwork.Client?.LocalProperties : player.CustomProperties;

    /// <summary>Full push: the record's fields into the player's cached table, then the whole table.</summary>
    public static void SetPlayerProperties(RealtimePlayer? player, OnlinePlayerProperties pros)
    {
        // Recorded before the client is looked up, so a push made offline is in the list too
        // although nothing goes out.
        published.Add(pros);
        var table = TableOf(player);
        if (table == null) return;
        table[PlayerKeyHashtable.PlayerStatus] = pros.status;
        table[PlayerKeyHashtable.PlayerInfor] = pros.infor;
        table[PlayerKeyHashtable.PlayerVersionCode] = pros.VersionCode;
        table[PlayerKeyHashtable.countryCode] = pros.countryCode;
        table[PlayerKeyHashtable.IdPlayfab] = pros.IdPlayfab ?? "";
        table[PlayerKeyHashtable.PlayerScore] = pros.PlayerScore;
        table[PlayerKeyHashtable.PlayerLive] = pros.PlayerLive;
        table[PlayerKeyHashtable.PlayerPower] = pros.PlayerPower;
        // The table may also hold keys not written above, such as a PlayerShip set through the
        // single-key overload; those travel again with each full push.
        Send(player, table);
    }

    /// <summary>Single-key push: the key into the cached table, then the whole table.</summary>
    public static void SetPlayerProperties(RealtimePlayer? player, string key, object value)
    {
        var table = TableOf(player);
        if (table == null) return;
        table[key] = value;
        Send(player, table);
    }

    public static void SetPlayerStatus(RealtimePlayer? player, PlayerOnlineStatus status) =>
        SetPlayerProperties(player, PlayerKeyHashtable.PlayerStatus, status);

    static void Send(RealtimePlayer? player, Dictionary<string, object?> table)
    {
        var client = OnlineNetwork.Client;
        if (client == null) return;
        // A copy: later changes to the cache travel with later pushes.
        client.SetPlayerProperties(player, new Dictionary<string, object?>(table));
    }

    /// <summary>
    /// Applies a property-change report: pairs of (player, changed table); the local player's to the own record, any
    /// other's to the opponent's. A value of the wrong type for its key is not taken.
    /// </summary>
    public static void UpdatePlayerPropertiesOnChange(object?[] playerAndUpdatedProps)
    {
        if (playerAndUpdatedProps == null || playerAndUpdatedProps.Length < 2) return;
        // Falls back to -1 with no local player, so a report about a player with any other number
        // then goes to the opponent's record.
        int local = OnlineNetwork.LocalPlayer?.ActorNumber ?? -1;
        // The bound on i + 1 leaves out an unpaired last entry, so five entries give two pairs. A
        // pair of the wrong types is skipped and the later ones still apply.
        for (int i = 0; i + 1 < playerAndUpdatedProps.Length; i += 2)
        {
            if (playerAndUpdatedProps[i] is not RealtimePlayer player || playerAndUpdatedProps[i + 1] is not IReadOnlyDictionary<string, object?> table) continue;
            var record = player.ActorNumber == local ? MyPlayerProperties : OtherPlayerProperties;
            Copy(table, record);
        }
    }

    /// <summary>
    /// A report may carry only some of the keys, so a missing or mistyped one leaves its field as
    /// it was.
    /// </summary>
    static void Copy(IReadOnlyDictionary<string, object?> t, OnlinePlayerProperties r)
    {
        // The number goes into a local first, so that an int naming no defined status is checked
        // and refused before it can reach the record.
        int status = (int)r.status;
        if (TryGetValue(t, PlayerKeyHashtable.PlayerStatus, ref status) && Enum.IsDefined((PlayerOnlineStatus)status)) r.status = (PlayerOnlineStatus)status;
        // The card is replaced whole, not merged: a score that UpdateOtherScore wrote into the old
        // card is gone once a new card arrives.
        if (t.TryGetValue(PlayerKeyHashtable.PlayerInfor, out var card) && card is OnlinePlayerInfor infor) r.infor = infor;
        TryGetValue(t, PlayerKeyHashtable.PlayerVersionCode, ref r.VersionCode);
        int country = (int)r.countryCode;
        if (TryGetValue(t, PlayerKeyHashtable.countryCode, ref country) && Enum.IsDefined((CountryCode)country)) r.countryCode = (CountryCode)country;
        TryGetValue(t, PlayerKeyHashtable.IdPlayfab, ref r.IdPlayfab);
        TryGetValue(t, PlayerKeyHashtable.PlayerLive, ref r.PlayerLive);
        TryGetValue(t, PlayerKeyHashtable.PlayerScore, ref r.PlayerScore);
        TryGetValue(t, PlayerKeyHashtable.PlayerPower, ref r.PlayerPower);
        TryGetValue(t, PlayerKeyHashtable.PlayerShip, ref r.PlayerShip);
        TryGetValue(t, PlayerKeyHashtable.PlayerSkin, ref r.PlayerSkin);
    }

    /// <summary>Sets <paramref name="result"/> to the key's value when the table holds it as a T; otherwise leaves it.</summary>
    public static bool TryGetValue<T>(IReadOnlyDictionary<string, object?>? table, string key, ref T result)
    {
        // The type must match exactly: a long under a key read as int is refused, and so is a
        // stored null. The result then stays untouched, which lets Copy pass the record's own
        // fields by ref and keep their old values.
        if (table == null || !table.TryGetValue(key, out var v) || v is not T typed) return false;
        result = typed;
        return true;
    }

    public static OnlinePlayerInfor? GetPlayerInfor(RealtimePlayer? player) =>
        player?.CustomProperties.GetValueOrDefault(PlayerKeyHashtable.PlayerInfor) as OnlinePlayerInfor;

    /// <summary>
    /// Outside a room the list is empty. In a room, a player without a card still takes a place in
    /// it as null, so entries must be checked before use.
    /// </summary>
    public static List<OnlinePlayerInfor?> GetOtherPlayersInfor() =>
        OnlineNetwork.CurrentRoom?.Players.Values.Where(p => !p.IsLocal).Select(GetPlayerInfor).ToList() ?? new();

    /// <summary>
    /// Null means either no other player or one without a card; the result does not tell the two
    /// apart.
    /// </summary>
    public static OnlinePlayerInfor? GetOtherPlayerInfor() => GetOtherPlayersInfor().LastOrDefault();

    // ---- results

    /// <summary>Reports a result to "AddScorePvP"; against the disguised opponent its opposite change goes first.</summary>
    public static void AddScorePvP(int value, string leaderboardName)
    {
        // A change of zero is neither recorded nor sent.
        if (value == 0) return;
        scoresSent.Add((value, leaderboardName));
        var control = ServerControl.Instance;
        if (control == null || !control.IsLoggedOnPlayFab) return;
        // With value 12 the opponent's id gets -12 without a callback, then the own id gets 12.
        // Only the second answer reaches ResultCallback, so the opponent's score stays out of the
        // league cache.
        if (isAI)
            PlayfabUtils.ExecuteCloudScript("AddScorePvP", new Dictionary<string, object> { ["score"] = -value, ["id"] = OtherPlayerProperties.IdPlayfab ?? "" }, null);
        PlayfabUtils.ExecuteCloudScript("AddScorePvP", new Dictionary<string, object> { ["score"] = value, ["id"] = control.PlayFabUserId ?? "" },
            r => ResultCallback(r, leaderboardName));
    }

    /// <summary>
    /// Takes an answer such as {"currentScore": "1200", "version": 3} and caches score 1200 under
    /// season 3 for the named board. An answer lacking either value is dropped silently, while
    /// malformed JSON is logged.
    /// </summary>
    public static void ResultCallback(CloudScriptResult? executeCloudScriptResult, string leaderboardName)
    {
        if (executeCloudScriptResult?.FunctionResult == null) return;
        try
        {
            using var doc = JsonDocument.Parse(executeCloudScriptResult.FunctionResult);
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below takes only JsonException, so arrays and plain values have to leave here.
            if (root.ValueKind != JsonValueKind.Object) return;
            if (!root.TryGetProperty("currentScore", out var score) || !root.TryGetProperty("version", out var version)) return;
            if (!ReadInt(score, out int current) || !ReadInt(version, out int season)) return;
            ZephrinDataManager.SetPvPLeagueCacheValue(season, current, leaderboardName);
        }
        catch (JsonException e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>
    /// Takes a number or its text, so 3 and "3" both give 3. A fraction, a value beyond the int
    /// range or any other kind of element gives false. Testing the kind first matters because
    /// TryGetInt32 throws on an element that is not a number.
    /// </summary>
    static bool ReadInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind switch
        {
            JsonValueKind.Number => e.TryGetInt32(out value),
            JsonValueKind.String => int.TryParse(e.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value),
            _ => false,
        };
    }

    public sealed class LeaderBoardResult
    {
        public int Score;
        public int Version;
    }

    /// <summary>
    /// The board is fixed to "PvP", and the version goes first as the season, the same order as in
    /// the JSON overload.
    /// </summary>
    public static void ResultCallback(LeaderBoardResult result) => ZephrinDataManager.SetPvPLeagueCacheValue(result.Version, result.Score, "PvP");

    public static void MyPlayerUpdateValuesAfterMatch(bool isWin) { }

    // ---- level rotation

    public static void levelIndex_Init(int[] lvsIndex)
    {
        levelsIndex = lvsIndex;
        // Stays 0 until UpdateCurrentLevelIndex is called, which then picks the first entry of the
        // list.
        currentLevelIndex = 0;
        _levelIndexTemp = -1;
    }

    /// <summary>
    /// With levels 4, 7 and 9, successive calls give 4, 7, 9 and then 4 again, because the position
    /// wraps past the last entry. A null or empty list leaves currentLevelIndex as it was.
    /// </summary>
    public static void UpdateCurrentLevelIndex()
    {
        if (levelsIndex == null || levelsIndex.Length == 0) return;
        _levelIndexTemp++;
        if (_levelIndexTemp < 0 || _levelIndexTemp >= levelsIndex.Length) _levelIndexTemp = 0;
        currentLevelIndex = levelsIndex[_levelIndexTemp];
    }

    /// <summary>
    /// Static state carries over from one test to the next, so a field added to this class needs
    /// its line here, with the same value as its initializer. The records go back to null through
    /// their backing fields, and the two lists are readonly and can only be cleared.
    /// </summary>
    internal static void ResetForTests()
    {
        isAI = false;
        ratioFake = 0;
        Online_LevelTimeOut = 180;
        Online_Live = 3;
        Remath_Count = 0;
        IGameStarted = false;
        quick_rematch = false;
        PvP_ReplayRequest = false;
        IsUpdateValueAfterMatch = false;
        FeeType = PvPFeeType.COIN;
        CoinEntryFee = CoinDefault = Earn_Coin = Earn_AreaPoint = Lose_AreaPoint = 0;
        MyPvPLeague = MyPvP.RankingEnum.Bronze;
        StartTime = EndTime = 0;
        currentRoom = null;
        currentRoomOption = null;
        levelsIndex = null;
        currentLevelIndex = 0;
        _levelIndexTemp = -1;
        _myPlayerProperties = _otherPlayerProperties = null;
        _avatar_OtherPlayer = _flag_OtherPlayer = null;
        _isLoadOtherAvatarDone = _isLoadOtherFlagDone = false;
        published.Clear();
        scoresSent.Clear();
    }
}
