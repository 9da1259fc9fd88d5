/*
 * Pins down how the key-value store keeps its data: typed values that survive a restart, writes
 * only when something changed, and a file that stays whole through failed writes and damaged
 * content. The constructor loads the file, setters change memory alone, and Flush writes a temp
 * file and then renames it over the real one. A restart is played by building a second store on
 * the same folder. BeforeRename, called between writing and renaming, lets tests count writes or
 * break them off.
 */
using System.Text;

namespace Ironvale.Engine.Tests.Storage;

public class KeyValueStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_keep_their_types()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("campaign0", -42);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("neg0", -0f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("name", "Åsa \"quoted\"\n{}");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Flush();

        var again = new KeyValueStore(dir.Path);
        Assert.Equal(-42, again.GetInt("campaign0"));
        // Bits are compared so that even the smallest rounding on the way through the file would
        // show.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(again.GetFloat("volume")));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        // -0 equals 0 in a normal comparison, so the sign has to be tested on its own.
        Assert.True(float.IsNegative(again.GetFloat("neg0")));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("Åsa \"quoted\"\n{}", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void A_key_read_as_another_type_gives_the_default()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("k", 7);
        Assert.Equal(2.5f, store.GetFloat("k", 2.5f));
        Assert.Equal("def", store.GetString("k", "def"));
        Assert.True(store.HasKey("k"));
        store.SetString("k", "now text");
        // A key holds one value of one type: setting text replaced the int, so reading an int now
        // gives the default.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("now text", store.GetString("k"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
    }

    [Fact]
    public void DeleteAll_empties_the_store_on_disk_too()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("a", 1);
        store.SetString("b", "2");
        store.Flush();
        store.DeleteAll();
        store.Flush();
        var again = new KeyValueStore(dir.Path);
        Assert.False(again.HasKey("a"));
        Assert.False(again.HasKey("b"));
    }

    [Fact]
    public void A_crash_between_writing_and_renaming_leaves_the_old_file_intact()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("gems", 100);
        store.Flush();
        // The raw bytes are kept so that the file can be compared as a whole, not just by its
        // values.
        byte[] before = File.ReadAllBytes(store.FilePath);

        store.SetInt("gems", 5);
        store.BeforeRename = temp =>
        {
            Assert.True(File.Exists(temp));
            // The temp file sits beside the real one, so the rename stays within one folder.
            Assert.Equal(Path.GetDirectoryName(store.FilePath), Path.GetDirectoryName(temp));
            throw new InvalidOperationException("power cut");
        };
        // This exception type reaches the caller, unlike the failed file write in a later test,
        // which is logged.
        Assert.Throws<InvalidOperationException>(store.Flush);

        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        var afterRestart = new KeyValueStore(dir.Path);
        Assert.Equal(100, afterRestart.GetInt("gems"));
        // The leftover temp file must not make the next start treat the real file as damaged.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Theory]
    [InlineData("same int", false)]
    [InlineData("same float", false)]
    [InlineData("same text", false)]
    [InlineData("other int", true)]
    [InlineData("-0 for 0", true)]
    [InlineData("int for float", true)]
    [InlineData("new key", true)]
    public void A_flush_writes_the_file_only_when_a_value_changed(string change, bool writes)
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("i", 7);
        store.SetFloat("f", 0f);
        store.SetString("s", "x");
        store.Flush();
        int written = 0;
        // Hooked up after the first flush, so the write that created the file is not counted.
        store.BeforeRename = _ => written++;

        switch (change)
        {
            case "same int": store.SetInt("i", 7); break;
            case "same float": store.SetFloat("f", 0f); break;
            case "same text": store.SetString("s", "x"); break;
            case "other int": store.SetInt("i", 8); break;
            // The two zeros compare equal with ==, so the store has to tell them apart in another
            // way to notice this change.
            case "-0 for 0": store.SetFloat("f", -0f); break;
            // The same key and the same number, but the type changes, and that counts as a change.
            case "int for float": store.SetInt("f", 0); break;
            case "new key": store.SetString("t", ""); break;
        }
        store.Flush();
        // After a real change the plain flush has already written it, so the background one must
        // find nothing to do; otherwise the count would be 2.
        store.FlushInBackground();
        store.WaitForWrites();

        Assert.Equal(writes ? 1 : 0, written);
    }

    [Fact]
    public void A_failed_write_is_logged_and_retried_on_the_next_flush()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("gems", 3);
        // Creating the temp file fails while a folder holds its name, which gives a write error
        // without touching permissions.
        Directory.CreateDirectory(store.FilePath + ".tmp"); // a folder where the temp file goes
        var lines = new List<string>();
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
            store.Flush();
        Assert.False(File.Exists(store.FilePath));
        Assert.Contains(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(store.FilePath));

        Directory.Delete(store.FilePath + ".tmp");
        // Nothing is set in between, so this succeeds only if the failed flush left the change
        // marked as unsaved.
        store.Flush();
        Assert.Equal(3, new KeyValueStore(dir.Path).GetInt("gems"));
    }

    /// <summary>
    /// Covers content that does not parse, and JSON that parses but does not fit: values outside a
    /// typed section such as "ints", text where an int belongs, and 99999999999, which is above
    /// int's maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty file", [] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"ints\":{\"gems\":10},\"strings\":{\"na") },
        { "garbage bytes", [0xFF, 0xFE, 0x00, 0x13, 0x37, 0x80, 0x81] },
        { "wrong shape: array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "wrong shape: flat object", Encoding.UTF8.GetBytes("{\"gems\":10}") },
        { "wrong type in a section", Encoding.UTF8.GetBytes("{\"ints\":{\"gems\":\"ten\"}}") },
        { "int out of range", Encoding.UTF8.GetBytes("{\"ints\":{\"gems\":99999999999}}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_with_defaults(string name, byte[] content)
    {
        using var dir = new TempFolder();
        string file = dir.File(KeyValueStore.DefaultFileName);
        // The file has to be in place before the store is built, because loading happens in the
        // constructor.
        File.WriteAllBytes(file, content);
        // Takes number 1, so the new backup must move on to 2 and leave this one alone.
        File.WriteAllText(file + ".corrupt-1", "an earlier backup");

        var lines = new List<string>();
        KeyValueStore store;
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
            store = new KeyValueStore(dir.Path);

        Assert.Equal(-1, store.GetInt("gems", -1));
        // The damaged file is moved rather than copied, so its old name is free for the next
        // flush.
        Assert.False(File.Exists(file), name);
        Assert.Equal(content, File.ReadAllBytes(file + ".corrupt-2"));
        Assert.Equal("an earlier backup", File.ReadAllText(file + ".corrupt-1"));
        Assert.Contains(lines, l => l.StartsWith("[error]", StringComparison.Ordinal) && l.Contains(file + ".corrupt-2"));

        store.SetInt("gems", 1);
        store.Flush();
        Assert.Equal(1, new KeyValueStore(dir.Path).GetInt("gems"));
    }
}
