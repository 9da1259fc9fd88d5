using System.Globalization;
using Ironvale.Engine;

/// <summary>
/// On each build button: how many units of its kind wait in the friendly build queue, how far the one being built
/// has come, and the button that cancels one of them.
/// </summary>
public class HudUnitButton : Component
{
    public Image? buildTimer;
    public Text? queueCount;
    public Button? cancelButton;
    public Unit.Type unitType;
    public Text? cost;
    public bool hasLoadedUnitTypeBuildTime;
    public int numToShow;

    protected override void OnFrame()
    {
        var level = Level.instance;
        if (level != null && level.GetGameType() == Level.GAME_TYPE.TOURNAMENT && !OnlineGameData.IGameStarted) return;
        if (!hasLoadedUnitTypeBuildTime)
        {
            if (Unit.GetUnitData(unitType) == null)
            {
                queueCount?.SceneObject.SetActive(false);
                buildTimer?.SceneObject.SetActive(false);
                Enabled = false;
                return;
            }
            hasLoadedUnitTypeBuildTime = true;
        }
        var team = Game.instance?.friendlyTeam;
        if (team == null) return;
        int n = team.numberOfUnitsInBuildQueues.TryGetValue(unitType, out var c) ? c : 0;
        bool shown = queueCount != null && queueCount.SceneObject.ActiveSelf;
        if (n <= 0)
        {
            if (shown) Show(false);
            return;
        }
        if (n != numToShow)
        {
            numToShow = n;
            if (queueCount != null) queueCount.Text = n.ToString(CultureInfo.InvariantCulture);
        }
        if (buildTimer != null)
        {
            // A count left behind by an emptied queue shows a full timer.
            var q = team.buildQueue;
            buildTimer.FillAmount = q.Count > 0 && q[0].type == unitType && q[0].buildTime > 0f
                ? q[0].timeRemaining / q[0].buildTime
                : 1f;
        }
        if (!shown) Show(true);
    }

    void Show(bool on)
    {
        queueCount?.SceneObject.SetActive(on);
        buildTimer?.SceneObject.SetActive(on);
        cancelButton?.SceneObject.SetActive(on);
    }

    public void CancelButton()
    {
        Game.instance?.friendlyTeam?.DeQueueUnit(unitType);
        SoundSeam.PlayAtCamera("UnitBuild-Cancel", 1f, 1, SoundSeam.MIXER_UI);
        Hud.SendToOpponent("CancelButton", (int)unitType);
    }
}
