using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// The prompt that asks once for a rating, and the count of main-menu sessions ("NumberTimesOpenedApp") that the
/// whole program reads. Its object is the prompt; the main menu hides it before <see cref="Init"/>.
/// </summary>
public class RateMenu : Component
{
    public static bool IS_FIRST_TIME_ON_GAME_MENU_THIS_SESSION = true;

    public const string OpenedKey = "NumberTimesOpenedApp", AskedKey = "hasAskedToRate1";
    /// <summary>The prompt waits for more sessions than this before it asks.</summary>
    public const int OpeningsBeforeAsking = 3;
    /// <summary>And for a campaign slot past this level.</summary>
    public const int ProgressBeforeAsking = 4;

    /// <summary>Once per run: counts the session and, when the player has played enough and was never asked, shows the prompt.</summary>
    public void Init()
    {
        if (!IS_FIRST_TIME_ON_GAME_MENU_THIS_SESSION) return;
        int count = Prefs.GetInt(OpenedKey, 0);
        Debug.Log("Number of times opened app: " + count.ToString(CultureInfo.InvariantCulture));
        int best = Math.Max(CampaignData.GetSaveSlotProgress(0), Math.Max(CampaignData.GetSaveSlotProgress(1), CampaignData.GetSaveSlotProgress(2)));
        int asked = Prefs.GetInt(AskedKey, 0);
        Debug.Log("Has already asked to rate: " + asked.ToString(CultureInfo.InvariantCulture));
        if (best > ProgressBeforeAsking && count > OpeningsBeforeAsking && asked == 0)
        {
            SceneObject.SetActive(true);
            Prefs.SetInt(AskedKey, 1);
        }
        Prefs.SetInt(OpenedKey, count + 1);
        Prefs.Save();
        IS_FIRST_TIME_ON_GAME_MENU_THIS_SESSION = false;
    }

    /// <summary>Opens the game's store page, then closes the prompt.</summary>
    public void Rate()
    {
        APIUtils.RateApp();
        if (!IsDestroyed) Hide();
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Hide();
    }

    internal static void ResetForTests() => IS_FIRST_TIME_ON_GAME_MENU_THIS_SESSION = true;
}
