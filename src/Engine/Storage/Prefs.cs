namespace Ironvale.Engine;

/// <summary>The game's key/value store: a facade over the bound <see cref="KeyValueStore"/>.</summary>
public static class Prefs
{
    static readonly object Gate = new();
    static KeyValueStore? _store;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Flushes the bound store to disk (from a pool thread when <see cref="SaveInBackground"/>; at the end of an open <see cref="StoreSaves.Hold"/>).</summary>
    public static void Save()
    {
        if (StoreSaves.PutOff(false)) return;
        if (SaveInBackground) Store.FlushInBackground();
        else Store.Flush();
    }

    /// <summary>Saves leave the disk write to a pool thread, so play does not wait for it (the game sets this).</summary>
    public static bool SaveInBackground { get; set; }

    /// <summary>The bound store; the first use with nothing bound binds the one in <see cref="DataFolder.Path"/>.</summary>
    public static KeyValueStore Store
    {
        get
        {
            lock (Gate) return _store ??= new KeyValueStore(DataFolder.Path);
        }
    }

    /// <summary>Binds the facade to <paramref name="store"/>.</summary>
    public static void Use(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        lock (Gate) _store = store;
    }

    /// <summary>Unbinds, so the next use binds the data folder's store again.</summary>
    public static void ResetForTests()
    {
        lock (Gate) _store = null;
    }
}
