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
    // Writes of this file, in the order their values were taken; a background write's values wait in _queued.
    readonly object _writeGate = new();
    byte[]? _queued;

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
        lock (_writeGate)
        {
            byte[]? bytes;
            lock (Gate)
            {
                // These values are newer than any waiting, which they replace (a waiting write is itself a change).
                bool waiting = _queued != null;
                _queued = null;
                if (!_dirty && !waiting && File.Exists(FilePath)) return;
                bytes = _encode(Values.ToBytes());
                _dirty = false;
            }
            Write(bytes);
        }
    }

    /// <summary>
    /// As <see cref="Flush"/>, with the writing (and its wait for the disk) done on a pool thread: the caller goes
    /// on at once. The values are taken now; writes of one file land in the order they were asked for, and the
    /// ones still waiting are done on <see cref="WaitForWrites"/> and when the process exits.
    /// </summary>
    public void FlushInBackground()
    {
        lock (Gate)
        {
            if (!_dirty && File.Exists(FilePath)) return;
            bool scheduled = _queued != null;
            _queued = _encode(Values.ToBytes());
            _dirty = false;
            if (scheduled) return;
        }
        Waiting.Add(this);
        if (ScheduleForTests is { } schedule)
        {
            schedule(this);
            return;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static f =>
        {
            try { f.WaitForWrites(); }
            catch (Exception e) { Debug.LogError($"{f._label} file {f.FilePath} could not be written", e); }
        }, this, preferLocal: false);
    }

    /// <summary>Test hook: takes the place of the pool, to run the waiting writes when the test says.</summary>
    internal static Action<StoreFile>? ScheduleForTests;

    /// <summary>Does any background write still waiting, on this thread.</summary>
    public void WaitForWrites()
    {
        lock (_writeGate)
        {
            byte[]? bytes;
            lock (Gate)
            {
                bytes = _queued;
                _queued = null;
            }
            if (bytes != null) Write(bytes);
        }
    }

    // Temp file beside the store, flushed to disk, renamed over it. On failure the values stay pending.
    void Write(byte[] bytes)
    {
        string temp = FilePath + ".tmp";
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            WriteDurably(temp, bytes, _mode);
            BeforeRename?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate) _dirty = true;
            Debug.LogError($"{_label} file {FilePath} could not be written", e);
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
        catch
        {
            lock (Gate) _dirty = true;
            throw;
        }
    }

    // Files with background writes asked for since the process started; what they still wait for is written at exit.
    static readonly WaitingFiles Waiting = new();

    sealed class WaitingFiles
    {
        readonly HashSet<StoreFile> files = new();

        public WaitingFiles()
        {
            AppDomain.CurrentDomain.ProcessExit += (_, _) => WaitForAll();
        }

        public void Add(StoreFile f)
        {
            lock (files) files.Add(f);
        }

        public void WaitForAll()
        {
            StoreFile[] all;
            lock (files) all = files.ToArray();
            foreach (var f in all)
            {
                try { f.WaitForWrites(); }
                catch (Exception e) { Debug.LogError($"{f._label} file {f.FilePath} could not be written at exit", e); }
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
