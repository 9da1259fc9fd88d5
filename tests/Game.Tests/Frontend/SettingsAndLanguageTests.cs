using System.Text.Json;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

/// <summary>The main menu's settings popup and language menu, reached with the mouse as a player does.</summary>
public class SettingsAndLanguageTests : Battle.BattleTest
{
    public SettingsAndLanguageTests()
    {
        FrontendScenes.RegisterAll();
        DailyGiftTaken.Today();
    }

    void OpenMainMenu()
    {
        Run.LoadScene("MainMenu");
        Step(3);
    }

    /// <summary>A click on the named button where it is on screen, then its click animation.</summary>
    void Press(string button)
    {
        var b = SceneObject.FindObjectsOfType<Button>().First(x => x.SceneObject.Name == button);
        World.Input.Next.MousePosition = b.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        World.Input.Next.MouseButtons[0] = true;
        Step();
        World.Input.Next.MouseButtons[0] = false;
        Step(40);
    }

    void Back()
    {
        World.Input.Next.KeysDown.Add(Key.Escape);
        Step();
        World.Input.Next.KeysDown.Remove(Key.Escape);
        Step(30);
    }

    static bool Open<T>() where T : Component => SceneObject.FindObjectOfType<T>() != null;

    // Texts that change by themselves (the cross-promoted game's name turns every few seconds).
    static readonly string[] Moving = ["MoreGamesTile"];

    /// <summary>Every text of the open scene, hidden ones too, by its place in the tree.</summary>
    static Dictionary<string, string> Texts()
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in SceneObject.FindObjectsOfType<TextGraphic>(includeInactive: true))
        {
            var names = new List<string>();
            for (var o = t.SceneObject; o != null; o = o.Parent) names.Insert(0, o.Name);
            if (names.Any(n => Moving.Contains(n))) continue;
            string path = string.Join("/", names);
            for (int i = 2; texts.ContainsKey(path); i++) path = string.Join("/", names) + "#" + i;
            texts[path] = t.Text;
        }
        return texts;
    }

    static Dictionary<string, string> Terms(string language) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Localization", language + ".json")))!;

    [Fact]
    public void Choosing_German_retranslates_the_open_menu_at_once_as_a_German_start_would_show_it_and_is_kept()
    {
        OpenMainMenu();
        Press("SettingsButton");
        Press("LanguageButton");
        var english = Texts();
        Press("Card_de");

        Assert.Equal("de", Localization.Language);
        var cards = SceneObject.FindObjectOfType<LanguageSelectMenu>()!.cards;
        Assert.Equal(["de"], cards.Where(c => c.selectedImage!.ActiveSelf).Select(c => c.languageIdentifier));
        var live = Texts();
        // No text still shows an English term that German words differently.
        var en = Terms("en");
        var de = Terms("de");
        var untranslated = live.Where(p => en.Any(t => t.Value == p.Value && de[t.Key] != t.Value)).ToList();
        Assert.Empty(untranslated);
        Assert.Contains(live, p => p.Value == de["btn_campaign"]);
        Assert.True(english.Count(p => p.Value != live[p.Key]) > 20);

        // The next start opens in German, and the menu it builds reads as the one switched live.
        RestartStores();
        DailyGiftTaken.Today();
        Localization.RestoreChoice();
        Assert.Equal("de", Localization.Language);
        OpenMainMenu();
        Press("SettingsButton");
        Press("LanguageButton");
        Press("Card_de");
        var fresh = Texts();
        // The loading overlay survives scene loads: the first start's one is still in this test's world.
        Assert.True(fresh.Remove("LoadingScreen/Label#2"));
        Assert.Equal(live.OrderBy(p => p.Key, StringComparer.Ordinal), fresh.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void The_gear_opens_the_settings_whose_support_button_writes_a_mail_and_the_back_key_closes_one_layer_at_a_time()
    {
        OpenMainMenu();
        Assert.False(Open<UISetting>());
        Press("SettingsButton");
        Assert.True(Open<UISetting>());

        OsIntents.Raised.Clear();
        Press("SupportButton");
        Assert.Equal(new OsIntent(OsIntents.Open, "mailto:" + AppInfo.SupportMail + "?subject=Ironvale&body="), Assert.Single(OsIntents.Raised));

        Press("LanguageButton");
        Assert.True(Open<LanguageSelectMenu>());
        Back();
        Assert.False(Open<LanguageSelectMenu>());
        Assert.True(Open<UISetting>());
        Back();
        Assert.False(Open<UISetting>());
        Assert.False(World.QuitRequested);
        Back();
        Assert.True(World.QuitRequested);
    }

    [Fact]
    public void The_sound_switches_live_in_the_settings_and_are_kept()
    {
        OpenMainMenu();
        Press("SettingsButton");
        Press("SoundToggle");
        Assert.False(SoundSettingsData.IsSoundEnabled);
        Assert.True(SoundSettingsData.IsMusicEnabled);
        Assert.True(SceneObject.FindObjectOfType<MainMenu>()!.soundToggle!.SceneObject.Transform.Find("Face/Slash")!.SceneObject.ActiveSelf);
        Press("SoundToggle");
        Assert.True(SoundSettingsData.IsSoundEnabled);
    }
}
