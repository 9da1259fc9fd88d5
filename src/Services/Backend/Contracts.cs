/*
 * Carries the data that passes between the backend client and the backend: error codes, the answer
 * envelope, and the bodies for logins, statistics, boards, profiles and cloud scripts. The client
 * reads each HTTP answer as a JSON BackendResponse, then hands its Error to the failure callback
 * or its Result to the success callback. The types hold data and check nothing themselves. They
 * have two serialized forms: JSON goes by property name, case-sensitively, and the Orleans
 * serializer goes by Id number, so renaming a property breaks the first and renumbering an Id
 * breaks the second.
 */
namespace Ironvale.Services.Backend;

/// <summary>Error codes the backend answers with. 1012 is the one callers test for.</summary>
public enum BackendErrorCode
{
    Success = 0,
    Unknown = 1,
    /// <summary>
    /// The client makes this one itself when a call throws, or when the answer has no usable body
    /// and its status is not 429.
    /// </summary>
    ConnectionError = 2,
    ServiceUnavailable = 3,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    InvalidTitleId = 1004,
    AccountAlreadyLinked = 1011,
    LinkedAccountAlreadyClaimed = 1012,
    InvalidSocialToken = 1013,
    /// <summary>
    /// BackendClient reacts to this code by repeating the last login and then sending the refused
    /// call once more. It also answers with it locally when there is no ticket.
    /// </summary>
    NotAuthenticated = 1074,
    NotAuthorized = 1089,
    CloudScriptNotFound = 1123,
    CloudScriptRefused = 1124,
    InvalidSecretKey = 1125,
    DataQuotaExceeded = 1126,
    MatchNotOpen = 1127,
    RequestTooLarge = 1128,
    TooManyRequests = 1199,
}

[GenerateSerializer]
public sealed class BackendError
{
    [Id(0)] public BackendErrorCode Error { get; set; }
    [Id(1)] public string ErrorMessage { get; set; } = "";
    [Id(2)] public Dictionary<string, List<string>>? ErrorDetails { get; set; }

    /// <summary>
    /// Derived from Error, so it has no Id. JSON output includes it, but reading ignores it because
    /// it has no setter.
    /// </summary>
    public int Code => (int)Error;

    /// <summary>
    /// JSON reading needs this constructor: the other one has parameters, such as message, that
    /// match no property by name.
    /// </summary>
    public BackendError() { }
    public BackendError(BackendErrorCode code, string message, Dictionary<string, List<string>>? details = null)
    {
        Error = code;
        ErrorMessage = message;
        ErrorDetails = details;
    }

    public string GenerateErrorReport()
    {
        var text = ErrorMessage;
        // Adds one line per entry: message "Bad input" with Name mapped to "too short" and "taken"
        // gives "Bad input", then "Name: too short, taken". Null details leave the message alone.
        if (ErrorDetails != null)
            foreach (var kv in ErrorDetails)
                text += "\n" + kv.Key + ": " + string.Join(", ", kv.Value);
        return text;
    }

    public override string ToString() => Error + " (" + Code + "): " + ErrorMessage;
}

/// <summary>An answer of the backend: a result or an error.</summary>
[GenerateSerializer]
public sealed class BackendResponse<T>
{
    /// <summary>
    /// Test Error, not this, to tell success from failure: when T is int, a failed answer still
    /// holds 0 here.
    /// </summary>
    [Id(0)] public T? Result { get; set; }
    [Id(1)] public BackendError? Error { get; set; }

    public static BackendResponse<T> Ok(T result) => new() { Result = result };
    public static BackendResponse<T> Fail(BackendErrorCode code, string message) => new() { Error = new BackendError(code, message) };
}

[GenerateSerializer]
public sealed class Empty
{
    /// <summary>
    /// Saves allocating an answer for calls that return nothing. A deserialized Empty is a
    /// different instance, so don't compare by reference.
    /// </summary>
    public static readonly Empty Value = new();
}

[GenerateSerializer]
public sealed class LoginResult
{
    [Id(0)] public string PlayerId { get; set; } = "";
    [Id(1)] public bool NewlyCreated { get; set; }
    /// <summary>The session credential. Never log it.</summary>
    [Id(2)] public string SessionTicket { get; set; } = "";

    /// <summary>
    /// Leaves the session ticket out, so that printing a login result does not reveal the
    /// credential.
    /// </summary>
    public override string ToString() => "LoginResult(" + PlayerId + ", new=" + NewlyCreated + ")";
}

/// <summary>Which profile fields come back with board rows and friend lists.</summary>
[GenerateSerializer]
public sealed class PlayerProfileViewConstraints
{
    /// <summary>
    /// All four flags start false, so a new instance asks for no profile fields until some are set.
    /// </summary>
    [Id(0)] public bool ShowAvatarUrl { get; set; }
    [Id(1)] public bool ShowDisplayName { get; set; }
    [Id(2)] public bool ShowLocations { get; set; }
    [Id(3)] public bool ShowStatistics { get; set; }
}

[GenerateSerializer]
public sealed class LocationModel
{
    [Id(0)] public string? CountryCode { get; set; }
}

[GenerateSerializer]
public sealed class StatisticModel
{
    [Id(0)] public string Name { get; set; } = "";
    [Id(1)] public int Value { get; set; }
    [Id(2)] public int Version { get; set; }
}

[GenerateSerializer]
public sealed class PlayerProfileModel
{
    [Id(0)] public string? PlayerId { get; set; }
    [Id(1)] public string? DisplayName { get; set; }
    [Id(2)] public string? AvatarUrl { get; set; }
    [Id(3)] public List<LocationModel>? Locations { get; set; }
    [Id(4)] public List<StatisticModel>? Statistics { get; set; }
}

[GenerateSerializer]
public sealed class StatisticUpdate
{
    [Id(0)] public string StatisticName { get; set; } = "";
    [Id(1)] public int Value { get; set; }
    /// <summary>When set, the update is refused unless the statistic is still at this version.</summary>
    [Id(2)] public int? Version { get; set; }
}

[GenerateSerializer]
public sealed class StatisticValue
{
    /// <summary>
    /// Named StatisticName here but Name in StatisticModel, so the JSON of one does not fill the
    /// other.
    /// </summary>
    [Id(0)] public string StatisticName { get; set; } = "";
    [Id(1)] public int Value { get; set; }
    [Id(2)] public int Version { get; set; }
}

/// <summary>
/// JSON carries the member's number, so a new kind belongs at the end; inserting one earlier would
/// change what existing numbers mean.
/// </summary>
public enum LeaderboardKind { Global, Friends, AroundPlayer }

[GenerateSerializer]
public sealed class LeaderboardRequest
{
    [Id(0)] public LeaderboardKind Kind { get; set; }
    [Id(1)] public string StatisticName { get; set; } = "";
    [Id(2)] public int StartPosition { get; set; }
    /// <summary>
    /// Sent as it stands, 10 unless the caller sets it; the client does not check its range.
    /// </summary>
    [Id(3)] public int MaxResultsCount { get; set; } = 10;
    /// <summary>Around-player boards: whose rows; the caller's when null.</summary>
    [Id(4)] public string? PlayerId { get; set; }
    [Id(5)] public bool IncludeSocialFriends { get; set; }
    [Id(6)] public PlayerProfileViewConstraints? ProfileConstraints { get; set; }
}

[GenerateSerializer]
public sealed class PlayerLeaderboardEntry
{
    [Id(0)] public string PlayerId { get; set; } = "";
    [Id(1)] public string? DisplayName { get; set; }
    [Id(2)] public int Position { get; set; }
    [Id(3)] public int StatValue { get; set; }
    [Id(4)] public PlayerProfileModel? Profile { get; set; }
}

[GenerateSerializer]
public sealed class LeaderboardResult
{
    [Id(0)] public List<PlayerLeaderboardEntry> Leaderboard { get; set; } = new();
    [Id(1)] public int Version { get; set; }
    /// <summary>When the board's season ends (UTC); null when the board does not run in seasons.</summary>
    [Id(2)] public DateTime? NextReset { get; set; }
}

[GenerateSerializer]
public sealed class UserDataRecord
{
    [Id(0)] public string? Value { get; set; }
    [Id(1)] public DateTime LastUpdated { get; set; }
}

[GenerateSerializer]
public sealed class UserSocialInfo
{
    [Id(0)] public string? SocialId { get; set; }
    [Id(1)] public string? FullName { get; set; }
}

[GenerateSerializer]
public sealed class UserAccountInfo
{
    [Id(0)] public string PlayerId { get; set; } = "";
    [Id(1)] public string? DisplayName { get; set; }
    [Id(2)] public string? AvatarUrl { get; set; }
    [Id(3)] public DateTime Created { get; set; }
    [Id(4)] public UserSocialInfo? SocialInfo { get; set; }
}

[GenerateSerializer]
public sealed class FriendInfo
{
    [Id(0)] public string FriendPlayerId { get; set; } = "";
    [Id(1)] public string? TitleDisplayName { get; set; }
    [Id(2)] public PlayerProfileModel? Profile { get; set; }
}

/// <summary>
/// Reaches the caller only when the call itself succeeded. FunctionResult is JSON inside a string,
/// so it needs a second parse, and CustomData is null on arrival because serialization skips it.
/// </summary>
[GenerateSerializer]
public sealed class CloudScriptResult
{
    [Id(0)] public string FunctionName { get; set; } = "";
    /// <summary>The function's returned value as JSON text; null when it returned nothing.</summary>
    [Id(1)] public string? FunctionResult { get; set; }
    [Id(2)] public List<string> Logs { get; set; } = new();
    /// <summary>A slot for caller data; the backend never fills it.</summary>
    [NonSerialized, System.Text.Json.Serialization.JsonIgnore] public object? CustomData;
}
