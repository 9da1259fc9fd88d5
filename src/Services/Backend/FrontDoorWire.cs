using System.Net;
using System.Text.Json;

namespace Ironvale.Services.Backend;

/// <summary>
/// The addresses of the services' front door and the bodies its calls carry. A backend call is a POST of one
/// request body to <see cref="Backend"/> + the operation's name, with the session ticket as a bearer token;
/// every answer is a <see cref="BackendResponse{T}"/>.
/// </summary>
public static class FrontDoorRoutes
{
    /// <summary>Answers <see cref="HealthAnswer"/>: how a game on this machine tells that the services run.</summary>
    public const string Health = "/health";
    public const string HealthAnswer = "ironvale-services";
    public const string Backend = "/backend/";
    /// <summary>The title's server interface: the secret key travels in <see cref="SecretHeader"/>.</summary>
    public const string Server = "/server/";
    public const string SecretHeader = "X-Title-Secret";
    public const string SocialSignIn = "/social/signin";
    /// <summary>Pictures of the stand-in social network: /social/graph/{user id}/picture.</summary>
    public const string SocialGraph = "/social/graph/";
    public const string Hub = "/hub";
    public const string Geolocation = "/web/geolocation";
    public const string Time = "/web/time";
    public const string Version = "/web/version";
    /// <summary>The app store's details page of an app (query id and hl), showing its current version.</summary>
    public const string StoreDetails = "/store/apps/details";
    /// <summary>The published cross-promotion sheet as CSV: query key (the sheet) and gid (its grid).</summary>
    public const string CrossPromotion = "/spreadsheet/ccc";
    /// <summary>Icons of the promoted games: /web/promo/{name}.png.</summary>
    public const string PromoIcons = "/web/promo/";

    /// <summary>Pictures of the made-up opponents: /web/opponents/{index, two digits}.png.</summary>
    public const string OpponentPictures = "/web/opponents/";

    /// <summary>The picture address of the made-up opponent at <paramref name="index"/> on the given front door.</summary>
    public static string OpponentPicture(Uri frontDoor, int index) =>
        new Uri(frontDoor, OpponentPictures + index.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".png").AbsoluteUri;

    /// <summary>The index of a made-up opponent's picture file ("07.png"), or -1 for any other name.</summary>
    public static int OpponentPictureIndex(string file, int count)
    {
        if (file.Length != 6 || !file.EndsWith(".png", StringComparison.Ordinal) || !char.IsAsciiDigit(file[0]) || !char.IsAsciiDigit(file[1])) return -1;
        int index = (file[0] - '0') * 10 + (file[1] - '0');
        return index < count ? index : -1;
    }

    /// <summary>The services' front door on this machine by default.</summary>
    public const int DefaultPort = 30312;
    public static Uri DefaultAddress => new("http://127.0.0.1:" + DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The pictures' logical address, resolved against the front door when downloaded.</summary>
    public const string GraphScheme = "social://graph/";

    /// <summary>Maps a logical picture address onto the front door; other addresses come back as they are.</summary>
    public static string Resolve(string url, Uri? frontDoor)
    {
        if (frontDoor == null || !url.StartsWith(GraphScheme, StringComparison.Ordinal)) return url;
        return new Uri(frontDoor, SocialGraph + url[GraphScheme.Length..]).AbsoluteUri;
    }

    /// <summary>The HTTP status that goes with an error code.</summary>
    public static HttpStatusCode StatusOf(BackendErrorCode code) => code switch
    {
        BackendErrorCode.Success => HttpStatusCode.OK,
        BackendErrorCode.NotAuthenticated or BackendErrorCode.InvalidSecretKey => HttpStatusCode.Unauthorized,
        BackendErrorCode.NotAuthorized or BackendErrorCode.CloudScriptRefused or BackendErrorCode.MatchNotOpen => HttpStatusCode.Forbidden,
        BackendErrorCode.AccountNotFound or BackendErrorCode.CloudScriptNotFound => HttpStatusCode.NotFound,
        BackendErrorCode.AccountAlreadyLinked or BackendErrorCode.LinkedAccountAlreadyClaimed => HttpStatusCode.Conflict,
        BackendErrorCode.RequestTooLarge or BackendErrorCode.DataQuotaExceeded => HttpStatusCode.RequestEntityTooLarge,
        BackendErrorCode.TooManyRequests => HttpStatusCode.TooManyRequests,
        BackendErrorCode.ServiceUnavailable => HttpStatusCode.ServiceUnavailable,
        _ => HttpStatusCode.BadRequest,
    };
}

/// <summary>The one JSON form both sides of the front door use.</summary>
public static class Wire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { MaxDepth = 16 };
}

public sealed class DeviceLoginRequest
{
    public string TitleId { get; set; } = "";
    public string DeviceId { get; set; } = "";
    public bool CreateAccount { get; set; }
}

public sealed class SocialLoginRequest
{
    public string TitleId { get; set; } = "";
    public string AccessToken { get; set; } = "";
    public bool CreateAccount { get; set; }
}

public sealed class LinkRequest
{
    /// <summary>The social access token or the device id, by operation.</summary>
    public string Value { get; set; } = "";
    public bool ForceLink { get; set; }
}

/// <summary>A call with one text: a display name, an avatar address, a friend's id, a player id.</summary>
public sealed class TextRequest
{
    public string? Value { get; set; }
}

public sealed class NamesRequest
{
    public List<string>? Names { get; set; }
}

public sealed class StatisticsUpdateRequest
{
    public List<StatisticUpdate> Statistics { get; set; } = new();
}

public sealed class UserDataUpdateRequest
{
    public Dictionary<string, string?> Data { get; set; } = new();
}

public sealed class UserDataRequest
{
    public string? PlayerId { get; set; }
    public List<string>? Keys { get; set; }
}

public sealed class CloudScriptRequest
{
    public string FunctionName { get; set; } = "";
    /// <summary>The function's argument as JSON text, or null.</summary>
    public string? FunctionParameter { get; set; }
}

public sealed class FriendsRequest
{
    public PlayerProfileViewConstraints? Constraints { get; set; }
}

public sealed class PushRequest
{
    public string DeviceToken { get; set; } = "";
    public string ConfirmationMessage { get; set; } = "";
}

/// <summary>Opens a match for the caller; its results are accepted once each, within its stake, until it expires.</summary>
public sealed class OpenMatchRequest
{
    /// <summary>The made-up opponent's backend id when the match is played against one.</summary>
    public string? OpponentId { get; set; }
}

[GenerateSerializer]
public sealed class MatchTicket
{
    [Id(0)] public string MatchId { get; set; } = "";
    [Id(1)] public int Stake { get; set; }
    [Id(2)] public DateTime ExpiresUtc { get; set; }
}

public sealed class TitleDataWrite
{
    public string Key { get; set; } = "";
    public string? Value { get; set; }
}

/// <summary>Signs in to the stand-in social network with this install's own credential.</summary>
public sealed class SocialSignInRequest
{
    /// <summary>A random secret made once per install. Never log it.</summary>
    public string Credential { get; set; } = "";
    public string DisplayName { get; set; } = "";
}

/// <summary>The social network's answer: the user, and an access token the backend checks by its signature.</summary>
[GenerateSerializer]
public sealed class SocialLogin
{
    [Id(0)] public string UserId { get; set; } = "";
    [Id(1)] public string Name { get; set; } = "";
    /// <summary>Never log it.</summary>
    [Id(2)] public string AccessToken { get; set; } = "";
}
