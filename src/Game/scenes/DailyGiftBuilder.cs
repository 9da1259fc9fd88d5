using System.Numerics;
using Ironvale.Engine;

/// <summary>Builds the gift screens' pieces: the reward cell, the daily-gift panel and its reward popup.</summary>
public static class DailyGiftBuilder
{
    /// <summary>A reward cell of 180 x 200: a well with the picture and the count under it.</summary>
    public static UIRewardCeil RewardCell(SceneObject parent, string name, Vector2 anchor, Vector2 pos)
    {
        var well = Ui.Panel(parent, name, anchor, new Vector2(180, 200), pos, Ui.PanelLightColor, 22f, 4f);
        well.RaycastTarget = false;
        var cell = well.SceneObject.AddComponent<UIRewardCeil>();
        cell.imgValue = Ui.Node(well.SceneObject, "Picture", new Vector2(0.5f, 1f), new Vector2(120, 120), new Vector2(0, -78)).AddComponent<GiftPicture>();
        cell.txtValue = Ui.Label(well.SceneObject, "Value", "0", 44, Ui.TextLight, new Vector2(0.5f, 0f), new Vector2(160, 56), new Vector2(0, 38), TextAnchor.MiddleCenter, true);
        return cell;
    }
}
