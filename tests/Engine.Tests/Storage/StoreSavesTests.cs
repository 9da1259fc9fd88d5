/*
 * Checks that StoreSaves.Hold postpones the saves of both static stores, Prefs and ProtectedPrefs,
 * until the outermost hold is disposed. New store instances over the same folder serve as probes
 * of what is on disk at each point.
 */
namespace Ironvale.Engine.Tests.Storage;

[Collection(EngineStatics.Name)]
public sealed class StoreSavesTests
{
    [Fact]
    public void Saves_inside_a_hold_reach_the_disk_together_when_the_outermost_hold_ends()
    {
        using var dir = new TempFolder();
        Prefs.Use(new KeyValueStore(dir.Path));
        ProtectedPrefs.Use(new ProtectedStore(dir.Path));
        try
        {
            using (StoreSaves.Hold())
            {
                ProtectedPrefs.SetInt("gems", 100);
                ProtectedPrefs.Save();
                using (StoreSaves.Hold())
                {
                    Prefs.SetString("granted", "T1");
                    Prefs.Save();
                }
                // A kill here finds neither on disk.
                Assert.False(new ProtectedStore(dir.Path).HasKey("gems"));
                Assert.False(new KeyValueStore(dir.Path).HasKey("granted"));
                // Set after the Save above and not saved again. The release still writes 150, so a
                // held save stores the values current at the end of the hold, not a snapshot of
                // 100.
                ProtectedPrefs.SetInt("gems", 150);
            }
            Assert.Equal(150, new ProtectedStore(dir.Path).GetInt("gems"));
            Assert.Equal("T1", new KeyValueStore(dir.Path).GetString("granted"));

            // Without a hold a save writes at once, as before.
            Prefs.SetInt("level", 3);
            Prefs.Save();
            Assert.Equal(3, new KeyValueStore(dir.Path).GetInt("level"));
        }
        finally
        {
            // The stores and the hold are process-wide, so they are reset even when an assertion
            // fails; otherwise later tests would use this folder.
            StoreSaves.ResetForTests();
            Prefs.ResetForTests();
            ProtectedPrefs.ResetForTests();
        }
    }
}
