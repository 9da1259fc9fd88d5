namespace Ironvale.Services.RemoteConfig;

/// <summary>
/// The front door's remote configuration: GET <see cref="Path"/> answers a <see cref="RemoteConfigAnswer"/>; when the
/// operator changes the values the hub sends <see cref="ChangedMessage"/> with the new version to every game.
/// </summary>
public static class RemoteConfigRoutes
{
    public const string Path = "/config/remote";
    public const string ChangedMessage = "RemoteConfigChanged";
}

/// <summary>The values in force: each key's value as JSON text, and a version that changes with them.</summary>
public sealed class RemoteConfigAnswer
{
    public string Version { get; set; } = "";
    public Dictionary<string, string> Values { get; set; } = new(StringComparer.Ordinal);
}
