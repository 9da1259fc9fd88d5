namespace Ironvale.Engine;

/// <summary>Where the player's files live: $XDG_DATA_HOME/ironvale, else ~/.local/share/ironvale,
/// unless overridden (the --data flag, tests). The folder is created on first use.</summary>
public static class DataFolder
{
    public const string AppFolderName = "ironvale";

    static readonly object Gate = new();
    static string? _override;
    static string? _created;

    public static string Path
    {
        get
        {
            lock (Gate)
            {
                string path = _override ?? DefaultPath();
                if (_created != path)
                {
                    Directory.CreateDirectory(path);
                    _created = path;
                }
                return path;
            }
        }
    }

    /// <summary>Uses <paramref name="dir"/> instead of the default folder.</summary>
    public static void Override(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        lock (Gate)
        {
            _override = System.IO.Path.GetFullPath(dir);
            _created = null;
        }
    }

    /// <summary>Back to the default folder.</summary>
    public static void ResetForTests()
    {
        lock (Gate)
        {
            _override = null;
            _created = null;
        }
    }

    /// <summary>The default folder for the given environment (XDG rule: an empty or relative value is ignored).</summary>
    internal static string DefaultPath(string? xdgDataHome, string home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathRooted(xdgDataHome))
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
