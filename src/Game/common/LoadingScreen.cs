/*
 * Covers scene changes with an overlay that outlives them, and holds two start-up components. Load
 * runs LoadLevel on the caller's component; that routine shows the overlay through Init, keeps the
 * running load in static fields and holds back activation until the minimum time has passed. The
 * overlay polls those fields in its late frame and hides itself, so hiding does not depend on the
 * caller's routine reaching its end. ShowLoadingScreen and HideLoadingScreen control the same
 * overlay by hand through isManualMode.
 */
using System.Collections;
using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The scene loader and its full-screen overlay: every scene change goes through <see cref="LoadLevel"/>, which keeps
/// the overlay up for a minimum time, remembers the scene left and ignores a request while a load is unfinished.
/// </summary>
public class LoadingScreen : Component
{
    public static LoadingScreen? instance;
    public static string? previousLevel;
    public static SceneLoad? loadingAsyncOperation;
    public static float timeStartedLoading;
    public static bool isManualMode;

    /// <summary>Creates the overlay on first use and shows it.</summary>
    public static void Init()
    {
        // The static reference can outlast its object, so a destroyed overlay is rebuilt just like
        // a missing one.
        if (instance == null || instance.IsDestroyed)
        {
            var o = BuildOverlay();
            SceneManager.DontDestroyOnLoad(o);
            instance = o.GetComponent<LoadingScreen>();
        }
        instance!.SceneObject.SetActive(true);
    }

    public static void ShowLoadingScreen()
    {
        isManualMode = true;
        Init();
    }

    public static void HideLoadingScreen()
    {
        // LoadLevel clears the flag, so a late call from a manual user cannot take the overlay off
        // a running load.
        if (!isManualMode) return;
        isManualMode = false;
        if (instance != null && !instance.IsDestroyed) instance.SceneObject.SetActive(false);
    }

    static bool Loading => loadingAsyncOperation != null && !loadingAsyncOperation.IsDone;

    /// <summary>The routine a caller runs on one of its components to change scene.</summary>
    public static IEnumerator LoadLevel(string levelName, bool shouldShowLoadingImage, float minimumLoadingTime)
    {
        Debug.LogError("LoadLevel: " + levelName);
        // Cleared ahead of the checks below, so a manually shown overlay goes back to hiding
        // itself even when this request is dropped.
        isManualMode = false;
        if (Loading) yield break;
        if (!SceneManager.Registry.Has(levelName))
        {
            Debug.LogError("Scene not in the build: " + levelName);
            yield break;
        }
        previousLevel = SceneManager.ActiveScene.Name;
        // No yield may come between this and storing the operation: a late frame in that gap would
        // see no load and hide the overlay again.
        Init();
        var op = SceneManager.LoadSceneAsync(levelName);
        loadingAsyncOperation = op;
        // Unscaled time keeps the wait running when the game is paused with a time scale of 0.
        timeStartedLoading = Time.unscaledTime;
        op.AllowSceneActivation = false;
        while (true)
        {
            float waited = Time.unscaledTime - timeStartedLoading;
            if (op.IsDone && waited >= minimumLoadingTime)
            {
                Time.timeScale = 1f;
                op.AllowSceneActivation = true;
                yield break;
            }
            // With a minimum of 0.25, a pass at 0.24 s still holds the new scene back and one at
            // 0.26 s lets it in; a later pass then finds the load done and ends the routine.
            if (waited > minimumLoadingTime) op.AllowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>Starts <see cref="LoadLevel"/> on a component with the minimum time every caller uses.</summary>
    public static void Load(Component caller, string levelName, bool shouldShowLoadingImage = false) =>
        caller.StartRoutine(LoadLevel(levelName, shouldShowLoadingImage, 0.25f));

    protected override void OnLateFrame()
    {
        if (isManualMode) return;
        if (Loading) Time.timeScale = 1f;
        else SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        // Turns the ring by 6 in a 0.02 s frame, whatever the time scale; the arc is its child and
        // turns with it.
        if (spinner != null) spinner.Transform.LocalRotation -= 300f * Time.unscaledDeltaTime;
    }

    public Image? spinner;

    static SceneObject BuildOverlay()
    {
        var root = new SceneObject("LoadingScreen");
        // Stays inactive while it is built; Init activates it once instance is set.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 900;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        Ui.Backdrop(root, Color.Hex("#1b2740"), Color.Hex("#0c111b"));
        Ui.Fill(root, "Blocker").AddComponent<Image>().Color = Color.Clear;
        var shield = Ui.Poly(root, "Crest", Ui.Center, new Vector2(170, 200), new Vector2(0, 60), Ui.BlueDark,
            [new(-1, 0.9f), new(1, 0.9f), new(1, 0.1f), new(0, -1), new(-1, 0.1f)], 6f);
        Ui.Poly(shield.SceneObject, "Bar", Ui.Center, new Vector2(170, 200), Vector2.Zero, Ui.Steel,
            [new(-0.18f, 0.9f), new(0.18f, 0.9f), new(0.18f, -0.7f), new(0, -0.88f), new(-0.18f, -0.7f)], 0f);
        var ring = Ui.Node(root, "Spinner", Ui.Center, new Vector2(300), new Vector2(0, 60)).AddComponent<Image>();
        ring.Shape = ImageShape.Circle;
        ring.Color = Color.Clear;
        ring.OutlineColor = Ui.Blue;
        ring.OutlineWidth = 10;
        var arc = Ui.Node(ring.SceneObject, "Arc", Ui.Center, new Vector2(300)).AddComponent<Image>();
        arc.Shape = ImageShape.Circle;
        arc.Color = Ui.Steel.WithAlpha(0.35f);
        arc.FillMethod = FillMethod.Radial360;
        // A fifth of the circle, 72 degrees.
        arc.FillAmount = 0.2f;
        Ui.Label(root, "Label", Localization.Get("Loading"), 56, Ui.SteelLight, Ui.Center, new Vector2(800, 90), new Vector2(0, -170), TextAnchor.MiddleCenter, true);
        var ls = root.AddComponent<LoadingScreen>();
        ls.spinner = ring;
        return root;
    }

    /// <summary>
    /// Only forgets the overlay without destroying it; the next Init builds another.
    /// </summary>
    internal static void ResetForTests()
    {
        instance = null;
        previousLevel = null;
        loadingAsyncOperation = null;
        timeStartedLoading = 0f;
        isManualMode = false;
    }
}

/// <summary>The first scene's loader: waits 0.3 s, then loads the main menu with a percentage and a fill bar.</summary>
public class PreloadScene : Component
{
    public Image? imgProgress;
    public Text? txtProgress;
    public string sceneToLoad = "MainMenu";

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(0.3f);
        // Goes straight to the scene manager, so previousLevel and the overlay's load state stay
        // untouched.
        var op = SceneManager.LoadSceneAsync(sceneToLoad);
        op.AllowSceneActivation = false;
        while (!op.IsDone)
        {
            // A progress of 0.456 shows as "46%".
            if (txtProgress != null) txtProgress.Text = MathF.Round(op.Progress * 100f).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            if (imgProgress != null) imgProgress.FillAmount = op.Progress;
            if (op.Progress >= 0.9f) op.AllowSceneActivation = true;
            yield return null;
        }
    }
}

/// <summary>Hides a set of start-up objects, then removes itself 2 s later.</summary>
public class Preloader : Component
{
    public SceneObject[] stuffToSetInactive = [];

    protected override void Start()
    {
        // Null entries are skipped, but the array itself must not be null.
        foreach (var o in stuffToSetInactive) o?.SetActive(false);
        SceneObject.Destroy(SceneObject, 2f);
    }
}
