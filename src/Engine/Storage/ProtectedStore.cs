/*
 * Enciphers a store's bytes on their way to disk and opens them on the way back. The constructor
 * gets the key, then hands Encrypt and Decrypt to a StoreFile as its codec and loads the file.
 * Locking, the atomic write and the handling of unreadable files stay in StoreFile, which takes an
 * exception from Decrypt as the sign of a bad file. The key file and the store file belong
 * together: under a new key the old store file no longer opens.
 */
using System.Security.Cryptography;

namespace Ironvale.Engine;

/// <summary>A key/value store whose file is enciphered and authenticated (AES-GCM) with a random key made
/// on first use and kept in its own owner-only file beside it. A tampered or unreadable file is kept aside
/// and the store starts empty.</summary>
public sealed class ProtectedStore : ValueStore
{
    public const string DefaultFileName = "protected.dat";
    public const string DefaultKeyFileName = "protected.key";

    /// <summary>
    /// In bytes. A key file of any length but KeySize is treated as damaged, and the other two fix
    /// the offsets in stored files, so changing one makes existing files unreadable.
    /// </summary>
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    static readonly byte[] Magic = "IVP1"u8.ToArray();
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    readonly byte[] _key;

    public ProtectedStore(string folder, string fileName = DefaultFileName, string keyFileName = DefaultKeyFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentException.ThrowIfNullOrWhiteSpace(keyFileName);
        string dir = Path.GetFullPath(folder);
        KeyFilePath = Path.Combine(dir, keyFileName);
        // The key must be set before Load below, which calls Decrypt at once when a store file
        // exists.
        _key = LoadOrCreateKey(KeyFilePath);
        _file = new StoreFile(Path.Combine(dir, fileName), "Protected store", Encrypt, Decrypt, OwnerOnly);
        _file.Load();
    }

    public string KeyFilePath { get; }

    // Layout: "IVP1", nonce (12), tag (16), ciphertext. The magic is also the associated data.
    byte[] Encrypt(byte[] plain)
    {
        // The header is 4 + 12 + 16 = 32 bytes, so 100 plain bytes become 132 stored ones.
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output, 0);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        // The key is reused for each write, and GCM breaks down if a nonce repeats under one key,
        // so each write draws a new one.
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagSize);
        aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize),
            output.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        return output;
    }

    byte[] Decrypt(byte[] stored)
    {
        // The length is checked first so that the slices below stay in range; exactly 32 bytes is
        // allowed and means empty plaintext.
        if (stored.Length < Magic.Length + NonceSize + TagSize || !stored.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new FormatException("not a protected store file");
        var plain = new byte[stored.Length - Magic.Length - NonceSize - TagSize];
        using var aes = new AesGcm(_key, TagSize);
        // Throws when the tag does not match, so altered bytes or a wrong key give no values.
        aes.Decrypt(stored.AsSpan(Magic.Length, NonceSize), stored.AsSpan(Magic.Length + NonceSize + TagSize),
            stored.AsSpan(Magic.Length + NonceSize, TagSize), plain, Magic);
        return plain;
    }

    static byte[] LoadOrCreateKey(string path)
    {
        // A further pass is needed only when the move below finds a file already at the path: one
        // made meanwhile, or a damaged one that could not be renamed.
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
            // The key is on disk in full before it gets its real name, so a crash midway leaves
            // only the temp file.
            StoreFile.WriteDurably(temp, key, OwnerOnly);
            try
            {
                // Without overwrite, a key that another instance may already have enciphered with
                // is not replaced.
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
