/*
 * Keeps the local player's and the opponent's records in static fields and exchanges them as key
 * and value tables. SetPlayerProperties copies a record into a player's cached table and sends it
 * through OnlineNetwork.Client; UpdatePlayerProperties takes a received table and writes it into
 * one of the two records, chosen by actor number. Both go by the same key constants, so a field
 * travels only if both methods handle it. ClearListPlayer gives the opponent a blank record.
 */
using Ironvale.Engine;
using Ironvale.Services.Realtime;

/// <summary>A player's place in a co-operative match (no mode of the game plays one yet).</summary>
public enum Coop_PlayerStatus
{
    /// <summary>
    /// UpdatePlayerProperties reads these as plain numbers from the table and casts them, so
    /// renumbering a member changes what a received status means.
    /// </summary>
    CONNECTING = 0, JOIN_ROOM = 1, READY = 2, LOAD_SCENE_DONE = 3, INIT_PHOTON_DONE = 4, LOAD_LEVEL_DONE = 5, PLAYING = 6,
    PAUSE_GAME = 7, ENDGAME = 8, DISCONNECT = 9, BOT = 10, QUIT = 11,
}

/// <summary>One player's record in a co-operative match.</summary>
public class Coop_PlayerOnlineData
{
    public bool isPause;
    public int onlineID;
    public Coop_PlayerStatus playerStatus;
    public string? playerName;
    public int versionCode;
    /// <summary>
    /// Stands until a report brings a country number that the enum defines.
    /// </summary>
    public CountryCode countryCode = CountryCode.US;
    public string? idPlayfab;
    public int playerPower;
    public int score;
    public bool isRematch;
    public string? avatarID;
    public int maxPower;
    public int maxLevel;
    public int maxZone;
    public int life;
    /// <summary>
    /// Starts as three zeros, so a new record can be sent without a null check.
    /// </summary>
    public int[] shipID = new int[3];
    public int skinIndex;
    public int[] coopstate = [];
    public int item;
}

/// <summary>
/// The state of a co-operative match, kept statically: both players' records, the rematch count, the quick-match and
/// pause flags, and the opponent's picture and flag. No mode of the game plays such a match yet.
/// </summary>
public class Coop_OnlineData : Component
{
    /// <summary>
    /// Null until first used; the properties below create the records on demand.
    /// </summary>
    static Coop_PlayerOnlineData? _myData, _otherPlayerData;
    public static int numberRematch;
    public static bool isQuickMatch;
    /// <summary>
    /// Separate from otherPlayerData.isPause: UpdatePlayerProperties writes only the record's
    /// field, while ClearListPlayer resets this one.
    /// </summary>
    public static bool isOpponentPause;
    static byte[]? _avatar_OtherPlayer, _flag_OtherPlayer;
    static bool _isLoadOtherAvatarDone, _isLoadOtherFlagDone;

    public static Coop_PlayerOnlineData myData
    {
        // Reading never yields null: the first read creates and keeps a blank record, and after
        // null is assigned the next read makes a new one.
        get => _myData ??= new Coop_PlayerOnlineData();
        set => _myData = value;
    }

    public static Coop_PlayerOnlineData otherPlayerData
    {
        get => _otherPlayerData ??= new Coop_PlayerOnlineData();
        set => _otherPlayerData = value;
    }

    /// <summary>The opponent's picture (PNG bytes; the game packages no fallback picture).</summary>
    public static byte[]? Avatar_OtherPlayer
    {
        get => _avatar_OtherPlayer;
        // The flag is derived from the value, so it is true exactly while picture bytes are held;
        // assigning null clears both.
        set { _avatar_OtherPlayer = value; _isLoadOtherAvatarDone = value != null; }
    }

    public static byte[]? Flag_OtherPlayer
    {
        get => _flag_OtherPlayer;
        // Keeps the loaded flag in step with the bytes, as for the picture.
        set { _flag_OtherPlayer = value; _isLoadOtherFlagDone = value != null; }
    }

    public static bool IsLoadOtherAvatarDone => _isLoadOtherAvatarDone;
    public static bool IsLoadOtherFlagDone => _isLoadOtherFlagDone;

    public static class PlayerKeyHastable
    {
        /// <summary>
        /// These strings are the keys in the exchanged table, so changing one breaks the exchange
        /// with a player whose game still uses the old text.
        /// </summary>
        public const string IsPause = "IsPause", OnlineID = "OnlineID", Status = "Status", Name = "Name", VersionCode = "VersionCode",
            CountryCode = "CountryCode", IdPlayfab = "IdPlayfab", Power = "Power", Score = "Score", Position = "Position",
            IsRematch = "IsRematch", AvatarID = "AvatarID", MaxPower = "MaxPower", MaxLevel = "MaxLevel", MaxZone = "MaxZone",
            OnlineAreaPoint = "OnlineAreaPoint", OnlineRank = "OnlineRank", OnlineLeague = "OnlineLeague", OnlineCoin = "OnlineCoin",
            Life = "Life", Ship = "Ship", SkinIndex = "SkinIndex", CoopState = "CoopState", Item = "Item";
    }

    public static class RoomKeyHashtable
    {
        /// <summary>
        /// The short strings are the keys themselves; the constant names exist only in code.
        /// </summary>
        public const string RoomCoin = "C0", RoomPower = "C1", RoomName = "C2", RoomState = "C3", RoomType = "C4";
    }

    public static void ClearListPlayer()
    {
        // Installs a new object instead of blanking the old one, so a reference taken earlier
        // still shows the previous opponent. The local record, the rematch count and the picture
        // and flag bytes stay as they are.
        otherPlayerData = new Coop_PlayerOnlineData();
        isOpponentPause = false;
    }

    /// <summary>Writes the record's keys into the player's cached table and sends the whole table.</summary>
    public static void SetPlayerProperties(RealtimePlayer? player, Coop_PlayerOnlineData data)
    {
        var client = OnlineNetwork.Client;
        // A null player means the local one. With no client there is no local table, and the
        // method returns without writing anything.
        var table = player == null || player.IsLocal ? client?.LocalProperties : player.CustomProperties;
        if (table == null) return;
        table[PlayerKeyHastable.IsPause] = data.isPause;
        table[PlayerKeyHastable.OnlineID] = data.onlineID;
        table[PlayerKeyHastable.VersionCode] = data.versionCode;
        table[PlayerKeyHastable.CountryCode] = data.countryCode;
        // Null strings go out as empty ones, here and for the name and avatar, so the key holds a
        // string.
        table[PlayerKeyHastable.IdPlayfab] = data.idPlayfab ?? "";
        table[PlayerKeyHastable.Status] = data.playerStatus;
        table[PlayerKeyHastable.Name] = data.playerName ?? "";
        table[PlayerKeyHastable.Power] = data.playerPower;
        table[PlayerKeyHastable.Score] = data.score;
        table[PlayerKeyHastable.IsRematch] = data.isRematch;
        table[PlayerKeyHastable.AvatarID] = data.avatarID ?? "";
        table[PlayerKeyHastable.MaxPower] = data.maxPower;
        table[PlayerKeyHastable.MaxLevel] = data.maxLevel;
        table[PlayerKeyHastable.MaxZone] = data.maxZone;
        table[PlayerKeyHastable.Life] = data.life;
        table[PlayerKeyHastable.Ship] = data.shipID;
        table[PlayerKeyHastable.SkinIndex] = data.skinIndex;
        table[PlayerKeyHastable.CoopState] = data.coopstate;
        table[PlayerKeyHastable.Item] = data.item;
        // Sends a new dictionary, so entries set later in the cached table do not alter the one
        // handed over. The copy is shallow: the ship and coopstate arrays are still the record's
        // own objects.
        client?.SetPlayerProperties(player, new Dictionary<string, object?>(table));
    }

    /// <summary>Takes the first (player, changed table) pair of a report into the local or the opponent's record.</summary>
    public static void UpdatePlayerProperties(object?[] playerAndUpdatedProps)
    {
        // A report that is null, too short or of the wrong types is dropped without touching
        // either record.
        if (playerAndUpdatedProps == null || playerAndUpdatedProps.Length < 2) return;
        if (playerAndUpdatedProps[0] is not RealtimePlayer player || playerAndUpdatedProps[1] is not IReadOnlyDictionary<string, object?> t) return;
        // Falls back to -1 when there is no local player.
        int local = OnlineNetwork.LocalPlayer?.ActorNumber ?? -1;
        // Whoever is not the local player lands in the one opponent record, which suits a match of
        // two.
        var r = player.ActorNumber == local ? myData : (_otherPlayerData ??= new Coop_PlayerOnlineData());
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.IsPause, ref r.isPause);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.OnlineID, ref r.onlineID);
        // Read into an int first, so that the number can be checked before it reaches the record.
        int status = (int)r.playerStatus;
        // Numbers outside the enum are ignored and the old status stays: 9 becomes DISCONNECT,
        // while 12 changes nothing.
        if (OnlineGameData.TryGetValue(t, PlayerKeyHastable.Status, ref status) && Enum.IsDefined((Coop_PlayerStatus)status)) r.playerStatus = (Coop_PlayerStatus)status;
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.Name, ref r.playerName);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.VersionCode, ref r.versionCode);
        // Same route as the status: an undefined country number leaves the current one in place.
        int country = (int)r.countryCode;
        if (OnlineGameData.TryGetValue(t, PlayerKeyHastable.CountryCode, ref country) && Enum.IsDefined((CountryCode)country)) r.countryCode = (CountryCode)country;
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.IdPlayfab, ref r.idPlayfab);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.Power, ref r.playerPower);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.Score, ref r.score);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.IsRematch, ref r.isRematch);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.AvatarID, ref r.avatarID);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.MaxPower, ref r.maxPower);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.MaxLevel, ref r.maxLevel);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.MaxZone, ref r.maxZone);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.Life, ref r.life);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.Ship, ref r.shipID);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.SkinIndex, ref r.skinIndex);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.CoopState, ref r.coopstate);
        OnlineGameData.TryGetValue(t, PlayerKeyHastable.Item, ref r.item);
    }

    internal static void ResetForTests()
    {
        // Static state outlives a single test, so it is put back to its starting values here; the
        // records are created again on the next read.
        _myData = _otherPlayerData = null;
        numberRematch = 0;
        isQuickMatch = isOpponentPause = false;
        _avatar_OtherPlayer = _flag_OtherPlayer = null;
        _isLoadOtherAvatarDone = _isLoadOtherFlagDone = false;
    }
}
