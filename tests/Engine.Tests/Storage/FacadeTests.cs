/*
 * Checks where the static preference facades keep their data: how the default folder is chosen,
 * and that Prefs and ProtectedPrefs bind to stores in it when none was given. Static state is
 * shared, so it is reset at the end.
 */
namespace Ironvale.Engine.Tests.Storage;

[Collection(EngineStatics.Name)]
public class FacadeTests
{
    [Fact]
    public void DataFolder_follows_the_XDG_rule()
    {
        Assert.Equal("/x/data/ironvale", DataFolder.DefaultPath("/x/data", "/home/p"));
        Assert.Equal("/home/p/.local/share/ironvale", DataFolder.DefaultPath("", "/home/p"));
        Assert.Equal("/home/p/.local/share/ironvale", DataFolder.DefaultPath(null, "/home/p"));
        // A relative data path is ignored in favour of the home folder.
        Assert.Equal("/home/p/.local/share/ironvale", DataFolder.DefaultPath("relative/dir", "/home/p"));
    }

    [Fact]
    public void Unbound_facades_bind_the_stores_in_the_data_folder()
    {
        using var dir = new TempFolder();
        string data = Path.Combine(dir.Path, "nested", "data");
        try
        {
            // The override comes before the resets and the first use, because a facade left
            // unbound picks its folder when it is used.
            DataFolder.Override(data);
            Prefs.ResetForTests();
            ProtectedPrefs.ResetForTests();
            Prefs.SetInt("isMusicEnabled", 1);
            Prefs.Save();
            ProtectedPrefs.SetString("items", "{}");
            ProtectedPrefs.Save();

            Assert.Equal(1, new KeyValueStore(data).GetInt("isMusicEnabled"));
            Assert.Equal("{}", new ProtectedStore(data).GetString("items"));

            var other = new KeyValueStore(dir.Path);
            Prefs.Use(other);
            // Use replaces the bound store at once; nothing is carried over from the old one.
            Assert.False(Prefs.HasKey("isMusicEnabled"));
        }
        finally
        {
            Prefs.ResetForTests();
            ProtectedPrefs.ResetForTests();
            DataFolder.ResetForTests();
        }
    }
}
