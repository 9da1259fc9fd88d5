/*
 * Tests the static Localization lookup against JSON files written into a temporary resource root.
 * A term is sought in the current language, then in English, and finally reads as its own key. The
 * constructor and Dispose run around each test and reset the static state, and the collection
 * attribute keeps these tests from running in parallel with others that share it.
 */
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
        // The number under "bad" is not text, so that entry does not become a term, while its
        // neighbours in the same file still load.
        WriteTerms("en", """{"Play": "Play", "Gems": "Gems", "bad": 3}""");
        WriteTerms("fr", """{"Play": "Jouer"}""");
        Assert.Equal("Play", Localization.Get("Play"));
        Assert.False(Localization.Has("bad"));

        Localization.Language = "fr";
        Assert.Equal("Jouer", Localization.Get("Play"));
        // The French file has no "Gems" yet, so the English text is used.
        Assert.Equal("Gems", Localization.Get("Gems"));

        WriteTerms("fr", """{"Play": "Jouer !", "Gems": "Gemmes"}""");
        // The file on disk already says "Jouer !", but terms stay as loaded until Reload is
        // called.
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
        // Two lookups of the missing term give one line, so a label that asks for it repeatedly
        // does not flood the log.
        Assert.Single(lines, l => l.Contains("NoSuchTerm"));
    }

    /// <summary>
    /// A null json means that no file is written. No English file exists here either, so nothing
    /// can stand in for the term and Has must be false although Get returns "Play".
    /// </summary>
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

    [Fact]
    public void A_term_missing_from_a_language_reads_as_its_English_text()
    {
        WriteTerms("en", """{"Play": "Play", "Gems": "Gems"}""");
        WriteTerms("de", """{"Play": "Spielen"}""");
        Localization.Language = "de";
        var lines = new List<string>();
        using (Debug.Capture(l => { lock (lines) lines.Add(l); }))
        {
            Assert.Equal("Spielen", Localization.Get("Play"));
            Assert.Equal("Gems", Localization.Get("Gems"));
            // Has counts the English fallback as present; it is false only for a term that neither
            // language holds.
            Assert.True(Localization.Has("Gems"));
            Assert.Equal("Nowhere", Localization.Get("Nowhere"));
            Assert.False(Localization.Has("Nowhere"));
        }
        Assert.Contains(lines, l => l.Contains("\"Gems\"") && l.Contains("\"en\""));
    }

    [Fact]
    public void Choosing_a_language_retranslates_the_screen_at_once_and_is_kept_for_the_next_start()
    {
        WriteTerms("en", """{"Play": "Play", "Gems": "Gems", "Back": "Back"}""");
        WriteTerms("fr", """{"Play": "Jouer", "Gems": "Gemmes"}""");
        var world = new World().MakeCurrent();
        try
        {
            // The folder is redirected before Prefs is reset, so that the saved language choice
            // lands in the temporary folder and not in real user data.
            DataFolder.Override(Path.Combine(_dir.Path, "data"));
            Prefs.ResetForTests();
            // The full name is needed because a bare Text would mean the enclosing
            // Ironvale.Engine.Tests.Text namespace here. An inactive label lets the test check
            // that objects not on show are retranslated too.
            global::Ironvale.Engine.Text Label(string text, bool active = true)
            {
                var o = new SceneObject(text);
                o.SetActive(active);
                var t = o.AddComponent<global::Ironvale.Engine.Text>();
                t.Text = text;
                return t;
            }
            var play = Label(Localization.Get("Play"));
            var hidden = Label(Localization.Get("Gems"), active: false);
            // "Back" is missing from the French file and "12" is no term in either language, so
            // both labels must keep their text when the language changes.
            var back = Label(Localization.Get("Back"));
            var count = Label("12");
            int changed = 0;
            void OnChanged() => changed++;
            // The event is static, so the handler is removed in a finally block; left attached, it
            // would stay reachable and be called by later tests.
            Localization.LanguageChanged += OnChanged;
            try { Localization.Choose("fr"); }
            finally { Localization.LanguageChanged -= OnChanged; }

            Assert.Equal(["Jouer", "Gemmes", "Back", "12"], new[] { play.Text, hidden.Text, back.Text, count.Text });
            Assert.Equal(1, changed);

            // The next start reads the choice back; a choice whose file has gone is ignored.
            Localization.ResetForTests();
            // Drops the values Prefs holds in memory, so that RestoreChoice has to read the choice
            // from disk as a new process would.
            Prefs.ResetForTests();
            Localization.RestoreChoice();
            Assert.Equal("fr", Localization.Language);
            File.Delete(Path.Combine(_dir.Path, "Localization", "fr.json"));
            Localization.ResetForTests();
            Localization.RestoreChoice();
            Assert.Equal("en", Localization.Language);
        }
        finally
        {
            Prefs.ResetForTests();
            DataFolder.ResetForTests();
            world.Release();
        }
    }
}
