namespace Ironvale.Engine.Tests.Text;

[Collection(EngineStatics.Name)]
public class LocalizationTests : IDisposable
{
    readonly TempFolder _dir = new();

    public LocalizationTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "Localization"));
        Resources.ResetForTests();
        Resources.Root = _dir.Path;
        Localization.ResetForTests();
    }

    public void Dispose()
    {
        Localization.ResetForTests();
        Resources.ResetForTests();
        _dir.Dispose();
    }

    void WriteTerms(string lang, string json) =>
        File.WriteAllText(Path.Combine(_dir.Path, "Localization", lang + ".json"), json);

    [Fact]
    public void Terms_come_from_the_language_file_and_follow_language_changes_and_reloads()
    {
        WriteTerms("en", """{"Play": "Play", "Gems": "Gems", "bad": 3}""");
        WriteTerms("fr", """{"Play": "Jouer"}""");
        Assert.Equal("Play", Localization.Get("Play"));
        Assert.False(Localization.Has("bad"));

        Localization.Language = "fr";
        Assert.Equal("Jouer", Localization.Get("Play"));
        Assert.False(Localization.Has("Gems"));

        WriteTerms("fr", """{"Play": "Jouer !", "Gems": "Gemmes"}""");
        Assert.Equal("Jouer", Localization.Get("Play"));
        Localization.Reload();
        Assert.Equal("Jouer !", Localization.Get("Play"));
        Assert.Equal("Gemmes", Localization.Get("Gems"));
    }

    [Fact]
    public void A_missing_term_reads_as_itself_and_is_logged_once()
    {
        Localization.SetTermsForTests(new Dictionary<string, string> { ["Ok"] = "OK" });
        var lines = new List<string>();
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
        {
            Assert.Equal("OK", Localization.Get("Ok"));
            Assert.Equal("NoSuchTerm", Localization.Get("NoSuchTerm"));
            Assert.Equal("NoSuchTerm", Localization.Get("NoSuchTerm"));
        }
        Assert.Single(lines, l => l.Contains("NoSuchTerm"));
    }

    [Theory]
    [InlineData("missing file", null)]
    [InlineData("not JSON", "{\"Play\": ")]
    [InlineData("not an object", "[\"Play\"]")]
    public void An_unusable_language_file_leaves_terms_reading_as_themselves(string name, string? json)
    {
        if (json != null) WriteTerms("de", json);
        Localization.Language = "de";
        Assert.Equal("Play", Localization.Get("Play"));
        Assert.False(Localization.Has("Play"), name);
    }
}
