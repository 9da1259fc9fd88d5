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

    /// <summary>A grey-green mist with graves along the foot of the menu; hidden until the tuning turns it on.</summary>
    public static SceneObject Build(SceneObject canvas)
    {
        var holder = Ui.Node(canvas, "DeadsTheme", new Vector2(0.5f, 0f), new Vector2(1920, 260), new Vector2(0, 130));
        var root = Ui.Fill(holder, "Theme");
        var mist = Ui.Panel(root, "Mist", new Vector2(0.5f, 0f), new Vector2(2000, 150), new Vector2(0, 60), Color.Hex("#7f9a7a").WithAlpha(0.28f), 70f, 0f);
        mist.RaycastTarget = false;
        float[] xs = [-880, -760, -620, 620, 770, 890];
        for (int i = 0; i < xs.Length; i++)
        {
            float h = 70 + (i * 37 % 40);
            var stone = Ui.Panel(root, "Grave" + i, new Vector2(0.5f, 0f), new Vector2(54, h), new Vector2(xs[i], 30 + h / 2), Color.Hex("#55645a"), 22f, 4f);
            stone.RaycastTarget = false;
            var cross = Ui.Poly(stone.SceneObject, "Cross", Ui.Center, new Vector2(26, 30), new Vector2(0, h * 0.12f), Color.Hex("#33403a"),
                [new(-0.2f, 1), new(0.2f, 1), new(0.2f, 0.4f), new(1, 0.4f), new(1, 0), new(0.2f, 0), new(0.2f, -1), new(-0.2f, -1),
                 new(-0.2f, 0), new(-1, 0), new(-1, 0.4f), new(-0.2f, 0.4f)], 0f);
            cross.RaycastTarget = false;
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
