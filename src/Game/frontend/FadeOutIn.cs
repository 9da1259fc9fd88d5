using Ironvale.Engine;

/// <summary>The full-screen fade overlay (tagged "Fade"); survives scene changes until it has faded out.</summary>
public class FadeOutIn : Component
{
    public bool isFadingOut;
    float ownAlpha = 1f;

    CanvasGroup? Group => SceneObject.GetComponentsInChildren<CanvasGroup>(true).FirstOrDefault();

    /// <summary>The overlay's opacity (its first canvas group's alpha).</summary>
    public float alpha
    {
        get => Group?.Alpha ?? ownAlpha;
        set
        {
            ownAlpha = value;
            var g = Group;
            if (g != null) g.Alpha = value;
        }
    }

    protected override void Awake() => SceneManager.DontDestroyOnLoad(SceneObject);

    public void StartFadeOut() => isFadingOut = true;

    public void FadeIn() => alpha += (1f - alpha) * 0.03f;

    public void FadeOut()
    {
        alpha += (0f - alpha) * 0.02f;
        if (alpha < 0.01f) SceneObject.Destroy(SceneObject);
    }

    protected override void OnFrame()
    {
        if (isFadingOut) FadeOut();
    }

    public const string ASSET = "FadeOutIn";

    /// <summary>The packaged overlay: an object tagged "Fade" over a black screen-wide canvas, clear until faded in.</summary>
    public static void RegisterTemplate()
    {
        if (Templates.Has(ASSET)) return;
        Templates.Register(ASSET, () =>
        {
            var root = SceneObject.CreateTemplate("FadeOutIn");
            root.Tag = "Fade";
            root.AddComponent<FadeOutIn>();
            var canvas = root.CreateChild("Canvas");
            canvas.AddComponent<RectTransform>();
            var c = canvas.AddComponent<Canvas>();
            c.SortingOrder = 95;
            c.CountsAsPointerOverUi = false;
            canvas.AddComponent<CanvasGroup>().Alpha = 0f;
            var black = Ui.Fill(canvas, "Black").AddComponent<Image>();
            black.Color = Color.Black;
            black.RaycastTarget = false;
            return root;
        });
    }
}
