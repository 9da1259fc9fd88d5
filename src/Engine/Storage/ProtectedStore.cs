using System.Security.Cryptography;

namespace Ironvale.Engine;

/// <summary>A key/value store whose file is enciphered and authenticated (AES-GCM) with a random key made
/// on first use and kept in its own owner-only file beside it. A tampered or unreadable file is kept aside
/// and the store starts empty.</summary>
public sealed class ProtectedStore
{
    public const string DefaultFileName = "protected.dat";
    public const string DefaultKeyFileName = "protected.key";

    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    static readonly byte[] Magic = "IVP1"u8.ToArray();
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly StoreFile _file;
    readonly byte[] _key;

    public ProtectedStore(string folder, string fileName = DefaultFileName, string keyFileName = DefaultKeyFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentException.ThrowIfNullOrWhiteSpace(keyFileName);
        string dir = Path.GetFullPath(folder);
        KeyFilePath = Path.Combine(dir, keyFileName);
        _key = LoadOrCreateKey(KeyFilePath);
        _file = new StoreFile(Path.Combine(dir, fileName), "Protected store", Encrypt, Decrypt, OwnerOnly);
        _file.Load();
    }

    public string FilePath => _file.FilePath;
    public string KeyFilePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.TryGetInt(key, out int v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { _file.Values.SetInt(key, value); _file.MarkDirty(); }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.TryGetFloat(key, out float v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { _file.Values.SetFloat(key, value); _file.MarkDirty(); }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) return _file.Values.TryGetString(key, out string v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_file.Gate) { _file.Values.SetString(key, value); _file.MarkDirty(); }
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

    /// <summary>Test hook: called with the temp file's path after it is written and before it replaces the file.
    /// Throwing from it stands for a crash at that moment.</summary>
    public Action<string>? BeforeRename
    {
        get => _file.BeforeRename;
        set => _file.BeforeRename = value;
    }

    // Layout: "IVP1", nonce (12), tag (16), ciphertext. The magic is also the associated data.
    byte[] Encrypt(byte[] plain)
    {
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize),
            output.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        return output;
    }

    byte[] Decrypt(byte[] stored)
    {
        if (stored.Length < Magic.Length + NonceSize + TagSize || !stored.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new FormatException("not a protected store file");
        var plain = new byte[stored.Length - Magic.Length - NonceSize - TagSize];
        using var aes = new AesGcm(_key, TagSize);
        aes.Decrypt(stored.AsSpan(Magic.Length, NonceSize), stored.AsSpan(Magic.Length + NonceSize + TagSize),
            stored.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
        return plain;
    }

    static byte[] LoadOrCreateKey(string path)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (File.Exists(path))
            {
                byte[] existing = File.ReadAllBytes(path);
                if (existing.Length == KeySize) return existing;
                string? aside = StoreFile.KeepAside(path);
                Debug.LogError($"Protected store key {path} is damaged; " +
                               (aside != null ? $"kept aside as {aside}; " : "") + "making a new key");
            }
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] key = RandomNumberGenerator.GetBytes(KeySize);
            string temp = path + ".tmp";
            StoreFile.WriteDurably(temp, key, OwnerOnly);
            try
            {
                File.Move(temp, path, overwrite: false);
                return key;
            }
            catch (IOException) when (File.Exists(path))
            {
                // another instance made the key first: use theirs
                File.Delete(temp);
            }
        }
        throw new IOException($"could not make or read the protected store key {path}");
    }
}
