using System.Security.Cryptography;

namespace Ironvale.Server.Backend;

/// <summary>Deployment settings of the backend.</summary>
public sealed class BackendSettings
{
    public const string SecretKeyVariable = "IRONVALE_TITLE_SECRET_KEY";

    public string TitleId { get; set; } = "ironvale";

    /// <summary>The title's secret key for the server interface; never sent to players.</summary>
    public string TitleSecretKey { get; set; } = "";

    /// <summary>Statistics that only server-side functions may change (clients cannot post them directly).</summary>
    public HashSet<string> ServerOnlyStatistics { get; set; } = new(StringComparer.Ordinal) { "Tournament" };

    /// <summary>
    /// The secret from the environment, else the one kept in the data folder (made on first start, readable by the owner only).
    /// </summary>
    public static string LoadOrCreateSecretKey(string dataDir)
    {
        var fromEnv = Environment.GetEnvironmentVariable(SecretKeyVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return fromEnv;
        var path = Path.Combine(dataDir, "title-secret.key");
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length > 0) return text;
        }
        Directory.CreateDirectory(dataDir);
        var key = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, key);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, true);
        return key;
    }
}
