using System.Security.Cryptography;
using Ironvale.Services;

namespace Ironvale.Server.Backend;

/// <summary>What the game may post for one statistic: only values it can earn.</summary>
public sealed record StatisticBounds(int Min, int Max);

/// <summary>Deployment settings of the backend.</summary>
public sealed class BackendSettings
{
    public const string SecretKeyVariable = "IRONVALE_TITLE_SECRET_KEY";
    public const string SecretKeyFile = "title-secret.key";

    public string TitleId { get; set; } = "ironvale";

    /// <summary>The title's secret key for the server interface; never sent to players.</summary>
    public string TitleSecretKey { get; set; } = "";

    /// <summary>
    /// The authority table: the statistics a game may post and their bounds. Everything else ("Tournament", match
    /// results) changes only through the server's scripts.
    /// </summary>
    public Dictionary<string, StatisticBounds> ClientStatistics { get; set; } = new(StringComparer.Ordinal)
    {
        ["PvPLeague"] = new(0, 1_000_000),
        ["EndlessNight"] = new(1, 100_000),
    };

    /// <summary>
    /// The boards that run in seasons and each season's length: at every season's end the board is reset (its
    /// statistic's version goes up). Seasons are counted from <see cref="SeasonAnchor"/>.
    /// </summary>
    public Dictionary<string, TimeSpan> SeasonLengths { get; set; } = new(StringComparer.Ordinal)
    {
        ["Tournament"] = TimeSpan.FromDays(7),
        ["PvPLeague"] = TimeSpan.FromDays(7),
    };

    /// <summary>When the first season of every board began (a Monday, 00:00 UTC).</summary>
    public DateTimeOffset SeasonAnchor { get; set; } = new(2026, 1, 5, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The schedule of a board, or null when it does not run in seasons (or its length is not positive).</summary>
    public SeasonSchedule? Season(string board) =>
        SeasonLengths.TryGetValue(board, out var length) && length > TimeSpan.Zero ? new SeasonSchedule(SeasonAnchor, length) : null;

    /// <summary>
    /// Title data the operator publishes to every player (the gift-code list under "GiftCodeTest", for one): written
    /// over the stored title data each time the services start. Keys not named here keep their stored values.
    /// </summary>
    public Dictionary<string, string> TitleData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How long a login's session ticket lasts.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Total characters (keys and values) one player's data may hold.</summary>
    public long PlayerDataQuota { get; set; } = 1_000_000;

    /// <summary>The most one match's result moves a score.</summary>
    public int MatchStake { get; set; } = AddScorePvPScript.MaxStake;
    public TimeSpan MatchLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>The secret from the environment, else the one kept in <paramref name="folder"/> (made on first start, readable by the owner only).</summary>
    public static string LoadOrCreateSecretKey(string folder) =>
        Environment.GetEnvironmentVariable(SecretKeyVariable) is { Length: > 0 } fromEnv ? fromEnv : LoadOrCreateKeyFile(Path.Combine(folder, SecretKeyFile));

    /// <summary>A random key kept in a file readable by its owner only.</summary>
    public static string LoadOrCreateKeyFile(string path)
    {
        if (File.Exists(path))
        {
            OwnerOnlyFile.Restrict(path);
            var text = File.ReadAllText(path).Trim();
            if (text.Length > 0) return text;
        }
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        OwnerOnlyFile.WriteAllText(path, key);
        return key;
    }
}

/// <summary>
/// The services' own clock (sessions, matches, records), apart from the runtime's timers so that a test can own it
/// without stopping the silo.
/// </summary>
public sealed class ServicesClock(TimeProvider time)
{
    public TimeProvider Time => time;
    public DateTimeOffset Now => time.GetUtcNow();
}
