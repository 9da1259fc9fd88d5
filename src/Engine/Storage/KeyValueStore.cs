namespace Ironvale.Engine;

/// <summary>Int, float and string values by key in one file (prefs.json by default). Reading a key stored
/// with another type gives the default. A file that cannot be read is kept aside and the store starts empty.</summary>
public sealed class KeyValueStore : ValueStore
{
    public const string DefaultFileName = "prefs.json";

    public KeyValueStore(string folder, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        _file = new StoreFile(Path.Combine(Path.GetFullPath(folder), fileName), "Store", b => b, b => b);
        _file.Load();
    }

}
