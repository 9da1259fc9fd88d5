using Ironvale.Engine;

/// <summary>The credits scene: back (and the back key) returns to the game guide.</summary>
public class Credits : Component
{
    public const string GuideScene = "GameGuide";

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape)) BackButton();
    }

    public void BackButton() => LoadingScreen.Load(this, SceneManager.Registry.Has(GuideScene) ? GuideScene : "MainMenu");

    public void PrivacyPolicyButton() { }
}

/// <summary>A link button: opens its address with the platform.</summary>
public class OpenUrl : Component
{
    public void OpenURL(string url) => OsIntents.OpenURL(url);
}
