using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The tournament: a knockout ladder of sixteen entries, the player and fifteen computer opponents, drawn once with
/// every computer match decided at the draw. Holds the whole state as static data, kept in the key/value store under
/// "tournament", and the packaged definition ("TournamentData": avatars, round levels, personalities).
/// Tournament battles run in save slot 10.
/// </summary>
public class TournamentData : IAssetRecord
{
    public enum AvatarType { NONE = 0, MINER = 1, ZUZUDIVARE = 2, VORIROVE = 3, VOZIRERE = 4, DUDOZEDI = 5, GIANT = 6 }
    public enum STATE { WAITING = 0, READY_TO_START = 1, IN_PROGRESS = 2, WIN_LOSS = 3 }

    public sealed class AvatarData
    {
        public int crownsRequired;
        public required string name;
        public string description = "";
    }

    public sealed class LevelData
    {
        public required string levelTitle;
        /// <summary>The battle loads the level "Tournament/" + this.</summary>
        public required string levelName;
        public int upgradePoints;
        public string levelDescription = "";
    }

    // ---- the definition asset ------------------------------------------------------------------

    public AvatarData[] avatars = [];
    /// <summary>The tournament levels; the first five are the round levels.</summary>
    public LevelData[] levels = [];
    /// <summary>Filled at load from every packaged personality, by type.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<Personality.Type, Personality> personalities = new();

    public const string ASSET = "TournamentData";
    public const string LEVEL_FOLDER = "Tournament/";
    public static readonly string[] AvatarNames = ["Miner", "Zuzudivare", "Vorirove", "Vozirere", "Dudozedi", "Giant"];

    public void Check(AssetCheck check)
    {
        check.Require(levels.Length >= NUM_ROUNDS, nameof(levels), $"needs at least {NUM_ROUNDS} levels (one per ladder row)");
        for (int i = 0; i < levels.Length; i++)
        {
            check.Require(levels[i].levelName.Length > 0, $"levels[{i}].levelName", "names no level");
            check.Require(levels[i].upgradePoints >= 0, $"levels[{i}].upgradePoints", "must not be negative");
        }
        for (int i = 0; i < avatars.Length; i++)
        {
            check.Require(AvatarNames.Contains(avatars[i].name), $"avatars[{i}].name", $"'{avatars[i].name}' is none of {string.Join(", ", AvatarNames)}");
            check.Require(avatars[i].crownsRequired >= 0, $"avatars[{i}].crownsRequired", "must not be negative");
        }
    }

    // ---- the state -----------------------------------------------------------------------------

    public const string KEY = "tournament";
    public const int SECONDS_TO_WAIT = 10800;
    /// <summary>Ladder rows 0 to 4; the first round is row NUM_ROUNDS - 1.</summary>
    public const int NUM_ROUNDS = 5;
    /// <summary>The board whose cached version sets where a new ladder starts.</summary>
    public const string BOARD = "Tournament";

    public static string avatar = "Miner";
    /// <summary>Row being played: 4 first round, 3 quarter finals, 2 semi finals, 1 final; 0 or less: won.</summary>
    public static int tier = 5;
    public static bool isLoaded;
    public static bool hasStarted;
    /// <summary>Unix seconds (UTC) of the last finish.</summary>
    public static long lastTournamentFinishTime;
    /// <summary>The result of the last tournament has not been shown yet.</summary>
    public static bool shouldShowWinLoss;
    /// <summary>0 normal, 1 hard, 2 insane.</summary>
    public static int difficulty;
    /// <summary>The ladder row by row: row 0 the winner, row r 2^r entries, pairs 2k and 2k + 1 one match.</summary>
    public static List<List<Personality.Type>> tournamentTree = new();
    /// <summary>Level names of the rounds; the round of row t uses roundLevels[t].</summary>
    public static List<string> roundLevels = new();
    public static TournamentData? data;
    /// <summary>The score at stake in an online round.</summary>
    public static int scorePvP;

    /// <summary>The stored record's fields and their JSON types.</summary>
    static readonly Dictionary<string, StoredRecords.Kind> RecordFields = new(StringComparer.Ordinal)
    {
        ["tier"] = StoredRecords.Number,
        ["avatar"] = StoredRecords.Text,
        ["difficulty"] = StoredRecords.Number,
        ["shouldShowWinLoss"] = StoredRecords.Bool,
        ["hasStarted"] = StoredRecords.Bool,
        ["lastTournamentFinishTime"] = StoredRecords.Text,
        ["tournamentLadder"] = StoredRecords.ListOf(StoredRecords.ListOf(StoredRecords.Text)),
        ["roundLevels"] = StoredRecords.ListOf(StoredRecords.Text),
    };

    static string Inv(long v) => v.ToString(CultureInfo.InvariantCulture);

    // ---- loading and saving --------------------------------------------------------------------

    /// <summary>Loads the definition once per run, then restores the state from the record; a missing or damaged
    /// record gives a fresh ladder and keeps the scalar fields that could be read.</summary>
    public static void Load()
    {
        if (!isLoaded) LoadDefinition();
        string text = Prefs.GetString(KEY, "");
        Debug.Log("Load: " + text);

        bool ladderRead = false;
        if (text.Length > 0)
        {
            var record = MiniJson.Deserialize(text) as Dictionary<string, object?>;
            if (record != null) ReadScalars(record);
            // A record written before any draw has no ladder yet; anything else that does not read is kept aside.
            bool noLadderYet = record != null && !record.ContainsKey("tournamentLadder") && !record.ContainsKey("roundLevels");
            ladderRead = record != null && !noLadderYet && StoredRecords.WronglyTyped(record, RecordFields) == null && ReadLadder(record);
            if (!ladderRead && !noLadderYet) StoredRecords.KeepUnreadable(KEY, text);
        }
        if (!ladderRead) GenerateTournament();
        isLoaded = true;
    }

    static void LoadDefinition()
    {
        data = Resources.Load<TournamentData>(ASSET) ?? new TournamentData();
        data.personalities = new();
        foreach (var d in Personality.LoadAllData())
            if (Personality.Template(d.type)?.GetComponent<Personality>() is { } p) data.personalities[d.type] = p;
    }

    /// <summary>Takes each scalar field that is present with its type.</summary>
    static void ReadScalars(Dictionary<string, object?> r)
    {
        bool Has(string name, out object? v) => r.TryGetValue(name, out v) && RecordFields[name](v);
        if (Has("tier", out var v)) tier = CampaignData.AsInt(v);
        if (Has("difficulty", out v)) difficulty = CampaignData.AsInt(v);
        if (Has("avatar", out v)) avatar = (string)v!;
        if (Has("hasStarted", out v)) hasStarted = v is true;
        // Written with the record and read back with it: a result not yet shown survives a restart.
        if (Has("shouldShowWinLoss", out v)) shouldShowWinLoss = v is true;
        if (Has("lastTournamentFinishTime", out v))
            lastTournamentFinishTime = long.TryParse((string)v!, NumberStyles.Integer, CultureInfo.InvariantCulture, out long t) ? t : 0;
    }

    /// <summary>Takes the ladder and round levels when both are present and sound; false leaves them as they were.</summary>
    static bool ReadLadder(Dictionary<string, object?> r)
    {
        if (!r.TryGetValue("roundLevels", out var lv) || lv is not List<object?> levelList) return false;
        Debug.Log("LOAD ROUND levels: " + MiniJson.Serialize(levelList));
        if (!r.TryGetValue("tournamentLadder", out var ld) || ld is not List<object?> rows) return false;
        if (tier < -1 || tier > NUM_ROUNDS - 1) return false;
        var names = levelList.Select(x => (string)x!).ToList();
        if (names.Count != Math.Min(NUM_ROUNDS, data!.levels.Length) || names.Any(n => n.Length == 0)) return false;
        var tree = CheckedLadder(rows);
        if (tree == null) return false;
        roundLevels = names;
        tournamentTree = tree;
        return true;
    }

    /// <summary>The ladder when it has the drawn shape (five rows of 1, 2, 4, 8 and 16 entries, each pair of a row
    /// holding the entry of the row above it, sixteen different entries in the first round) and every entry is
    /// the player or a packaged personality; else null.</summary>
    static List<List<Personality.Type>>? CheckedLadder(List<object?> rows)
    {
        if (rows.Count != NUM_ROUNDS) return null;
        var tree = new List<List<Personality.Type>>();
        for (int row = 0; row < rows.Count; row++)
        {
            var entries = (List<object?>)rows[row]!;
            if (entries.Count != 1 << row) return null;
            var list = new List<Personality.Type>();
            foreach (var e in entries)
            {
                var t = personalityTypeFromString((string)e!);
                if (t.ToString() != (string)e!) return null;
                if (t != Personality.Type.PLAYER && !data!.personalities.ContainsKey(t)) return null;
                list.Add(t);
            }
            tree.Add(list);
        }
        if (tree[0][0] != Personality.Type.PLAYER) return null;
        for (int row = 1; row < tree.Count; row++)
            for (int k = 0; k < tree[row - 1].Count; k++)
                if (tree[row][2 * k] != tree[row - 1][k] && tree[row][2 * k + 1] != tree[row - 1][k]) return null;
        if (tree[^1].Distinct().Count() != tree[^1].Count) return null;
        return tree;
    }

    /// <summary>Writes the record and flushes the store.</summary>
    public static void Save()
    {
        var levelsOut = new List<object?>();
        foreach (var name in roundLevels)
        {
            Debug.Log("Round level: " + name);
            levelsOut.Add(name);
        }
        var record = new Dictionary<string, object?>
        {
            ["tier"] = tier,
            ["avatar"] = avatar,
            ["difficulty"] = difficulty,
            ["shouldShowWinLoss"] = shouldShowWinLoss,
            ["hasStarted"] = hasStarted,
            ["lastTournamentFinishTime"] = Inv(lastTournamentFinishTime),
        };
        // Before the first draw there is no ladder to write.
        if (tournamentTree.Count > 0)
        {
            record["tournamentLadder"] = tournamentTree.Select(row => (object?)row.Select(t => (object?)t.ToString()).ToList()).ToList();
            record["roundLevels"] = levelsOut;
        }
        string text = MiniJson.Serialize(record);
        Prefs.SetString(KEY, text);
        Debug.Log(text);
        Prefs.Save();
    }

    // ---- the draw ------------------------------------------------------------------------------

    /// <summary>Draws a new ladder and saves it.</summary>
    public static void GenerateTournament()
    {
        if (data == null) LoadDefinition();
        tournamentTree = new();
        int version = ZephrinDataManager.GetPvPLeagueLeaderBoardVersion(BOARD);
        tier = version % 4 + 1;
        var card = OnlineGameData.MyPlayerProperties.infor;
        card.tire = tier;
        card.difficulty = difficulty;

        roundLevels = data!.levels.Take(NUM_ROUNDS).Select(l => l.levelName).ToList();

        var named = new List<Personality>();
        var fillers = new List<Personality>();
        foreach (var (type, p) in data.personalities)
        {
            if (type == Personality.Type.PLAYER) continue;
            var list = type.ToString().StartsWith("FILLER", StringComparison.Ordinal) ? fillers : named;
            list.Insert(Rand.Range(0, list.Count + 1), p);
        }
        foreach (var t in new[] { Personality.Tier.TOP, Personality.Tier.MID, Personality.Tier.MID, Personality.Tier.BOTTOM })
            if (GetAndRemovePersonalityOfTier(t, named) is { } p) fillers.Insert(0, p);

        tournamentTree.Add([Personality.Type.PLAYER]);
        for (int r = 1; r < NUM_ROUNDS; r++)
        {
            var row = new List<Personality.Type>();
            foreach (var e in tournamentTree[r - 1])
            {
                Personality? opponent;
                if (e == Personality.Type.PLAYER)
                    opponent = GetAndRemovePersonalityOfTier(r == 1 ? Personality.Tier.TOP : r == 4 ? Personality.Tier.BOTTOM : Personality.Tier.MID, named);
                else
                {
                    opponent = fillers.Count > 0 ? fillers[0] : null;
                    if (opponent != null) fillers.RemoveAt(0);
                }
                if (opponent == null) Debug.LogError("Tournament: not enough personalities for row " + Inv(r));
                var o = opponent?.type ?? Personality.Type.FILLER;
                if (Rand.Value < 0.5f) { row.Add(e); row.Add(o); }
                else { row.Add(o); row.Add(e); }
            }
            tournamentTree.Add(row);
        }
        Save();
    }

    public static void Reset() => GenerateTournament();

    public static void StartTournament(int d)
    {
        hasStarted = true;
        difficulty = d;
        GenerateTournament();
    }

    public static void ContinueTournament()
    {
        hasStarted = true;
        shouldShowWinLoss = false;
        Save();
    }

    /// <summary>The result of the last tournament has been shown: the state moves on to the wait.</summary>
    public static void ResultShown()
    {
        shouldShowWinLoss = false;
        Save();
    }

    /// <summary>A won round: one row up the ladder, never below -1.</summary>
    public static void ProgressToNextRound()
    {
        Debug.Log("Progress to next round: " + Inv(tier));
        tier = Math.Max(-1, tier - 1);
        Save();
    }

    public static bool HasWonTournament() => tier <= 0;

    /// <summary>Ends the running tournament; when none is running only the started flag is cleared and saved.</summary>
    public static void FinishTournament()
    {
        Debug.Log("Finish Tournament");
        if (hasStarted)
        {
            if (HasWonTournament())
            {
                BrakmorAnalytics.ReportEvent("Win Tournament");
                switch (difficulty)
                {
                    case 0: AchievementsData.Unlock(AchievementsData.AchievementType.WIN_NORMAL_CROWN); BrakmorAnalytics.ReportEvent("Win Normal Crown"); break;
                    case 1: AchievementsData.Unlock(AchievementsData.AchievementType.WIN_HARD_CROWN); BrakmorAnalytics.ReportEvent("Win Hard Crown"); break;
                    case 2: AchievementsData.Unlock(AchievementsData.AchievementType.WIN_INSANE_CROWN); BrakmorAnalytics.ReportEvent("Win Insane Crown"); break;
                }
                UnlockAvatarAchievements();
            }
            lastTournamentFinishTime = UnixTimeNow();
            shouldShowWinLoss = true;
        }
        hasStarted = false;
        Save();
    }

    static void UnlockAvatarAchievements()
    {
        int crowns = ShopData.gemsSpecial;
        var avatarTable = data?.avatars ?? [];
        foreach (var a in avatarTable)
        {
            if (crowns < a.crownsRequired) continue;
            AchievementsData.AchievementType? unlock = a.name switch
            {
                "Vorirove" => AchievementsData.AchievementType.UNLOCK_VORIROVE_AVATAR,
                "Vozirere" => AchievementsData.AchievementType.UNLOCK_VOZIRERE_AVATAR,
                "Dudozedi" => AchievementsData.AchievementType.UNLOCK_DUDOZEDI_AVATAR,
                "Giant" => AchievementsData.AchievementType.UNLOCK_GIANT_AVATAR,
                _ => null,
            };
            if (unlock is not { } u) continue;
            AchievementsData.Unlock(u);
            BrakmorAnalytics.ReportEvent("Unlock " + a.name + " Avatar");
        }
        if (avatarTable.All(a => crowns >= a.crownsRequired))
        {
            AchievementsData.Unlock(AchievementsData.AchievementType.UNLOCK_ALL_AVATARS);
            BrakmorAnalytics.ReportEvent("Unlock All Avatars");
        }
    }

    // ---- questions -----------------------------------------------------------------------------

    /// <summary>The opponent of the player in row tier + offset (0 the current round, 1 the previous), or null.</summary>
    public static Personality? GetOpponent(int offset)
    {
        int i = tier + offset;
        if (i < 1 || i >= tournamentTree.Count) return null;
        var row = tournamentTree[i];
        for (int k = 0; k + 1 < row.Count; k += 2)
        {
            if (row[k] == Personality.Type.PLAYER) return PersonalityOf(row[k + 1]);
            if (row[k + 1] == Personality.Type.PLAYER) return PersonalityOf(row[k]);
        }
        return null;
    }

    public static Personality? PersonalityOf(Personality.Type type) =>
        data != null && data.personalities.TryGetValue(type, out var p) ? p : null;

    public static string GetTournamentRound() => tier switch
    {
        0 => Localization.Get("Finished"),
        1 => Localization.Get("Finals"),
        2 => Localization.Get("Semi Finals"),
        3 => Localization.Get("Quater Finals"),
        4 => Localization.Get("First Round"),
        _ => "",
    };

    public static STATE GetTournamentState()
    {
        if (shouldShowWinLoss) return STATE.WIN_LOSS;
        if (hasStarted) return STATE.IN_PROGRESS;
        return UnixTimeNow() - lastTournamentFinishTime > SECONDS_TO_WAIT - 1 ? STATE.READY_TO_START : STATE.WAITING;
    }

    public static long SecondsToWait() => Math.Clamp(lastTournamentFinishTime - UnixTimeNow() + SECONDS_TO_WAIT, 0, SECONDS_TO_WAIT);

    /// <summary>One gem per whole minute left.</summary>
    public static int GemCostToSkip() => (int)(SecondsToWait() / 60);

    public static void SkipWaiting()
    {
        lastTournamentFinishTime = UnixTimeNow() - SECONDS_TO_WAIT;
        Save();
    }

    public static long UnixTimeNow() => new DateTimeOffset(DeviceClock.UtcNow, TimeSpan.Zero).ToUnixTimeSeconds();

    public static AvatarType GetAvatarType() => avatar switch
    {
        "Miner" => AvatarType.MINER,
        "Zuzudivare" => AvatarType.ZUZUDIVARE,
        "Vorirove" => AvatarType.VORIROVE,
        "Vozirere" => AvatarType.VOZIRERE,
        "Dudozedi" => AvatarType.DUDOZEDI,
        "Giant" => AvatarType.GIANT,
        _ => AvatarType.NONE,
    };

    public static AvatarData? GetAvatarData(string name)
    {
        var table = data?.avatars ?? [];
        Debug.Log("Get avatar data for: " + name + " " + Inv(table.Length));
        return table.FirstOrDefault(a => a.name == name);
    }

    public static bool IsAvatarUnlocked(string name) =>
        GetAvatarData(name) is { } a && ShopData.gemsSpecial >= a.crownsRequired;

    public static void SetAvatar(string name)
    {
        if (GetAvatarData(name) == null)
        {
            Debug.Log("Avatar set failed");
            return;
        }
        avatar = name;
        BrakmorAnalytics.ReportEvent("Avatar " + name + " Select");
        Save();
    }

    /// <summary>The member of that exact name, FILLER when none.</summary>
    public static Personality.Type personalityTypeFromString(string s) =>
        Enum.TryParse<Personality.Type>(s, false, out var t) && Enum.IsDefined(t) && t.ToString() == s ? t : Personality.Type.FILLER;

    /// <summary>The first personality of the list with that tier, taken out of the list; null when none.</summary>
    public static Personality? GetAndRemovePersonalityOfTier(Personality.Tier wanted, List<Personality> list)
    {
        int i = list.FindIndex(p => p.tier == wanted);
        if (i < 0) return null;
        var p = list[i];
        list.RemoveAt(i);
        return p;
    }

    internal static void ResetForTests()
    {
        avatar = "Miner";
        tier = 5;
        isLoaded = false;
        hasStarted = false;
        lastTournamentFinishTime = 0;
        shouldShowWinLoss = false;
        difficulty = 0;
        tournamentTree = new();
        roundLevels = new();
        data = null;
        scorePvP = 0;
    }
}
