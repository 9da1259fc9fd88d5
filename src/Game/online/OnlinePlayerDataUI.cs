using System.Numerics;
using Ironvale.Engine;

/// <summary>A player card as the lobby shows it: a portrait badge in the side's colour, the name and the league.</summary>
public class OnlinePlayerDataUI : Component
{
    public Text? nameText, leagueText;
    public Image? badge;
    public OnlinePlayerInfor? shown;

    /// <summary>Longest name shown; a peer's name is cut there and stripped of colour tags before it is drawn.</summary>
    public const int MaxNameLength = 20;

    public void Show(OnlinePlayerInfor card, bool isMine)
    {
        shown = card;
        if (nameText != null) nameText.Text = SafeName(card.playerName);
        if (leagueText != null) leagueText.Text = Localization.Get(Enum.IsDefined(card.onlineRank) ? card.onlineRank.ToString() : nameof(MyPvP.RankingEnum.Bronze));
        if (badge != null) badge.Color = isMine ? Ui.Blue : Ui.Red;
    }

    /// <summary>A name as text only: no markup, no control characters, at most <see cref="MaxNameLength"/> characters.</summary>
    public static string SafeName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "No Name";
        var clean = new string(name.Where(c => !char.IsControl(c) && c != '<' && c != '>').ToArray()).Trim();
        if (clean.Length > MaxNameLength) clean = clean[..MaxNameLength];
        return clean.Length == 0 ? "No Name" : clean;
    }

    public static OnlinePlayerDataUI Build(SceneObject parent, string name, Vector2 pos, bool mine)
    {
        var plate = Ui.Panel(parent, name, Ui.Center, new Vector2(380, 420), pos, Ui.PanelLightColor, 28f, 5f).SceneObject;
        var ui = plate.AddComponent<OnlinePlayerDataUI>();
        ui.badge = Ui.Circle(plate, "Badge", new Vector2(0.5f, 1f), 170, new Vector2(0, -120), mine ? Ui.Blue : Ui.Red, 6f);
        // A helmet in the side's steel: a dome and a visor slit, flat shapes with dark outlines.
        Ui.Poly(ui.badge.SceneObject, "Helmet", Ui.Center, new Vector2(110, 110), new Vector2(0, -4), Ui.Steel,
            [new(-0.8f, -0.8f), new(-0.8f, 0.1f), new(-0.5f, 0.65f), new(0f, 0.85f), new(0.5f, 0.65f), new(0.8f, 0.1f), new(0.8f, -0.8f)], 5f);
        Ui.Panel(ui.badge.SceneObject, "Visor", Ui.Center, new Vector2(80, 14), new Vector2(0, 4), Ui.Ink, 4f, 0f);
        ui.nameText = Ui.Label(plate, "Name", "", 40, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(340, 60), new Vector2(0, 150), TextAnchor.MiddleCenter, true);
        ui.leagueText = Ui.Label(plate, "League", "", 30, Ui.Gold, new Vector2(0.5f, 0f), new Vector2(340, 44), new Vector2(0, 90), TextAnchor.MiddleCenter, true);
        return ui;
    }
}

/// <summary>The lobby's panels over a menu scene: the search panel with both cards, the status and estimate lines and Cancel.</summary>
public static class OnlineLobbyLayout
{
    public static OnlineGameLobbyController Build(SceneObject canvasRoot)
    {
        var root = Ui.Fill(canvasRoot, "OnlineLobby");
        var lobby = root.AddComponent<OnlineGameLobbyController>();
        var view = root.AddComponent<OnlineGameLobbyView>();
        view._controller = lobby;
        lobby.view = view;
        lobby.Panel_JoinRoom = Ui.Node(root, "Idle", Ui.Center, new Vector2(10, 10));

        var inRoom = Ui.Fill(root, "Searching");
        var shade = inRoom.AddComponent<Image>();
        shade.Color = Ui.Ink.WithAlpha(0.72f);
        shade.RaycastTarget = true;
        var panel = Ui.Panel(inRoom, "Panel", Ui.Center, new Vector2(1100, 720), new Vector2(0, -10), Ui.PanelColor, 34f, 6f).SceneObject;
        var header = Ui.Panel(panel, "Header", new Vector2(0.5f, 1f), new Vector2(640, 110), Vector2.Zero, Ui.BlueDark, 28f, 6f);
        Ui.Label(header.SceneObject, "Title", Localization.Get("lb_searching_opponent"), 52, Ui.TextLight, Ui.Center, new Vector2(600, 96), default, TextAnchor.MiddleCenter, true);

        lobby.UI_MyPlayerInfor = OnlinePlayerDataUI.Build(panel, "MyCard", new Vector2(-300, 20), mine: true);
        var vs = Ui.Label(panel, "Versus", "VS", 90, Ui.Gold, Ui.Center, new Vector2(200, 120), new Vector2(0, 40), TextAnchor.MiddleCenter, true);
        lobby.vs = vs.SceneObject;
        lobby.vs.SetActive(false);
        lobby.Panel_OtherPlayer = Ui.Node(panel, "OtherArea", Ui.Center, new Vector2(380, 420), new Vector2(300, 20));
        lobby.UI_OtherPlayerInfor = OnlinePlayerDataUI.Build(lobby.Panel_OtherPlayer, "OtherCard", Vector2.Zero, mine: false);
        lobby.Panel_OtherPlayer.SetActive(false);
        var wait = Ui.Panel(panel, "WaitArea", Ui.Center, new Vector2(380, 420), new Vector2(300, 20), Ui.Night, 28f, 5f).SceneObject;
        Ui.Label(wait, "Question", "?", 160, Ui.TextDim, Ui.Center, new Vector2(300, 220), new Vector2(0, 40), TextAnchor.MiddleCenter, true);
        lobby.Panel_WaitOther = wait;

        lobby.Text_Room_Status = Ui.Label(panel, "Status", "", 38, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(900, 56), new Vector2(0, 170), TextAnchor.MiddleCenter, true);
        lobby.Text_Room_estimateTime = Ui.Label(panel, "Estimate", "", 30, Ui.TextDim, new Vector2(0.5f, 0f), new Vector2(900, 44), new Vector2(0, 120), TextAnchor.MiddleCenter);
        lobby.UI_Button_Back = Ui.Button(panel, "Cancel", Localization.Get("btn_cancel_search"), new Vector2(0.5f, 0f), new Vector2(300, 90), new Vector2(0, 40), Ui.Red, null, 40);
        lobby.Panel_InRoom = inRoom;
        inRoom.SetActive(false);
        return lobby;
    }
}
