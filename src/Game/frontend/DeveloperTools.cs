/*
 * Gives testers shortcuts for picking a level, adding gems or gold and changing the game speed.
 * DebugController copies one button per name in levelNames, and a press puts that name in
 * Game.levelToLoad before the scene "Game" loads. The gem shortcuts load ShopData, add, sync the
 * displayed count and save, in that order. DebugController.Start, TestDebug and HackGems check
 * World.Current.DeveloperMode, while UITest.Show asks the advertising object instead.
 */
using System.Collections;
using Ironvale.Engine;

/// <summary>The level picker of the scene "Debug": one button per level, and a few shortcuts. Developer mode only.</summary>
public class DebugController : Component
{
    public SceneObject? levelContent;
    public BBUIButton? buttonPrefab;
    public string[] levelNames = [];

    protected override void Start()
    {
        // Outside developer mode the scene is left before any button is built.
        if (!World.Current.DeveloperMode)
        {
            BackToMainMenu();
            return;
        }
        // The first child is kept; the rest are listed beforehand so that destroying them cannot
        // disturb the enumeration.
        if (levelContent != null)
            foreach (var child in levelContent.Children.Skip(1).ToList()) SceneObject.Destroy(child);
        if (buttonPrefab == null) return;
        // The template is active while it is copied and hidden after the loop, which leaves just
        // the copies on show.
        buttonPrefab.SceneObject.SetActive(true);
        var parent = buttonPrefab.SceneObject.Transform.Parent?.SceneObject;
        for (int i = 0; i < levelNames.Length; i++)
        {
            string name = levelNames[i];
            var copy = SceneObject.Instantiate(buttonPrefab.SceneObject, parent);
            copy.Name = name;
            copy.Transform.LocalScale = System.Numerics.Vector3.One;
            var rt = copy.GetComponent<RectTransform>()!;
            // Five columns 300 apart, with rows 120 apart going down: i = 7 lands in column 2 of
            // row 1, at (0, 180).
            rt.AnchoredPosition = new System.Numerics.Vector2(-600 + (i % 5) * 300, 300 - (i / 5) * 120);
            var label = copy.GetComponentInChildren<Text>(true);
            if (label != null) label.Text = name;
            var b = copy.GetComponent<BBUIButton>()!;
            b.OnPointerClickCallBack_Completed.RemoveAllListeners();
            // The name variable is declared inside the loop, so each listener keeps its own level.
            b.OnPointerClickCallBack_Completed.AddListener(() => LoadLevel(name));
        }
        buttonPrefab.SceneObject.SetActive(false);
    }

    public void LoadLevel(string name)
    {
        Game.levelToLoad = name;
        StartRoutine(LoadingScreen.LoadLevel("Game", true, 0.25f));
    }

    public void ResetCampaign() => CampaignData.Reset();

    public void AddGems()
    {
        ShopData.Load();
        ShopData.gems += 200;
        RewardEffects.SyncDisplayedGems();
        ShopData.Save();
    }

    public void NextLevel() => CampaignData.NextLevel();

    public void BackToMainMenu() => SceneManager.LoadScene("MainMenu");

    public void TestGamerPersonality()
    {
        // The first tournament field stands in for the standard tournament template.
        Game.levelToLoad = "Tournament/Ashfield";
        Game.personalityToLoad = Personality.Create("GAMER");
        Debug.Log("Personality: " + (Game.personalityToLoad?.GetType().Name ?? "none"));
        StartRoutine(LoadingScreen.LoadLevel("Game", true, 0.25f));
    }
}

/// <summary>A button that opens the scene "Debug".</summary>
public class TestDebug : Component
{
    public void test()
    {
        if (World.Current.DeveloperMode) SceneManager.LoadScene("Debug");
    }
}

/// <summary>The gem cheat: +10000 gems, saved. Developer mode only.</summary>
public class HackGems : Component
{
    public void Give()
    {
        if (!World.Current.DeveloperMode) return;
        ShopData.Load();
        ShopData.gems += 10000;
        RewardEffects.SyncDisplayedGems();
        ShopData.Save();
    }
}

/// <summary>The battle's test panel: gold for the player's team and the game speed, under the advertising test switch.</summary>
public class UITest : Component
{
    public int timeScale = 1;

    public void Show()
    {
        // A missing or destroyed advertising object leaves the panel as it was.
        if (MyAPI.Advertisements.Ins is { IsDestroyed: false } ads && ads.IsTestOn) SceneObject.SetActive(true);
    }

    public void OnClickAddGold()
    {
        if (Game.instance is { IsDestroyed: false, friendlyTeam: { } team }) team.gold += 1000;
    }

    public void OnCLickSpeed()
    {
        // Cycles 1, 2, 3, 4 and back to 1, since 4 % 4 + 1 is 1.
        timeScale = timeScale % 4 + 1;
        Time.timeScale = timeScale;
    }

    public void OnClickClose() => SceneObject.SetActive(false);
}
