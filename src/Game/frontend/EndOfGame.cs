using System.Globalization;
using Ironvale.Engine;

/// <summary>The screen after the last campaign level: the difficulty and the times it took.</summary>
public class EndOfGame : Component
{
    public Text? timeToFinish, totalTimeToFinish, difficlty;
    public Animator? panelAnimator;
    /// <summary>The line with the total time, shown only when the campaign tracked it.</summary>
    public SceneObject? totalTimeRow;

    protected override void Start()
    {
        Time.timeScale = 1f;
        if (difficlty != null) difficlty.Text = DifficultyToString(CampaignData.difficulty);
        if (timeToFinish != null) timeToFinish.Text = FormatTime(CampaignData.time);
        totalTimeRow?.SetActive(CampaignData.isTrackingTotalPlayTime);
        if (CampaignData.isTrackingTotalPlayTime)
        {
            panelAnimator?.SetTrigger("DoesHaveTotalPlayTime");
            if (totalTimeToFinish != null) totalTimeToFinish.Text = FormatTime(CampaignData.totalTime);
        }
        SceneObject.FindWithTag("Fade")?.GetComponent<FadeOutIn>()?.StartFadeOut();
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackToMainMenu();
    }

    public static string DifficultyToString(int difficulty) => difficulty switch
    {
        0 => Localization.Get("lb_difficulty_normal"),
        1 => Localization.Get("lb_difficulty_hard"),
        2 => Localization.Get("lb_difficulty_insane"),
        _ => "",
    };

    /// <summary>"mm:ss" from seconds, both parts floored; the minutes with at least two digits.</summary>
    public static string FormatTime(float seconds)
    {
        int m = (int)MathF.Floor(seconds / 60f);
        int s = (int)MathF.Floor(seconds % 60f);
        var ci = CultureInfo.InvariantCulture;
        return (m <= 9 ? "0" : "") + m.ToString(ci) + ":" + (s <= 9 ? "0" : "") + s.ToString(ci);
    }

    public void BackToMainMenu() => SceneManager.LoadScene("MainMenu");

    public void BackToMap() => SceneManager.LoadScene("Map");
}

/// <summary>The one-time gem reward for finishing the campaign on a difficulty.</summary>
public class EndOfGameGemsReward : Component
{
    public const string KeyPrefix = "FinishedCampaignGemReward";
    /// <summary>The platform games-service event of this reward (an opaque identifier).</summary>
    public static string rewardEvent = "CgkI_campaign_done";

    /// <summary>The reward's amount shown on the panel.</summary>
    public Text? amountText;

    public static string Key(int difficulty) => KeyPrefix + difficulty.ToString(CultureInfo.InvariantCulture);

    public static int Amount(int difficulty) => difficulty switch { 0 => 500, 1 => 1000, 2 => 1500, _ => 0 };

    protected override void Start()
    {
        if (Prefs.GetInt(Key(CampaignData.difficulty), 0) != 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (amountText != null) amountText.Text = "+" + Amount(CampaignData.difficulty).ToString(CultureInfo.InvariantCulture);
        Invoke(nameof(DelayedGemReward), 1.5f);
    }

    public void DelayedGemReward()
    {
        int difficulty = CampaignData.difficulty;
        int amount = Amount(difficulty);
        // The marker is kept first: a crash before the grant can lose the reward but never pay it twice.
        Prefs.SetInt(Key(difficulty), 1);
        Prefs.Save();
        // One grant, one effect: the shown count rises once, as the gems land.
        ShopData.GiveGems(amount, rewardEvent, true, "Gems", SceneObject);
    }
}
