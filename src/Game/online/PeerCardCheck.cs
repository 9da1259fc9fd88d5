using System.Text.RegularExpressions;

/// <summary>
/// What a peer's card may put on screen or make this device fetch: a name of plain characters within a length, a
/// country that is one of the known codes, and an avatar that is one of the game's own portraits or a picture of our
/// own front door.
/// </summary>
public static partial class PeerCardCheck
{
    /// <summary>Longest name shown; a longer one is cut there.</summary>
    public const int MaxNameLength = 20;
    public const string NoName = "No Name";

    /// <summary>A name as text only: letters, digits, spaces and a few marks, no markup, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string SafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return NoName;
        var kept = new System.Text.StringBuilder(Math.Min(name.Length, MaxNameLength * 2));
        foreach (var c in name)
        {
            if (char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '\'') kept.Append(c);
            if (kept.Length >= MaxNameLength * 2) break;
        }
        var clean = Regex.Replace(kept.ToString(), " {2,}", " ").Trim();
        if (clean.Length > MaxNameLength) clean = clean[..MaxNameLength].TrimEnd();
        return clean.Length == 0 ? NoName : clean;
    }

    /// <summary>The country when it is one of the known codes, else none.</summary>
    public static CountryCode? SafeCountry(CountryCode code) => Enum.IsDefined(code) ? code : null;

    /// <summary>The avatar's address when it is a picture of our own front door, else none (nothing is fetched).</summary>
    public static string? PictureAddress(string? avatarId) =>
        avatarId != null && avatarId.Length <= 128 && OwnPicture().IsMatch(avatarId) ? avatarId : null;

    /// <summary>The portrait an avatar names when it is one of the game's own, else none.</summary>
    public static string? PortraitKey(string? avatarId) =>
        avatarId != null && Array.IndexOf(TournamentData.AvatarNames, avatarId) >= 0 ? avatarId : null;

    [GeneratedRegex(@"^social://graph/[0-9]{1,24}/picture(\?[a-z0-9=&]{0,64})?$", RegexOptions.CultureInvariant)]
    private static partial Regex OwnPicture();
}
