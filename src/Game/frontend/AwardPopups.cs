/*
 * Shows the reward popups that lie over other screens, and a panel with the current star count.
 * AwardPopups.Connect puts their entry points into the ProgressPopups hooks, and RegisterTemplates
 * supplies the builders they are cloned from. In a star award, Init schedules LaunchStar calls,
 * each StarEffect reports back through StarArrived, and the star that fills the bar asks for a
 * chest popup. Stars and chests run on real time, while the achievement toast runs on game time.
 * Static fields hold the popup in view and what still waits.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Ironvale.Engine;

/// <summary>Stars flying into the bar toward the next star chest, shown over a battle.</summary>
public class AwardStarsPopup : Component
{
    public const string ASSET = "AwardStars";
    /// <summary>
    /// Seconds for one step of the bar, and also the base for the gap between launches.
    /// </summary>
    public const float ANIMATION_LENGTH = 0.3f;

    public static AwardStarsPopup? instance;

    public Image? progressBar;
    public Text? progressText;
    public Animator? starAwardedAnimator;
    public SceneObject? starLandingPoint;
    public SceneObject? starPrefab;
    /// <summary>
    /// starsBefore and amount describe only the bar step now being animated. currentStars starts at
    /// the count before the award and grows by one with each landing.
    /// </summary>
    public int starsBefore, amount, currentStars, totalAmount;
    public float animationStartTime;

    static int N => LootBoxData.CHEST_UNLOCK_WITH_STARS_AMOUNT;

    /// <summary>
    /// Shows an award of the given number of stars on top of starsBefore. The bar first stands
    /// still, and moves only as stars land.
    /// </summary>
    public static void Init(int starsBefore, int amount)
    {
        if (instance != null && !instance.IsDestroyed)
        {
            // A second award while one shows: the showing popup goes and this one shows none.
            SceneObject.DestroyImmediate(instance.SceneObject);
            instance = null;
            return;
        }
        Debug.Log("Stars popup animation init");
        AwardPopups.RegisterTemplates();
        var obj = SceneObject.Instantiate(Templates.Get(ASSET)!);
        var popup = obj.GetComponent<AwardStarsPopup>()!;
        instance = popup;
        // An amount of 0 makes the start and end of the step equal, so the bar rests at the old
        // count until the first landing.
        popup.StartBarAnimation(starsBefore, 0);
        popup.currentStars = starsBefore;
        popup.totalAmount = starsBefore + amount;
        for (int i = 0; i < amount; i++)
            popup.InvokeRealTime(nameof(LaunchStar), i * ANIMATION_LENGTH * 1.8f + 1.5f + Rand.Value * 0.2f);
        popup.Refresh();
        // Keeps the popup through a scene change; Refresh then removes it once the active scene is
        // no longer the battle.
        SceneManager.DontDestroyOnLoad(obj);
    }

    /// <summary>
    /// Begins a new step of the bar from the given count. The real-time clock lets it move while
    /// the game is paused.
    /// </summary>
    public void StartBarAnimation(int before, int amount)
    {
        starsBefore = before;
        this.amount = amount;
        animationStartTime = Time.realtimeSinceStartup;
    }

    /// <summary>
    /// Eases from a to b with a slow start and end. From 0 to 10 at p = 0.25 the curve gives 0.1875
    /// - 0.03125 = 0.15625, so the result is about 1.56. Clamping p holds the value at b once the
    /// time is over.
    /// </summary>
    public static float SmoothStep(float a, float b, float p)
    {
        float q = Mathf.Clamp01(p);
        return a + (b - a) * (3f * q * q - 2f * q * q * q);
    }

    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        if (progressBar != null)
        {
            float fill = SmoothStep(starsBefore / (float)N, (starsBefore + amount) / (float)N, (Time.realtimeSinceStartup - animationStartTime) / ANIMATION_LENGTH);
            // Wraps a full bar to empty: a fill of exactly 1 becomes 0 and 1.2 becomes 0.2. The
            // text below wraps the same way, so both start again with the next chest.
            progressBar.FillAmount = fill % 1f;
        }
        if (progressText != null) progressText.Text = (currentStars % N).ToString(CultureInfo.InvariantCulture) + "/" + N.ToString(CultureInfo.InvariantCulture);
        // It lives over the battle only.
        if (SceneManager.ActiveScene.Name != "Game") SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// Clones the hidden star beside the original, so it starts from the same place in the same
    /// coordinates, and does nothing when the star or the landing point is missing.
    /// </summary>
    public void LaunchStar()
    {
        if (starPrefab == null || starLandingPoint == null) return;
        var star = SceneObject.Instantiate(starPrefab, starPrefab.Parent);
        star.SetActive(true);
        var fx = star.GetComponent<StarEffect>() ?? star.AddComponent<StarEffect>();
        // Links the star to this popup; without the link StarEffect.OnFrame returns at once and
        // the star never flies.
        fx.awardStarsPopup = this;
    }

    public void StarArrived()
    {
        // Must come before the count goes up: with 4 stars the bar runs from 4 to 5. After the
        // increment it would run from 5 to 6.
        StartBarAnimation(currentStars, 1);
        currentStars++;
        starAwardedAnimator?.SetTrigger("awardStar");
        if (starLandingPoint != null) Tween.PunchScale(starLandingPoint.Transform, new Vector3(0.4f, 0.4f, 0f), 0.3f, 5).SetUpdate(true);
        // Equality makes this fire as the Nth star lands and not again for the stars that follow.
        // The false argument lets the chest wait in the queue if another is in view.
        if (currentStars == N)
        {
            AwardedChestPopup.AwardedChest(false);
            RewardEffects.PlaySound("Star_Chest_Full", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
        }
    }

    public void Remove() => SceneObject.Destroy(SceneObject);

    /// <summary>Calls a method of this popup after a delay of real time (it runs while the game stands still).</summary>
    public void InvokeRealTime(string functionName, float delay) => StartRoutine(RealTimeCall(functionName, delay));

    /// <summary>
    /// Adds up unscaled frame time, so the wait goes on while the game is paused.
    /// </summary>
    IEnumerator RealTimeCall(string functionName, float delay)
    {
        float waited = 0f;
        while (waited < delay)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        // Methods are chosen by name here, and a name without a branch does nothing. A new delayed
        // method needs its own branch.
        if (functionName == nameof(LaunchStar)) LaunchStar();
        else if (functionName == nameof(Remove)) Remove();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a late removal cannot wipe out a
        // newer popup.
        if (instance == this) instance = null;
    }

    internal static void ResetForTests() => instance = null;
}

/// <summary>One star flying from where it was made to the popup's landing point in half a second.</summary>
public class StarEffect : Component
{
    /// <summary>
    /// Set by LaunchStar and cleared on landing; while it is null the star stays where it is.
    /// </summary>
    public AwardStarsPopup? awardStarsPopup;
    public float timeStarted;
    public Vector2 originalPosition;
    RectTransform? rt;

    protected override void Start()
    {
        rt = SceneObject.GetComponent<RectTransform>();
        originalPosition = rt?.AnchoredPosition ?? Vector2.Zero;
        timeStarted = Time.realtimeSinceStartup;
        RewardEffects.PlaySound("Get_a_Star", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
    }

    protected override void OnFrame()
    {
        if (rt == null || awardStarsPopup == null) return;
        // Doubling the seconds makes the flight last half a second: after 0.25 seconds p is 0.5
        // and the star is halfway.
        float p = (Time.realtimeSinceStartup - timeStarted) * 2f;
        var pad = RewardEffects.ScreenPointOf(awardStarsPopup.starLandingPoint);
        // Worked out anew each frame, so the star follows the landing point if that moves. Without
        // a point on screen the target is the start, and the star stays put until its time is up.
        var target = pad is { } sp ? RewardEffects.ToCanvas(SceneObject.GetComponentInParent<Canvas>(), sp) : originalPosition;
        rt.AnchoredPosition = new Vector2(AwardStarsPopup.SmoothStep(originalPosition.X, target.X, p), AwardStarsPopup.SmoothStep(originalPosition.Y, target.Y, p));
        if (Time.realtimeSinceStartup - timeStarted <= 0.5f) return;
        awardStarsPopup.StarArrived();
        // Stops a second landing from being counted should OnFrame run again before the object is
        // really gone.
        awardStarsPopup = null;
        RewardEffects.PlaySound("Star_Lands", Vector3.Zero, 128, SoundSeam.MIXER_DEFAULT);
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>The stars gathered toward the next chest, on any screen.</summary>
public class StarsPanel : Component
{
    public Text? currentStars;
    public Image? currentStarsBar;

    protected override void Start() => Refresh();
    protected override void OnFrame() => Refresh();

    void Refresh()
    {
        int stars = LootBoxData.GetCurrentStars();
        int n = LootBoxData.CHEST_UNLOCK_WITH_STARS_AMOUNT;
        string text = stars.ToString(CultureInfo.InvariantCulture) + "/" + n.ToString(CultureInfo.InvariantCulture);
        // Writes the text only when it differs, since Refresh runs every frame and the count
        // seldom changes.
        if (currentStars != null && currentStars.Text != text) currentStars.Text = text;
        if (currentStarsBar != null) currentStarsBar.FillAmount = stars / (float)n;
    }
}

/// <summary>"You earned a chest!": one popup per chest, the next one after the last has played.</summary>
public class AwardedChestPopup : Component
{
    public const string ASSET = "Awardedchest";
    /// <summary>How long one announcement plays, in real seconds.</summary>
    public const float LENGTH = 2.6f;

    /// <summary>
    /// Chests still waiting; the one in view is not counted. Three awards in a row show one and
    /// leave 2 here.
    /// </summary>
    public static int chestsInQueue;
    static AwardedChestPopup? showing;

    public float shownFor;

    /// <summary>
    /// Shows a chest popup, or counts the chest for later while one is in view. wasQueued is true
    /// only when a finishing popup calls for its successor: the old one still exists then, and
    /// without the flag the chest would go straight back into the queue.
    /// </summary>
    public static void AwardedChest(bool wasQueued)
    {
        Debug.Log("Award chest");
        if (showing == null || showing.IsDestroyed || wasQueued)
        {
            AwardPopups.RegisterTemplates();
            var template = Templates.Get(ASSET);
            if (template == null) return;
            var obj = SceneObject.Instantiate(template);
            showing = obj.GetComponent<AwardedChestPopup>();
            SceneManager.DontDestroyOnLoad(obj);
        }
        else chestsInQueue++;
    }

    /// <summary>Where the popup is in its one animation: 0 at the start, 1 at its end.</summary>
    public float NormalizedTime => shownFor / LENGTH;

    protected override void OnFrame()
    {
        shownFor += Time.unscaledDeltaTime;
        var panel = SceneObject.FindChild("Panel");
        if (panel != null)
        {
            // Goes from 0 to 1 over the first quarter second and then stays there, so the panel
            // keeps its size.
            float k = Mathf.Clamp01(shownFor / 0.25f);
            // Grows quickly and swings slightly past full size: 0.6 at k = 0, 0.6 + 0.3 + 0.08 =
            // 0.98 at k = 0.5, about 1.03 at k = 0.7, and 1 at the end, where the sine term
            // vanishes.
            float s = 0.6f + 0.4f * (1f - (1f - k) * (1f - k)) + 0.08f * MathF.Sin(k * MathF.PI);
            panel.Transform.LocalScale = new Vector3(s, s, 1f);
            var group = SceneObject.GetComponent<CanvasGroup>();
            // Fades out over the last 0.3 seconds. At 2.45 seconds 0.15 is left, giving an alpha
            // of 0.5; earlier values above 1 are clamped.
            if (group != null) group.Alpha = Mathf.Clamp01((LENGTH - shownFor) / 0.3f);
        }
        if (NormalizedTime < 1f) return;
        if (chestsInQueue > 0)
        {
            // Counted down before the next popup is made, so each waiting chest is shown once. The
            // new popup takes over the showing field before this one is destroyed.
            chestsInQueue--;
            AwardedChest(true);
        }
        else if (showing == this) showing = null;
        SceneObject.DestroyImmediate(SceneObject);
    }

    /// <summary>The popup's button.</summary>
    public void OpenChests() => OpenLootBoxScreen.Show(false);

    internal static void ResetForTests()
    {
        chestsInQueue = 0;
        showing = null;
    }
}

/// <summary>The game's own toast for a newly unlocked achievement; several unlocks show one after another.</summary>
public class AchievementPopup : Component
{
    public const string ASSET = "AchievementPopup";
    public const float SHOW_SECONDS = 7f;

    public static AchievementPopup? instance;
    /// <summary>
    /// Names waiting their turn, oldest first. A name leaves the list when its toast appears, not
    /// when it ends.
    /// </summary>
    public static List<string> achievementsToShow = new();

    public Text? description, title;
    public AchievementMedal? achievementImage;

    /// <summary>
    /// Skips a name already waiting, then tries to show at once. If a toast is in view, the name
    /// stays in the list until FinishShowingAchievement asks for the next.
    /// </summary>
    public static void AddShowAchievement(string achievement)
    {
        if (achievementsToShow.Contains(achievement)) return;
        achievementsToShow.Add(achievement);
        ShowAchievement();
        Debug.Log("Add achievement to queue: " + achievement);
    }

    public static void ShowAchievement()
    {
        // The first call only creates the toast object and leaves the list untouched; the object's
        // Start calls back here to show the waiting name. With no world to hold it, the name
        // simply keeps waiting.
        if (instance == null || instance.IsDestroyed)
        {
            if (!World.HasCurrent) return;
            AwardPopups.RegisterTemplates();
            SceneObject.Instantiate(Templates.Get(ASSET)!);
            Debug.Log("Init achievement gameobject");
            return;
        }
        var popup = instance;
        // One toast at a time: an active object is taken as busy, so it has to be hidden before
        // the next can show.
        if (popup.SceneObject.ActiveSelf || achievementsToShow.Count == 0) return;
        string name = achievementsToShow[0];
        achievementsToShow.RemoveAt(0);
        Debug.Log("Show achievement: " + name);
        AchievementsData.achievements.TryGetValue(name, out var row);
        // A name missing from the achievement table is shown as it stands, with an empty
        // description.
        if (popup.title != null) popup.title.Text = row?.name ?? name;
        if (popup.description != null) popup.description.Text = row?.description ?? "";
        if (popup.achievementImage != null) popup.achievementImage.achievement = name;
        // Set before the object is activated, so the first visible frame already starts the slide
        // from the top.
        popup.shownSince = Time.time;
        popup.SceneObject.SetActive(true);
        popup.Invoke(nameof(FinishShowingAchievement), SHOW_SECONDS);
    }

    public void FinishShowingAchievement()
    {
        if (IsDestroyed) return;
        // Has to come before the call below, which refuses to show anything while the object is
        // active.
        SceneObject.SetActive(false);
        ShowAchievement();
    }

    /// <summary>
    /// Becomes true only for the instance that Start keeps, so a rejected duplicate never moves its
    /// panel.
    /// </summary>
    bool started;
    float shownSince;

    protected override void Start()
    {
        if (!RunLong.KeepFirst(ref instance, this)) return;
        started = true;
        // Hidden first, because ShowAchievement treats an active object as busy; the achievement
        // table is then loaded so that titles can be looked up.
        SceneObject.SetActive(false);
        AchievementsData.Load();
        Debug.Log("Load achievement gameobject");
        ShowAchievement();
    }

    protected override void OnFrame()
    {
        if (!started) return;
        // Slides in from the top over its first half second.
        var panel = SceneObject.FindChild("Toast")?.GetComponent<RectTransform>();
        if (panel == null) return;
        float shown = Time.time - shownSince;
        float k = Mathf.Clamp01(shown / 0.4f);
        // Slides at an even pace over 0.4 seconds: y is 130 at the start, 20 at 0.2 seconds and
        // -90 at the end. That last value matches the place BuildAchievement gives the toast, so
        // change both together.
        float y = -90f + (1f - k) * 220f;
        var at = new Vector2(0, y);
        // Once the toast has come to rest, its position is no longer written each frame.
        if (!panel.AnchoredPosition.SameBits(at)) panel.AnchoredPosition = at;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForTests()
    {
        instance = null;
        achievementsToShow = new();
    }
}

/// <summary>An achievement's badge: a gold medal with a star on two blue ribbons.</summary>
public sealed class AchievementMedal : VectorIcon
{
    public string achievement = "";

    public override void DrawUi(UiDrawContext context)
    {
        if (!BeginIcon(context)) return;
        // Painted from back to front: the ribbons first, so that the discs cover their upper ends,
        // then the rim, the gold face and the star, which is shifted to the discs' centre at (50,
        // 58).
        Poly(Ui.Blue, (30, 40), (44, 40), (36, 2), (24, 12));
        Poly(Ui.Blue, (70, 40), (56, 40), (64, 2), (76, 12));
        Disc(Color.Hex("#c98a4b"), 50, 58, 38);
        Disc(Ui.Gold, 50, 58, 29);
        var star = Ui.StarPoints(5, 20f, 8.5f);
        Poly(Color.Hex("#fff3c4"), star.Select(p => (50 + p.X, 58 + p.Y)).ToArray());
    }
}

/// <summary>Connects the progress stores to the popups and builds the popups' packaged objects.</summary>
public static class AwardPopups
{
    /// <summary>Plugs the real screens into the progress stores' and the wallet's hooks.</summary>
    public static void Connect()
    {
        // Plain assignments, so calling Connect again leaves the same handlers in place and does
        // not stack them.
        ProgressPopups.ShowAchievement = AchievementPopup.AddShowAchievement;
        ProgressPopups.AwardStars = AwardStarsPopup.Init;
        ProgressPopups.AwardedChest = AwardedChestPopup.AwardedChest;
        ProgressPopups.OpenLootBox = OpenLootBoxScreen.OpenLootBox;
    }

    /// <summary>
    /// Each popup calls this just before it asks for its template, so nothing depends on an earlier
    /// setup step. The Has checks make repeated calls do nothing.
    /// </summary>
    public static void RegisterTemplates()
    {
        if (!Templates.Has(AwardStarsPopup.ASSET)) Templates.Register(AwardStarsPopup.ASSET, BuildStars);
        if (!Templates.Has(AwardedChestPopup.ASSET)) Templates.Register(AwardedChestPopup.ASSET, BuildChest);
        if (!Templates.Has(AchievementPopup.ASSET)) Templates.Register(AchievementPopup.ASSET, BuildAchievement);
    }

    /// <summary>
    /// Makes the canvas shared by the popup kinds. The orders passed in are 75 for stars, 86 for
    /// chests and 90 for achievements, which puts the toast above a chest and a chest above the
    /// stars.
    /// </summary>
    static SceneObject Root(string name, int order)
    {
        var root = SceneObject.CreateTemplate(name);
        root.AddComponent<RectTransform>();
        var c = root.AddComponent<Canvas>();
        c.SortingOrder = order;
        // Keeps these canvases from being counted as UI under the pointer while they lie over
        // another screen.
        c.CountsAsPointerOverUi = false;
        return root;
    }

    static SceneObject BuildStars()
    {
        var root = Root("AwardStars", 75);
        var popup = root.AddComponent<AwardStarsPopup>();
        var panel = Ui.Panel(root, "Panel", new Vector2(0.5f, 1f), new Vector2(620, 120), new Vector2(0, -150), Ui.PanelColor, 30f, 5f).SceneObject;
        panel.GetComponent<Image>()!.RaycastTarget = false;
        var chest = Ui.Node(panel, "Chest", new Vector2(1f, 0.5f), new Vector2(110, 96), new Vector2(-60, 4));
        chest.AddComponent<ChestIcon>();
        (popup.progressBar, popup.progressText) = ShopScene.StarBar(panel, new Vector2(0f, 0.5f), new Vector2(400, 44), new Vector2(250, -14), 30);
        Ui.Label(panel, "Title", Localization.Get("lb_stars_to_chest"), 30, Ui.SteelLight, new Vector2(0f, 1f), new Vector2(400, 40), new Vector2(250, -28), TextAnchor.MiddleLeft, true);
        var landing = Ui.Poly(panel, "StarLandingPoint", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(0, 0), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 4f);
        landing.RaycastTarget = false;
        popup.starLandingPoint = landing.SceneObject;
        // Stars fly in the root's bottom-left anchored reference pixels.
        var star = Ui.Poly(root, "Star", Vector2.Zero, new Vector2(70, 70), new Vector2(960, 540), Ui.Gold, Ui.StarPoints(5, 1f, 0.45f), 4f);
        star.RaycastTarget = false;
        star.SceneObject.AddComponent<StarEffect>();
        // Kept off because it serves only as a pattern. If active, its own Start would play the
        // star sound although no popup is linked to it.
        star.SceneObject.SetActive(false);
        popup.starPrefab = star.SceneObject;
        popup.starAwardedAnimator = root.AddComponent<Animator>();
        return root;
    }

    static SceneObject BuildChest()
    {
        var root = Root("Awardedchest", 86);
        // OnFrame fades through this group on the root and finds the part to scale by the name
        // Panel, so both must stay as they are for the animation to work.
        root.AddComponent<CanvasGroup>();
        var popup = root.AddComponent<AwardedChestPopup>();
        var panel = Ui.Panel(root, "Panel", Ui.Center, new Vector2(640, 420), new Vector2(0, 60), Ui.PanelColor, 34f, 6f).SceneObject;
        var rays = Ui.Circle(panel, "Glow", new Vector2(0.5f, 0.62f), 300, Vector2.Zero, Ui.Gold.WithAlpha(0.25f), 0f);
        rays.RaycastTarget = false;
        Ui.Node(panel, "Chest", new Vector2(0.5f, 0.62f), new Vector2(220, 180)).AddComponent<ChestIcon>();
        Ui.Label(panel, "Title", Localization.Get("lb_chest_earned"), 52, Ui.Gold, new Vector2(0.5f, 0f), new Vector2(600, 70), new Vector2(0, 150), TextAnchor.MiddleCenter, true);
        // The lambda captures nothing and is handed the popup it acts on as its argument.
        ButtonCall.Wire(Ui.Button(panel, "OpenButton", Localization.Get("btn_open_chests"), new Vector2(0.5f, 0f), new Vector2(320, 90), new Vector2(0, 60), Ui.Green, null, 38), popup, static p => p.OpenChests());
        return root;
    }

    static SceneObject BuildAchievement()
    {
        var root = Root("AchievementPopup", 90);
        var popup = root.AddComponent<AchievementPopup>();
        // AchievementPopup.OnFrame looks this panel up by the name Toast; under another name the
        // slide would silently stop.
        var toast = Ui.Panel(root, "Toast", new Vector2(0.5f, 1f), new Vector2(760, 140), new Vector2(0, -90), Ui.PanelColor, 30f, 5f, Ui.Gold);
        toast.RaycastTarget = false;
        popup.achievementImage = Ui.Node(toast.SceneObject, "Medal", new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(75, 0)).AddComponent<AchievementMedal>();
        Ui.Label(toast.SceneObject, "Header", Localization.Get("lb_achievement_unlocked"), 26, Ui.Gold, new Vector2(0f, 1f), new Vector2(600, 34), new Vector2(440, -24), TextAnchor.MiddleLeft, true);
        // Title and description start empty, because ShowAchievement fills them for each
        // achievement before the toast becomes visible.
        popup.title = Ui.Label(toast.SceneObject, "Title", "", 40, Ui.TextLight, new Vector2(0f, 0.5f), new Vector2(600, 48), new Vector2(440, 2), TextAnchor.MiddleLeft, true);
        popup.description = Ui.Label(toast.SceneObject, "Description", "", 26, Ui.SteelLight, new Vector2(0f, 0f), new Vector2(600, 36), new Vector2(440, 26), TextAnchor.MiddleLeft);
        return root;
    }
}
