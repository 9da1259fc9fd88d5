/*
 * Checks that stores can save on another thread without losing, reordering or tearing values.
 * FlushInBackground takes the values at the moment of the call and hands the file to a scheduler;
 * tests either let it run and block it through BeforeRename, or call HoldWrites to collect the
 * files and RunWrites to let them through. Results are read through a new store on the same
 * folder, so they come from disk and not from memory.
 */
namespace Ironvale.Engine.Tests.Storage;

[Collection(EngineStatics.Name)]
public sealed class BackgroundFlushTests : IDisposable
{
    /// <summary>
    /// An upper limit on waits, so that a stuck write fails the test instead of hanging the run.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    readonly List<StoreFile> scheduled = new();

    /// <summary>
    /// The scheduler hook is static and would leak into later tests. xUnit disposes the instance
    /// after each test, even a failed one.
    /// </summary>
    public void Dispose() => StoreFile.ScheduleForTests = null;

    // Background writes wait until the test runs them.
    void HoldWrites() => StoreFile.ScheduleForTests = scheduled.Add;

    void RunWrites()
    {
        // Waiting on a file is what pushes its held write through.
        foreach (var f in scheduled) f.WaitForWrites();
        scheduled.Clear();
    }

    [Fact]
    public void The_caller_goes_on_while_the_disk_write_waits()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        store.BeforeRename = _ =>
        {
            writing.Set();
            Assert.True(release.Wait(Patience));
        };
        store.SetInt("gold", 1);
        store.FlushInBackground();
        Assert.True(writing.Wait(Patience)); // the write is stuck at the disk on another thread, and we are here
        store.SetInt("gold", 2);
        release.Set();
        store.WaitForWrites();
        // The 2 was set after the flush had taken its values, so the disk holds 1 although the
        // write finished later.
        Assert.Equal(1, new KeyValueStore(dir.Path).GetInt("gold"));
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public void Waiting_writes_join_and_land_with_the_latest_values_taken()
    {
        HoldWrites();
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("gold", 1);
        store.FlushInBackground();
        store.SetInt("gold", 2);
        store.FlushInBackground();
        store.SetInt("gold", 3); // after the last flush: not taken
        Assert.False(File.Exists(store.FilePath));

        // The second flush joined the waiting write and refreshed its values, so there is one
        // entry and it carries 2.
        Assert.Single(scheduled);
        RunWrites();
        Assert.Equal(2, new KeyValueStore(dir.Path).GetInt("gold"));
        store.FlushInBackground(); // 3 is still pending
        RunWrites();
        Assert.Equal(3, new KeyValueStore(dir.Path).GetInt("gold"));
    }

    [Fact]
    public void A_plain_flush_takes_the_place_of_a_waiting_one()
    {
        HoldWrites();
        using var dir = new TempFolder();
        var store = new ProtectedStore(dir.Path);
        store.SetString("slot", "b");
        store.FlushInBackground();
        store.SetString("slot", "c");
        store.Flush();
        RunWrites(); // must not put the older "b" back
        Assert.Equal("c", new ProtectedStore(dir.Path).GetString("slot"));

        // With nothing changed since, a plain flush still writes what waits.
        store.SetString("slot", "d");
        store.FlushInBackground();
        store.Flush();
        // The held write is dropped without being run, so only the plain flush can have put "d" on
        // disk.
        scheduled.Clear();
        Assert.Equal("d", new ProtectedStore(dir.Path).GetString("slot"));
    }

    [Fact]
    public void A_failed_background_write_leaves_the_values_for_the_next_flush()
    {
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        store.SetInt("gems", 100);
        store.Flush();
        store.SetInt("gems", 5);
        store.BeforeRename = _ => throw new IOException("disk full");
        store.FlushInBackground();
        // The exception stays on the background side: waiting for the write does not throw it
        // here.
        store.WaitForWrites();
        Assert.Equal(100, new KeyValueStore(dir.Path).GetInt("gems"));

        store.BeforeRename = null;
        // No value is set again before this flush, so the store must still count the 5 as unsaved.
        store.Flush();
        Assert.Equal(5, new KeyValueStore(dir.Path).GetInt("gems"));
    }

    [Fact]
    public void Facade_saves_go_to_the_background_only_when_asked()
    {
        HoldWrites();
        using var dir = new TempFolder();
        var store = new KeyValueStore(dir.Path);
        Prefs.Use(store);
        try
        {
            Prefs.SetInt("level", 4);
            Prefs.Save();
            Assert.Equal(4, new KeyValueStore(dir.Path).GetInt("level"));

            Prefs.SaveInBackground = true;
            Prefs.SetInt("level", 5);
            Prefs.Save();
            Assert.Equal(4, new KeyValueStore(dir.Path).GetInt("level"));
            RunWrites();
            Assert.Equal(5, new KeyValueStore(dir.Path).GetInt("level"));
        }
        finally
        {
            // Prefs is static, so both the flag and the bound store are put back even when an
            // assertion fails.
            Prefs.SaveInBackground = false;
            Prefs.ResetForTests();
        }
    }
}
