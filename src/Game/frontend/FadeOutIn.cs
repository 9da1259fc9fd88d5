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
}
