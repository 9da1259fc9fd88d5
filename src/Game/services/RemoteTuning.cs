using System.Globalization;
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Services.RemoteConfig;

/// <summary>
/// A few switches of the game that the services can change without a new release. Read at start and again whenever
/// the remote configuration brings other values (on the main thread); a key the services lack gives its default.
/// Listeners run after every update, in the order they were added.
/// </summary>
public sealed class RemoteTuningVariables : Component
{
    public delegate void RemoveVariableUpdate();

    public static RemoteTuningVariables? instance;
    public static List<RemoveVariableUpdate> listeners = new();

    public int endessDeadsAdFrequency = 2;
    public bool isChristmas;
    public bool deadsThemeOnMainMenu;
    public bool isShowingTuskavelFullScreenAd;
    public bool isShowingTuskavelPopupAd;
    public bool isForcingsUsersThroughShopInCampaign = true;
    public string amazonLink = "None";

    /// <summary>The remote-settings service; tests hand in their own.</summary>
    internal static Func<RemoteConfigClient> Settings = () => RemoteConfigClient.Instance;
    RemoteConfigClient? subscribed;

    internal static void ResetForTests()
    {
        instance = null;
        listeners = new();
        Settings = () => RemoteConfigClient.Instance;
    }

    public static void AddListener(RemoveVariableUpdate callback)
    {
        listeners.Add(callback);
        Debug.Log("ADDED remote variable listener now we have " + listeners.Count.ToString(CultureInfo.InvariantCulture) + " listeners");
    }

    public static void RemoveListener(RemoveVariableUpdate callback)
    {
        listeners.Remove(callback);
        Debug.Log("REMOVED remote variable listener now we have " + listeners.Count.ToString(CultureInfo.InvariantCulture) + " listeners");
    }

    protected override void Start()
    {
        if (instance != null && !instance.IsDestroyed) return;
        instance = this;
        SceneManager.DontDestroyOnLoad(SceneObject);
        Debug.Log("Setup remote tuning variables");
        subscribed = Settings();
        subscribed.Updated += OnRemoteUpdate;
        OnRemoteUpdate();
    }

    protected override void OnDestroy()
    {
        if (subscribed != null) subscribed.Updated -= OnRemoteUpdate;
        subscribed = null;
        if (instance == this) instance = null;
    }

    void OnRemoteUpdate()
    {
        if (IsDestroyed) return;
        Debug.Log("Tuning variables update");
        var s = subscribed ?? Settings();
        endessDeadsAdFrequency = s.GetInt(nameof(endessDeadsAdFrequency), 2);
        isChristmas = s.GetBool(nameof(isChristmas), false);
        deadsThemeOnMainMenu = s.GetBool(nameof(deadsThemeOnMainMenu), false);
        isShowingTuskavelFullScreenAd = s.GetBool(nameof(isShowingTuskavelFullScreenAd), false);
        isShowingTuskavelPopupAd = s.GetBool(nameof(isShowingTuskavelPopupAd), false);
        isForcingsUsersThroughShopInCampaign = s.GetBool(nameof(isForcingsUsersThroughShopInCampaign), true);
        amazonLink = s.GetString(nameof(amazonLink), "None");
        static string B(bool b) => b ? "True" : "False";
        Debug.Log(nameof(endessDeadsAdFrequency) + ": " + endessDeadsAdFrequency.ToString(CultureInfo.InvariantCulture));
        Debug.Log(nameof(isChristmas) + ": " + B(isChristmas));
        Debug.Log(nameof(deadsThemeOnMainMenu) + ": " + B(deadsThemeOnMainMenu));
        Debug.Log(nameof(isShowingTuskavelFullScreenAd) + ": " + B(isShowingTuskavelFullScreenAd));
        Debug.Log(nameof(isShowingTuskavelPopupAd) + ": " + B(isShowingTuskavelPopupAd));
        Debug.Log(nameof(isForcingsUsersThroughShopInCampaign) + ": " + B(isForcingsUsersThroughShopInCampaign));
        Debug.Log(nameof(amazonLink) + ": " + amazonLink);
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>A scene object that reacts to the remote tuning: registered from its start until it is destroyed.</summary>
public class RemotelyTuned : Component
{
    RemoteTuningVariables.RemoveVariableUpdate? registered;

    protected override void Start()
    {
        registered = RemoteVariablesUpdated;
        RemoteTuningVariables.AddListener(registered);
    }

    protected override void OnDestroy()
    {
        if (registered != null) RemoteTuningVariables.RemoveListener(registered);
        registered = null;
    }

    public virtual void RemoteVariablesUpdated() { }
}

/// <summary>The main menu's undead theme: its art is shown only while the tuning asks for it.</summary>
public sealed class DeadsThemeForMainMenu : RemotelyTuned
{
    public SceneObject? theme;

    static bool Wanted => RemoteTuningVariables.instance is { IsDestroyed: false } t && t.deadsThemeOnMainMenu;

    public override void RemoteVariablesUpdated() => theme?.SetActive(Wanted);

    /// <summary>
    /// A sickly green moon, graves before the castle wall and low mist along the ground; hidden until the tuning
    /// turns it on. Drawn over the castle and under the buttons.
    /// </summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var holder = Ui.Fill(canvas, "DeadsTheme");
        var root = Ui.Fill(holder, "Theme");
        var green = Color.Hex("#9fd39a");
        foreach (var (name, d, a) in new[] { ("MoonTint", 150f, 0.45f), ("MoonHalo", 300f, 0.12f) })
            Ui.Circle(root, name, new Vector2(0.78f, 0.78f), d, Vector2.Zero, green.WithAlpha(a), 0f).RaycastTarget = false;

        // Graves on the ground before the wall, either side of the gate.
        float[] xs = [-430, -330, -215, 215, 320, 440];
        for (int i = 0; i < xs.Length; i++)
        {
            float h = 62 + (i * 37 % 30), w = 46 + (i * 13 % 12);
            var stone = Ui.Panel(root, "Grave" + i, new Vector2(0.5f, 0f), new Vector2(w, h), new Vector2(xs[i], 6 + h / 2), Color.Hex("#5d6d62"), w * 0.45f, 4f);
            stone.RaycastTarget = false;
            stone.Transform.LocalRotation = (i % 3 - 1) * 6f;
            Ui.Poly(stone.SceneObject, "Cross", Ui.Center, new Vector2(w * 0.45f, h * 0.42f), new Vector2(0, h * 0.1f), Color.Hex("#36443b"),
                [new(-0.2f, 1), new(0.2f, 1), new(0.2f, 0.4f), new(1, 0.4f), new(1, 0), new(0.2f, 0), new(0.2f, -1), new(-0.2f, -1),
                 new(-0.2f, 0), new(-1, 0), new(-1, 0.4f), new(-0.2f, 0.4f)], 0f).RaycastTarget = false;
        }

        // Low mist: soft overlapping banks along the ground.
        float[] banks = [-700, -380, -60, 260, 580, 860];
        for (int i = 0; i < banks.Length; i++)
        {
            var mist = Ui.Node(root, "Mist" + i, new Vector2(0.5f, 0f), new Vector2(520, 110), new Vector2(banks[i], 18 + (i % 2) * 16)).AddComponent<Image>();
            mist.Shape = ImageShape.Circle;
            mist.Color = Color.Hex("#b4cdb0").WithAlpha(0.16f);
            mist.RaycastTarget = false;
        }
        holder.AddComponent<DeadsThemeForMainMenu>().theme = root;
        root.SetActive(Wanted);
        return holder;
    }
}

/// <summary>The remote-configuration values the advertising facade fetched; the default while there is no facade.</summary>
public static class FirebaseConfig
{
    public static string GetString(string key, string defaultValue) =>
        MyAPI.Advertisements.Ins is { IsDestroyed: false } ads ? ads.GetStringRemoteConfig(key, defaultValue) : defaultValue;

    public static long GetLong(string key, long defaultValue) =>
        MyAPI.Advertisements.Ins is { IsDestroyed: false } ads ? ads.GetLongRemoteConfig(key, defaultValue) : defaultValue;

    public static bool GetBoolean(string key, bool defaultValue) =>
        MyAPI.Advertisements.Ins is { IsDestroyed: false } ads ? ads.GetBoolRemoteConfig(key, defaultValue) : defaultValue;
}
