namespace Ironvale.Engine;

/// <summary>Shared body of the stores: the values, the lock, loading with corrupt files kept aside,
/// and the atomic flush. The codec turns the plain file form into what is stored and back.</summary>
internal sealed class StoreFile
{
    readonly Func<byte[], byte[]> _encode;
    readonly Func<byte[], byte[]> _decode;
    readonly string _label;
    readonly UnixFileMode? _mode;
    bool _dirty;

    public readonly object Gate = new();
    public StoreValues Values { get; private set; } = new();
    public string FilePath { get; }
    public Action<string>? BeforeRename { get; set; }

    public StoreFile(string filePath, string label, Func<byte[], byte[]> encode, Func<byte[], byte[]> decode,
        UnixFileMode? mode = null)
    {
        FilePath = filePath;
        _label = label;
        _encode = encode;
        _decode = decode;
        _mode = mode;
    }

    public void MarkDirty() => _dirty = true;

    /// <summary>Reads the file if there is one. Anything unreadable is kept aside and the store starts empty.</summary>
    public void Load()
    {
        lock (Gate)
        {
            Values = new StoreValues();
            _dirty = false;
            if (!File.Exists(FilePath)) return;
            try
            {
                Values = StoreValues.Parse(_decode(File.ReadAllBytes(FilePath)));
            }
            catch (Exception e)
            {
                Values = new StoreValues();
                string? aside = KeepAside(FilePath);
                Debug.LogError($"{_label} file {FilePath} could not be read ({e.GetType().Name}: {e.Message}); " +
                               (aside != null ? $"kept aside as {aside}; " : "") + "starting with defaults");
            }
        }
    }

    /// <summary>Writes the values if they changed (or there is no file yet): temp file beside it, flushed to disk,
    /// then renamed over. An I/O failure is logged and the values stay pending for the next flush.</summary>
    public void Flush()
    {
        lock (Gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            string temp = FilePath + ".tmp";
            try
            {
                byte[] bytes = _encode(Values.ToBytes());
                string? dir = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                WriteDurably(temp, bytes, _mode);
                BeforeRename?.Invoke(temp);
                File.Move(temp, FilePath, overwrite: true);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"{_label} file {FilePath} could not be written", e);
                try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            }
        }
    }

    internal static void WriteDurably(string path, byte[] bytes, UnixFileMode? mode, FileMode fileMode = FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = fileMode, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
        using var stream = new FileStream(path, options);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Renames the file to the first free "name.corrupt-N"; null when that fails too.</summary>
    internal static string? KeepAside(string path)
    {
        try
        {
            for (int n = 1; ; n++)
            {
                string aside = path + ".corrupt-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (File.Exists(aside)) continue;
                File.Move(path, aside);
                return aside;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"could not keep {path} aside", e);
            return null;
        }
    }
}
