using System.Numerics;
using System.Text.RegularExpressions;
using Ironvale.Engine;

/// <summary>What the game asked the operating system to do: open an address, or share a text.</summary>
public sealed record OsIntent(string Action, string Target, string? Type = null);

/// <summary>
/// Our stand-in for the operating system's intents (open a URL, the share sheet): nothing leaves the game on the
/// desktop; each request is logged and shown to the player as a short toast. Mail addresses are never logged.
/// </summary>
public static partial class OsIntents
{
    public const string Open = "open", Send = "send";

    /// <summary>The requests of this run, newest last (kept short).</summary>
    public static readonly List<OsIntent> Raised = new();

    public static void OpenURL(string url) => Raise(new OsIntent(Open, url));

    /// <summary>The share sheet with a text of a type ("text/plain").</summary>
    public static void Share(string text, string type) => Raise(new OsIntent(Send, text, type));

    static void Raise(OsIntent intent)
    {
        Raised.Add(intent);
        if (Raised.Count > 50) Raised.RemoveAt(0);
        Debug.Log("OS intent " + intent.Action + ": " + Redact(intent.Target));
        IntentToast.Show(ToastText(intent));
    }

    /// <summary>The text with every mail address replaced, so it can be logged.</summary>
    public static string Redact(string text) => MailAddress().Replace(text, "<mail address>");

    [GeneratedRegex(@"[^\s:/?&=@<>]+@[^\s:/?&=@<>]+", RegexOptions.CultureInvariant)]
    private static partial Regex MailAddress();

    static string ToastText(OsIntent intent)
    {
        if (intent.Action == Send) return Localization.Get("lb_intent_share");
        if (intent.Target.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return Localization.Get("lb_intent_mail");
        if (intent.Target.StartsWith("market:", StringComparison.OrdinalIgnoreCase) || intent.Target.Contains("/store/apps/", StringComparison.Ordinal))
            return Localization.Get("lb_intent_store");
        return Localization.Get("lb_intent_browser");
    }

    /// <summary>Apps the device has besides this game (the desktop has none of the maker's others).</summary>
    public static readonly HashSet<string> InstalledApps = new(StringComparer.Ordinal);

    public static bool IsInstalled(string package) => package == AppInfo.identifier || InstalledApps.Contains(package);

    internal static void ResetForTests()
    {
        Raised.Clear();
        InstalledApps.Clear();
    }
}

/// <summary>A short message at the bottom of the screen over every scene, for a few seconds of real time.</summary>
public sealed class IntentToast : Component
{
    public const float ShowSeconds = 3f;
    static IntentToast? instance;

    public Text? label;
    float shownAt = float.NegativeInfinity;

    public static bool Showing => instance != null && !instance.IsDestroyed && instance.SceneObject.ActiveSelf;
    public static string? CurrentText => Showing ? instance!.label?.Text : null;

    public static void Show(string text)
    {
        if (!World.HasCurrent) return;
        if (instance == null || instance.IsDestroyed) instance = Build();
        if (instance.label != null) instance.label.Text = text;
        instance.shownAt = Time.realtimeSinceStartup;
        instance.SceneObject.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (Time.realtimeSinceStartup - shownAt >= ShowSeconds) SceneObject.SetActive(false);
    }

    static IntentToast Build()
    {
        var canvas = Ui.Canvas("IntentToast", 95);
        SceneManager.DontDestroyOnLoad(canvas.SceneObject);
        var root = canvas.SceneObject;
        var toast = root.AddComponent<IntentToast>();
        var panel = Ui.Panel(root, "Toast", new Vector2(0.5f, 0f), new Vector2(820, 96), new Vector2(0, 120), Ui.Night, 48f, 4f, Ui.Steel);
        panel.RaycastTarget = false;
        toast.label = Ui.Label(panel.SceneObject, "Text", "", 36, Ui.TextLight, Ui.Center, new Vector2(760, 70));
        return toast;
    }

    internal static void ResetForTests() => instance = null;
}
