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

    /// <summary>The file a running game holds locked in its data folder.</summary>
    public const string LockFileName = "ironvale.lock";

    /// <summary>
    /// Why <paramref name="dir"/> cannot be a data folder (empty, a file, or under a folder that does not exist),
    /// or null when it can: the folder itself is created when missing.
    /// </summary>
    public static string? Problem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "the data folder's name is empty";
        string full;
        try { full = System.IO.Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{dir}' is not a usable folder name";
        }
        if (File.Exists(full)) return $"'{dir}' is a file, not a folder";
        if (Directory.Exists(full)) return null;
        string? parent = System.IO.Path.GetDirectoryName(full.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        if (parent != null && !Directory.Exists(parent)) return $"the folder '{parent}' that should hold '{dir}' does not exist";
        return null;
    }

    /// <summary>
    /// Holds the data folder (by default <see cref="Path"/>) until disposed, so a second game on the same folder does
    /// not write over the first one's files; null when it is held already. The lock goes with the process, however it
    /// ends.
    /// </summary>
    public static IDisposable? TryLock(string? folder = null)
    {
        string path = System.IO.Path.Combine(folder ?? Path, LockFileName);
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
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
