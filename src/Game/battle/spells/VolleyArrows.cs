using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// Hands a volley shot to the arrow on the pooled "VolleyArrow" object: damage, side, flame, landing line, start
/// point and launch.
/// </summary>
public static class VolleyArrows
{
    public static void Launch(ArrowVolley.Shot shot)
    {
        var obj = shot.arrow;
        var arrow = obj.GetComponent<Arrow>();
        if (arrow == null) return;
        arrow.damage = shot.damage;
        arrow.team = shot.team;
        if (shot.hasEffect) arrow.AttachFlame();
        arrow.launchY = shot.launchY;
        obj.Transform.Position = shot.position;
        arrow.Init(shot.vector, 1f, null);
    }
}
