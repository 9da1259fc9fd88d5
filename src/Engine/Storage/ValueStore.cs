namespace Ironvale.Engine;

/// <summary>Int, float and string values by key, kept in one store file. Reading a key stored with another type
/// gives the default.</summary>
public abstract class ValueStore
{
    private protected StoreFile _file = null!;

    public string FilePath => _file.FilePath;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.TryGetInt(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { if (_file.Values.SetInt(key, value)) _file.MarkDirty(); }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.TryGetFloat(key, out float v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { if (_file.Values.SetFloat(key, value)) _file.MarkDirty(); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.TryGetString(key, out string v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { if (_file.Values.SetString(key, value)) _file.MarkDirty(); }
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { if (_file.Values.Delete(key)) _file.MarkDirty(); }
    }

    public void DeleteAll()
    {
        lock (_file.Gate) { _file.Values.Clear(); _file.MarkDirty(); }
    }

    /// <summary>Writes pending changes atomically (temp file, flush to disk, rename over the old file).</summary>
    public void Flush() => _file.Flush();

    /// <summary>
    /// Takes the pending changes now and writes them as <see cref="Flush"/> does on a pool thread, so the caller
    /// does not wait for the disk. Writes land in order; waiting ones are done at process exit.
    /// </summary>
    public void FlushInBackground() => _file.FlushInBackground();

    /// <summary>Finishes any write <see cref="FlushInBackground"/> left waiting.</summary>
    public void WaitForWrites() => _file.WaitForWrites();

    /// <summary>Test hook: called with the temp file's path after it is written and before it replaces the file.
    /// Throwing from it stands for a crash at that moment.</summary>
    public Action<string>? BeforeRename
    {
        get => _file.BeforeRename;
        set => _file.BeforeRename = value;
    }
}
