using Ironvale.Engine;

/// <summary>The online match scene: the battle, with the match controller, its message view and the match's own panels.</summary>
public static class MultiplayerScene
{
    public const string Name = "Multiplayer";

    public static void Build()
    {
        GameScenes.BuildGame();
        var panel = GameScene.Build();
        var match = new SceneObject("OnlineMatch");
        var view = match.AddComponent<MyPvP.OnlineGameDataView>();
        var controller = match.AddComponent<MyPvP.OnlineGameController>();
        view._controller = controller;
        view.countDownTimeText = panel.countDownTimeText;
        view.Panel_LiveCount = panel.liveCountPanel;
        view.Text_LiveNum = panel.liveCountNum;
        view.Text_LiveScore = panel.liveCountScore;
        controller._view = view;
    }
}
