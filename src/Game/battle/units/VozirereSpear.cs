using System.Numerics;
using Ironvale.Engine;

// The thrown spear flies as one of the battle's arrows.
public partial class Vozirere
{
    partial void LaunchSpear(SceneObject spear, float damage, Vector2 direction)
    {
        var arrow = spear.GetComponent<Arrow>();
        if (arrow == null) return;
        arrow.damage = damage;
        arrow.team = team;
        arrow.launchY = Transform.Position.Y;
        arrow.Init(direction, 1f, this);
        HandProjectileToControls(spear);
    }
}
