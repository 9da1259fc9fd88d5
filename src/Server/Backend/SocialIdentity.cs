using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Ironvale.Services.Backend;

namespace Ironvale.Server.Backend;

/// <summary>
/// The stand-in social network's signature: a user id follows from the install's own credential, and the access
/// token it gives carries the user, the name and an expiry, signed with a server-side key. The backend trusts a
/// social identity only when the signature checks out.
/// </summary>
public sealed class SocialIdentity(byte[] key, TimeProvider time)
{
    public const string KeyFile = "social-signing.key";
    public const int MaxNameLength = 64;
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromHours(12);

    private byte[] Mac(string text) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text));

    public string UserIdOf(string credential)
    {
        ulong n = BinaryPrimitives.ReadUInt64BigEndian(Mac("user\n" + credential)) % 1_000_000_000_000_000UL;
        return "10" + n.ToString("D15", CultureInfo.InvariantCulture);
    }

    /// <summary>Bounded, without control characters, never empty.</summary>
    public static string CleanName(string? name)
    {
        var kept = new string((name ?? "").Where(c => !char.IsControl(c) && char.GetUnicodeCategory(c) != UnicodeCategory.Format).ToArray()).Trim();
        if (kept.Length > MaxNameLength) kept = kept[..MaxNameLength].TrimEnd();
        return kept.Length == 0 ? "Player" : kept;
    }

    public string Issue(string userId, string name)
    {
        long expires = (time.GetUtcNow() + TokenLifetime).ToUnixTimeSeconds();
        var payload = userId + "\n" + name + "\n" + expires.ToString(CultureInfo.InvariantCulture);
        return Base64Url(Encoding.UTF8.GetBytes(payload)) + "." + Base64Url(Mac(payload));
    }

    /// <summary>The user a token names, or null when it is forged, altered, expired or malformed.</summary>
    public SocialLogin? Verify(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 1024) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0) return null;
        byte[] payloadBytes, signature;
        try
        {
            payloadBytes = FromBase64Url(token[..dot]);
            signature = FromBase64Url(token[(dot + 1)..]);
        }
        catch (FormatException) { return null; }
        var payload = Encoding.UTF8.GetString(payloadBytes);
        if (!CryptographicOperations.FixedTimeEquals(signature, Mac(payload))) return null;
        var parts = payload.Split('\n');
        if (parts.Length != 3 || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return null;
        if (time.GetUtcNow().ToUnixTimeSeconds() >= expires) return null;
        return new SocialLogin { UserId = parts[0], Name = parts[1] };
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }
}
