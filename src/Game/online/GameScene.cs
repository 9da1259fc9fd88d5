using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The online match scene's panel: the main text line (the wait for the other player, the start countdown), the
/// match clock, the reconnect mark and the quick-match button. The match controller and the match view drive it.
/// </summary>
public class GameScene : Component
{
    public static GameScene? Instance;

    public Text? ui_onlineMainText;
    public Text? countDownTimeText;
    public SceneObject? reconnectMark;
    public BBUIButton? ui_btn_quickly, ui_btn_rematch;
    public Text? ui_btn_rematch_text;
    public SceneObject? Panel_Top;

    /// <summary>The local match score; only <see cref="AddScore"/> changes it.</summary>
    public float Score { get; private set; }
    public int life = 3;

    public Text? CountDownTimeText => countDownTimeText;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        Time.timeScale = 1f;
        if (Instance == this) Instance = null;
    }

    public void Online_MainText_SetText(string txt)
    {
        if (ui_onlineMainText != null) ui_onlineMainText.Text = txt;
    }

    public void Online_MainText_Active(bool isActive) => ui_onlineMainText?.SceneObject.SetActive(isActive);

    public void Online_QuickButton_Active(bool isEnable)
    {
        ui_btn_rematch?.SceneObject.SetActive(false);
        if (ui_btn_quickly == null) return;
        ui_btn_quickly.SceneObject.SetActive(true);
        ui_btn_quickly.Interactable = isEnable;
    }

    public void Online_RematchButton(string text, Color color, bool isActive, bool addDotAnim)
    {
        if (ui_btn_rematch_text != null) ui_btn_rematch_text.Text = text;
        if (ui_btn_rematch != null) ui_btn_rematch.Interactable = isActive;
    }

    public void ShowReconnect() => reconnectMark?.SetActive(true);
    public void HideReconnect() => reconnectMark?.SetActive(false);

    public void AddScore(float score)
    {
        Score += score;
        MyPvP.OnlineGameController.Instance?.HandleScoreMessage((int)Score);
    }

    /// <summary>The end panel of the match.</summary>
    public void ActiveWinPanel(bool win, bool realEndGame)
    {
        Time.timeScale = 0f;
        Panel_Top?.SetActive(true);
        OnlineGameData.MyPlayerProperties.infor.life = life;
    }

    public void Online_UpdateOtherScore(int score) { }
    public void Online_UpdateEnemyLive(int value) { }
    public void Online_UpdateEnemyPower(int power) { }
    public void Online_SetMaxEnemyPower(int power) { }
    public void Online_SetEnemyShipSprite(int shipId, int skinIndex) { }
    public void Online_Other_SetDisconnect(bool isDis) { }
    public void Online_MainText_ShowStatic(bool isActive) { }

    /// <summary>The panel over the battle's HUD: the main text across the middle, the clock at the top, the reconnect mark.</summary>
    public static GameScene Build(SceneObject hudObj)
    {
        var root = Ui.Fill(hudObj, "OnlinePanel");
        var scene = root.AddComponent<GameScene>();
        scene.ui_onlineMainText = Ui.Label(root, "MainText", "", 64, Ui.TextLight, new Vector2(0.5f, 0.62f), new Vector2(1100, 110),
            default, TextAnchor.MiddleCenter, outline: true);
        var clock = Ui.Panel(root, "Clock", new Vector2(0.5f, 1f), new Vector2(190, 64), new Vector2(0, -150), Ui.PanelColor, 18f);
        scene.countDownTimeText = Ui.Label(clock.SceneObject, "Time", "03:00", 40, Ui.Gold, Ui.Center, new Vector2(170, 56), default, TextAnchor.MiddleCenter, true);
        clock.SceneObject.SetActive(false);
        var mark = Ui.Panel(root, "Reconnecting", new Vector2(0.5f, 0.5f), new Vector2(520, 90), new Vector2(0, -60), Ui.Night.WithAlpha(0.85f), 20f);
        Ui.Label(mark.SceneObject, "Text", Localization.Get("lb_reconnecting"), 40, Ui.TextLight, Ui.Center, new Vector2(480, 70), default, TextAnchor.MiddleCenter, true);
        scene.reconnectMark = mark.SceneObject;
        mark.SceneObject.SetActive(false);
        return scene;
    }

    internal static void ResetForTests() => Instance = null;
}
