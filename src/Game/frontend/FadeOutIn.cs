using Ironvale.Engine;

/// <summary>The full-screen fade overlay (tagged "Fade"); survives scene changes until it has faded out.</summary>
public class FadeOutIn : Component
{
    public float alpha = 1f;
    public bool isFadingOut;

    protected override void Awake() => SceneManager.DontDestroyOnLoad(SceneObject);

    public void StartFadeOut() => isFadingOut = true;

    public void FadeIn() => alpha += (1f - alpha) * 0.03f;

    protected override void OnFrame()
    {
        if (!isFadingOut) return;
        alpha += (0f - alpha) * 0.02f;
        if (alpha < 0.01f) SceneObject.Destroy(SceneObject);
    }
}
