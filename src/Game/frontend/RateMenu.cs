using Ironvale.Engine;

/// <summary>The rating prompt. This form only counts the app's openings, once per run, in "NumberTimesOpenedApp".</summary>
public class RateMenu : Component
{
    public static bool hasCountedThisRun;

    public void Init()
    {
        if (hasCountedThisRun) return;
        hasCountedThisRun = true;
        Prefs.SetInt("NumberTimesOpenedApp", Prefs.GetInt("NumberTimesOpenedApp", 0) + 1);
        Prefs.Save();
    }

    internal static void ResetForTests() => hasCountedThisRun = false;
}
