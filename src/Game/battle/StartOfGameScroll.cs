using Ironvale.Engine;

/// <summary>The intro scroll: the level's title and goal. Closing it starts the battle.</summary>
public class StartOfGameScroll : Component
{
    public TextGraphic? titleText;
    public TextGraphic? descriptionText;
    public TextGraphic? toWinText;
    /// <summary>The undead night's army summary and its gold, shown only on an undead night.</summary>
    public SceneObject? endlessDeadSurvivorsDisplay;
    public TextGraphic? endlessDeadGold;
    /// <summary>How far the story and the goal move up while the survivors show.</summary>
    public float survivorsLift;
    bool lifted;

    static string Term(string term)
    {
        string t = Localization.Get(term);
        return string.IsNullOrEmpty(t) ? term : t;
    }

    public void Load()
    {
        Time.timeScale = 0f;
        var level = Level.instance;
        if (level == null) return;
        bool undead = level.GetGameType() == Level.GAME_TYPE.ENDLESS_DEADS;
        endlessDeadSurvivorsDisplay?.SetActive(undead);
        if (undead && !lifted && survivorsLift != 0f)
        {
            lifted = true;
            foreach (var t in new[] { descriptionText, toWinText })
                if (t?.SceneObject.GetComponent<RectTransform>() is { } rt)
                    rt.AnchoredPosition += new System.Numerics.Vector2(0f, survivorsLift * (t == toWinText ? 1.6f : 0.6f));
        }
        if (titleText != null) titleText.Text = Term(level.title);
        if (descriptionText != null) descriptionText.Text = Term(level.description);
        if (toWinText != null) toWinText.Text = Term(level.toWin);
        SoundSeam.PlayAtCamera("ScrollOpen", 1f, 128, SoundSeam.MIXER_DEFAULT);
    }

    protected override void OnFrame()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Close();
    }

    public void Close()
    {
        if (!SceneObject.ActiveSelf) return;
        SceneObject.SetActive(false);
        Time.timeScale = 1f;
        Game.instance?.StartGame();
    }
}
