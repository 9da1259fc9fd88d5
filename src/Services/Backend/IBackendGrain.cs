namespace Ironvale.Services.Backend;

/// <summary>
/// The backend's front door. Every player call carries the session ticket of a login; the grain resolves
/// the caller from it, so no call can act for another player by naming them.
/// Server-interface calls carry the title's secret key instead.
/// </summary>
public interface IBackendGrain : IGrainWithIntegerKey
{
    Task<BackendResponse<LoginResult>> LoginWithDevice(string titleId, string deviceId, bool createAccount);
    Task<BackendResponse<LoginResult>> LoginWithSocial(string titleId, string accessToken, bool createAccount);
    Task<BackendResponse<Empty>> LinkSocial(string ticket, string accessToken, bool forceLink);
    Task<BackendResponse<Empty>> LinkDevice(string ticket, string deviceId, bool forceLink);
    Task<BackendResponse<Empty>> UpdateDisplayName(string ticket, string displayName);
    Task<BackendResponse<Empty>> UpdateAvatarUrl(string ticket, string imageUrl);
    Task<BackendResponse<UserAccountInfo>> GetAccountInfo(string ticket, string? playFabId);

    Task<BackendResponse<List<StatisticValue>>> UpdateStatistics(string ticket, List<StatisticUpdate> statistics);
    Task<BackendResponse<List<StatisticValue>>> GetStatistics(string ticket, List<string>? statisticNames);
    Task<BackendResponse<LeaderboardResult>> GetLeaderboard(string ticket, LeaderboardRequest request);

    Task<BackendResponse<Empty>> UpdateUserData(string ticket, Dictionary<string, string> data);
    Task<BackendResponse<Dictionary<string, UserDataRecord>>> GetUserData(string ticket, string? playFabId, List<string>? keys);

    Task<BackendResponse<Dictionary<string, string>>> GetTitleData(string ticket, List<string>? keys);

    Task<BackendResponse<CloudScriptResult>> ExecuteCloudScript(string ticket, string functionName, string? functionParameterJson);

    Task<BackendResponse<Empty>> AddFriend(string ticket, string friendPlayFabId);
    Task<BackendResponse<List<FriendInfo>>> GetFriendsList(string ticket, PlayerProfileViewConstraints? constraints);
    Task<BackendResponse<Empty>> RegisterForPush(string ticket, string deviceToken, string confirmationMessage);

    // Server interface: needs the title's secret key.
    Task<BackendResponse<Dictionary<string, string>>> GetTitleInternalData(string secretKey, List<string>? keys);
    Task<BackendResponse<Empty>> SetTitleInternalData(string secretKey, string key, string? value);
    Task<BackendResponse<Empty>> SetTitleData(string secretKey, string key, string? value);
    /// <summary>Starts a new season of a statistic: its version goes up by one and every value starts again.</summary>
    Task<BackendResponse<int>> IncrementStatisticVersion(string secretKey, string statisticName);
}

/// <summary>The simulated social network the social client signs in to.</summary>
public interface ISocialNetworkGrain : IGrainWithIntegerKey
{
    /// <summary>Signs in the local identity; answers the user id, display name and a fresh access token.</summary>
    Task<SocialLogin> Login(string identity, string displayName);
    Task<SocialLogin?> ResolveToken(string accessToken);
    Task Logout(string accessToken);
}

[GenerateSerializer]
public sealed class SocialLogin
{
    [Id(0)] public string UserId { get; set; } = "";
    [Id(1)] public string Name { get; set; } = "";
    /// <summary>Never log it.</summary>
    [Id(2)] public string AccessToken { get; set; } = "";
}
