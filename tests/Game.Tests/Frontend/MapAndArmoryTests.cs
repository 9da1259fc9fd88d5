/*
 * Covers the campaign map and the armory, both driven by the static CampaignData. The trail tests
 * build a small map by hand with Trail and watch its dots, flag and marching sound over time; the
 * scroll and armory tests load the real scenes. Each test sets its campaign values and saves them
 * before the map or menu starts, since these read them at that point.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class MapAndArmoryTests : GameTest
{
    public MapAndArmoryTests() => FrontendScenes.RegisterAll();

    /// <summary>
    /// Builds a map whose points lie on the X axis, so the distances between neighbouring values
    /// give the dot counts. The fields are filled after the component is added but before the
    /// caller's first Step, when the trail is laid out. No randomness keeps the layout the same on
    /// each run.
    /// </summary>
    static MapTrail Trail(float[] xs, float spacing = 1f)
    {
        var root = new SceneObject("Map");
        var points = root.CreateChild("Points");
        foreach (var x in xs) points.CreateChild("P").Transform.LocalPosition = new Vector3(x, 0, 0);
        var dot = root.CreateChild("Dot").AddComponent<Image>();
        var flag = root.CreateChild("Flag");
        var t = root.AddComponent<MapTrail>();
        t.firstDot = dot;
        t.mapPoints = points;
        t.playButton = flag;
        t.SPACING = spacing;
        t.RANDOMNESS = 0f;
        t.marchingSound = root.AddComponent<SoundLoop>();
        t.marchingSound.group = "Marching";
        return t;
    }

    [Fact]
    public void TrailDotsFollowTheDistancesAndTheLastStretchMarches()
    {
        CampaignData.Load();
        // Level 3 makes the third stretch, index 2, the one that marches; the flag then lands on
        // the point at its end, index 3.
        CampaignData.level = 3;
        CampaignData.Save();
        // Distances 4, 2.5 (rounds to even 2), 3 and 0.4 (no dots).
        var t = Trail([0, 4, 6.5f, 9.5f, 9.9f]);
        Step();
        Assert.Equal([4, 2, 3, 0], t.trail.Select(s => s.Count));
        Assert.True(t.marchingSound!.isPlaying);
        // Waits for the first dot, which fixes the zero point for the timings below.
        RunUntil(() => t.trail[0][0].ActiveSelf);
        // Earlier stretches appear in one frame; the current one gains one dot per 0.35 s.
        Assert.All(t.trail[0].Concat(t.trail[1]), d => Assert.True(d.ActiveSelf));
        Assert.Equal(1, t.trail[2].Count(d => d.ActiveSelf));
        // At 0.3 s the 0.35 s gap is not over yet; the next 0.1 s passes it and brings the second
        // dot.
        RunSeconds(0.3);
        Assert.Equal(1, t.trail[2].Count(d => d.ActiveSelf));
        RunSeconds(0.1);
        Assert.Equal(2, t.trail[2].Count(d => d.ActiveSelf));
        Assert.False(t.playButton!.ActiveSelf);
        // The third dot is due at 0.7 s and the flag after it, so 1.6 s in all leaves room to
        // spare.
        RunSeconds(1.2);
        Assert.True(t.playButton.ActiveSelf);
        Assert.Equal(9.5f, t.playButton.Transform.LocalPosition.X);
        Assert.False(t.marchingSound.isPlaying);
        // The index of the stretch just marched, one less than the campaign level.
        Assert.Equal(2, MapTrail.levelDisplayedTo);
    }

    [Fact]
    public void TheMarchingSoundLoopsForTheWholeMarchAndStopsWhenTheFlagLands()
    {
        CampaignData.Load();
        CampaignData.level = 1;
        CampaignData.Save();
        // One stretch of 12 units gives twelve dots and a march of roughly four seconds.
        var t = Trail([0, 12]);
        Step();
        var source = t.marchingSound!.Source!;
        Assert.True(source.Loop);
        Assert.Equal(GameAudioMixer.Group(GameAudioMixer.UI), source.OutputGroup);
        // Twelve dots at 0.35 s: the march outlasts its clip several times over.
        float clip = source.Clip!.Length;
        // Stops in the middle of the third pass. The clip has to stay shorter than about 1.6 s, or
        // the march would be over before this point and the checks below would fail.
        RunSeconds(clip * 2.5);
        Assert.False(t.playButton!.ActiveSelf);
        Assert.True(source.IsPlaying);
        Assert.True(RunUntil(() => t.playButton.ActiveSelf, 1000));
        Assert.False(source.IsPlaying);
        Assert.False(t.marchingSound.isPlaying);
    }

    /// <summary>
    /// The map has three resting places, 0, 0.5 and 1. Levels 6 and 7 sit on either side of the
    /// first change. The picked level 3 would give 0, so the cases expecting more than 0 show that
    /// it is ignored.
    /// </summary>
    [Theory]
    [InlineData(6, false, 3, 0f)]
    [InlineData(7, false, 3, 0.5f)]
    [InlineData(13, false, 3, 1f)]
    // A finished campaign scrolls by its level too, not by the level picked for a replay.
    [InlineData(18, true, 3, 1f)]
    public void TheMapScrollsToThePartOfTheCampaignLevel(int level, bool finished, int picked, float position)
    {
        CampaignData.Load();
        CampaignData.level = level;
        CampaignData.isCampaignFinished = finished;
        CampaignData.finishedCampaignLevelSelected = picked;
        CampaignData.Save();
        Run.LoadScene("Map");
        // Gives the scroll time to settle before its position is read.
        RunSeconds(0.8);
        Assert.Equal(position, SceneObject.FindObjectOfType<MapScrollView>()!.horizontalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void DeveloperKeysDoNothingOutsideDeveloperMode()
    {
        CampaignData.Load();
        CampaignData.level = 2;
        CampaignData.Save();
        Trail([0, 1, 2]);
        Step();
        World.Input.Next.KeysDown.Add(Key.R);
        World.Input.Next.KeysDown.Add(Key.N);
        Step();
        // Reads the progress back from the save slot, so a key that changed and stored the level
        // would show here.
        Assert.Equal(2, CampaignData.GetSaveSlotProgress(0));
    }

    /// <summary>
    /// Level and points are saved before the scene loads, because the menu decides from them which
    /// rows to show.
    /// </summary>
    ArmoryMenu Armory(int level, int points)
    {
        CampaignData.Load();
        CampaignData.level = level;
        CampaignData.upgradePoints = points;
        CampaignData.Save();
        Run.LoadScene("Armory");
        Step(2);
        return SceneObject.FindObjectOfType<ArmoryMenu>()!;
    }

    [Theory]
    [InlineData(1, new string[0])]
    [InlineData(2, new[] { "castle_archer", "vorirove_arrow" })]
    [InlineData(10, new[] { "castle_archer", "vorirove_arrow", "zuzudivare_sword", "zuzudivare_speed", "vozirere_helmet", "vozirere_spear", "vozirere_shield", "dudozedi_summon", "dudozedi_stun", "giant_health" })]
    public void RowsShowAboveTheirMinimumLevel(int level, string[] extra)
    {
        var a = Armory(level, 0);
        // Compared as sets, so the order of the rows doesn't matter.
        var shown = a.upgradeButtons.Where(r => r.button!.SceneObject.ActiveSelf).Select(r => r.upgrade).ToHashSet();
        var expected = new[] { "miner_bag", "miner_pickaxe", "statue_income", "statue_health" }.Concat(extra).ToHashSet();
        Assert.Equal(expected, shown);
        // The figures follow their rows: the archer from level 2, the giant from level 10.
        Assert.Equal(level > 9, a.giant!.SceneObject.ActiveSelf);
        Assert.Equal(level > 1, a.archer!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void UpgradesSpendPointsUpToTheMaximumAndFillTheBar()
    {
        var sounds = new List<string>();
        SoundSeam.Listener = (s, _, _, _, _, _) => sounds.Add(s);
        var a = Armory(10, 4);
        // Nothing is selected yet, so this must not spend a point.
        a.Upgrade();
        Assert.Equal(4, CampaignData.upgradePoints);
        a.SelectUpgrade("miner_bag");
        // Three of the four tries succeed and take the points from 4 to 1. The fourth meets the
        // maximum, plays the error sound and keeps the last point.
        for (int i = 0; i < 4; i++) a.Upgrade();
        Assert.Equal(3, CampaignData.GetUpgradeLevel("miner_bag"));
        Assert.Equal(1, CampaignData.upgradePoints);
        Assert.Equal("Error", sounds.Last());
        Assert.Contains("ArmoryUpgradeMax", sounds);
        var row = a.upgradeButtons.Single(r => r.upgrade == "miner_bag");
        var fill = row.button!.SceneObject.GetComponentsInChildren<Image>(true).Single(i => i.SceneObject.Tag == "UpgradeFill");
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(row.button.SceneObject.GetComponentInChildren<UpgradeBox>(true)!.enableOnceUpgraded[0].ActiveSelf);

        // The sword's first level is the campaign's gift: one of four shows empty.
        a.SelectUpgrade("zuzudivare_sword");
        // Spends the last point, which the check for 0 below relies on.
        a.Upgrade();
        var sword = a.upgradeButtons.Single(r => r.upgrade == "zuzudivare_sword").button!;
        Assert.Equal(0f, sword.SceneObject.GetComponentsInChildren<Image>(true).Single(i => i.SceneObject.Tag == "UpgradeFill").FillAmount);
        Assert.Equal(0, CampaignData.upgradePoints);

        // With no points left, the reminder about unspent points has to stay down.
        a.ReadyButton();
        Assert.False(a.youHavePointsLeftToSpend!.ActiveSelf);
    }
}
