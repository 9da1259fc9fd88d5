using Ironvale.Engine;

/// <summary>The cut-scene before the first campaign battle; skipping it, or its end, starts the battle.</summary>
public class Intro : Component
{
    public SceneObject? skip, introAnimationGameObject, mainCamera;
    bool leaving;

    protected override void Start() => skip?.SetActive(true);

    /// <summary>Hides the cut-scene and loads the battle of <see cref="Game.levelToLoad"/> with the loading image.</summary>
    public void Skip()
    {
        skip?.SetActive(false);
        introAnimationGameObject?.SetActive(false);
        mainCamera?.SetActive(true);
        if (leaving) return;
        leaving = true;
        LoadingScreen.Load(this, "Game", true);
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) Skip();
    }
}

/// <summary>Called by the cut-scene's last frame.</summary>
public class SkipIntroAtEnd : Component
{
    public Intro? intro;

    public void Skip() => intro?.Skip();
}

/// <summary>
/// Draws the cut-scene through its own camera during the shots named in <see cref="exceptionScenes"/>, and through
/// the scene's main camera otherwise.
/// </summary>
public class IntroCameraSwitcher : Component
{
    public Camera? mainCamera;
    public Animator? animator;
    public string[] exceptionScenes = ["Scene7", "Scene8"];
    /// <summary>The scene's own main camera, found when the switcher starts.</summary>
    public Camera? sceneCamera;

    protected override void Start()
    {
        sceneCamera ??= SceneObject.FindObjectsOfType<Camera>(true).FirstOrDefault(c => c != mainCamera && c.Tag == "MainCamera");
        OnFrame();
    }

    protected override void OnFrame()
    {
        bool own = animator?.CurrentStateName is { } state && exceptionScenes.Contains(state);
        if (mainCamera != null) mainCamera.Enabled = own;
        if (sceneCamera != null) sceneCamera.Enabled = !own || mainCamera == null;
    }
}
