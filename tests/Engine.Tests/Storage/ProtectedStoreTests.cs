/*
 * Exercises ProtectedStore against real temporary folders: values written by one instance are read
 * back by a second instance over the same folder, so only what reached the disk counts. The tests
 * then look at the raw bytes, the key file beside them and the reaction to damaged content. A
 * store must be flushed before its file is read, copied or damaged.
 */
using System.Text;

namespace Ironvale.Engine.Tests.Storage;

public class ProtectedStoreTests
{
    [Fact]
    public void Values_round_trip_and_the_file_holds_neither_keys_nor_values_in_plain()
    {
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path);
        store.SetString("items", "{\"gems\":123456}");
        store.SetInt("secretCount", 987654321);
        store.SetFloat("ratio", 0.3f);
        store.Flush();

        // A second instance shares no memory with the first, so these reads pass only if Flush
        // wrote the values and the key file lets a later instance decrypt them.
        var again = new ProtectedStore(dir.Path);
        Assert.Equal("{\"gems\":123456}", again.GetString("items"));
        Assert.Equal(987654321, again.GetInt("secretCount"));
        Assert.Equal(0.3f, again.GetFloat("ratio"));

        // Latin1 turns each byte into exactly one character, so plain ASCII text left in the file
        // would show up in the search whatever bytes surround it.
        string raw = Encoding.Latin1.GetString(File.ReadAllBytes(store.FilePath));
        foreach (var plain in new[] { "items", "gems", "123456", "secretCount", "987654321", "ratio", "0.3" })
            Assert.DoesNotContain(plain, raw);
    }

    [Fact]
    public void The_key_is_random_per_install_and_owner_only()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        var sa = new ProtectedStore(a.Path);
        var sb = new ProtectedStore(b.Path);
        byte[] keyA = File.ReadAllBytes(sa.KeyFilePath);
        Assert.Equal(32, keyA.Length);
        Assert.NotEqual(keyA, File.ReadAllBytes(sb.KeyFilePath));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sa.KeyFilePath));

        // another install's file cannot be read with this key
        sb.SetInt("gems", 9);
        // Writes the file that is copied next. Store a then holds data made under b's key, and
        // GetInt gives 0, its result for an absent key, rather than 9 or an exception.
        sb.Flush();
        File.Copy(sb.FilePath, sa.FilePath, overwrite: true);
        Assert.Equal(0, new ProtectedStore(a.Path).GetInt("gems"));
    }

    /// <summary>
    /// Each function takes the bytes of a valid file and returns what to write back. The first two
    /// change the array in place, and the index 20 needs a file of at least 21 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "one ciphertext bit flipped", b => { b[^1] ^= 1; return b; } },
        { "tag changed", b => { b[20] ^= 0x80; return b; } },
        { "truncated", b => b[..10] },
        { "empty", _ => [] },
        { "plain JSON put in its place", _ => Encoding.UTF8.GetBytes("{\"ints\":{\"gems\":999999}}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_tampered_file_is_kept_aside_and_the_store_starts_empty(string name, Func<byte[], byte[]> damage)
    {
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path);
        store.SetInt("gems", 50);
        store.Flush();
        byte[] damaged = damage(File.ReadAllBytes(store.FilePath));
        File.WriteAllBytes(store.FilePath, damaged);

        var lines = new List<string>();
        ProtectedStore again;
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
            again = new ProtectedStore(dir.Path);

        Assert.False(again.HasKey("gems"), name);
        // The rejected bytes must survive unchanged under the first numbered name, so the damaged
        // content can still be examined after the store has started empty.
        Assert.Equal(damaged, File.ReadAllBytes(store.FilePath + ".corrupt-1"));
        Assert.Contains(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(store.FilePath));
    }
}
