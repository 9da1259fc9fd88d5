using Ironvale.Engine;

/// <summary>The wallet's store: the enciphered copy is the one read; a plain copy is kept beside it.</summary>
public static class ProtectedPlayerPrefs
{
    public static void SetString(string key, string value)
    {
        ProtectedPrefs.SetString(key, value);
        ProtectedPrefs.Save();
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    public static string GetString(string key)
    {
        Debug.Log("Attempt to pull " + key);
        if (ProtectedPrefs.HasKey(key))
        {
            Debug.Log("Pull " + key + " from encrypted store");
            return ProtectedPrefs.GetString(key);
        }
        return Prefs.GetString(key, "");
    }
}
