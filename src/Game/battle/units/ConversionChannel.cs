using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The reaping effect: a wraith that travels from its caster to a living unit, then clings to it for up to 5 s while
/// the unit is being reaped (it ignores its own orders, cannot block and is driven toward the undead). The unit is
/// released when the channel ends, on its own side and of its own kind. Lives on the pooled effect "ConversionChannel".
/// </summary>
public class ConversionChannel : Component
{
    public const string EFFECT = "ConversionChannel";

    public Unit? caster;
    public Unit? target;
    public bool hasStartedReaping;
    public float repeatMoveRate = 1f;
    public float convertTimeLimit = 5f;
    public Vector3 startChannelPosition;
    public float timeConverted;
    public float t;
    public float lastDistanceToTarget = float.MaxValue;

    /// <summary>The wraith's picture (a child), turned to face along its travel.</summary>
    public SceneObject? sprite;
    /// <summary>A pale line from the caster's hands to the wraith while the caster lives.</summary>
    public LineRenderer? tether;

    static bool Gone(Unit? u) => u == null || u.IsDestroyed || u.SceneObject.IsDestroyed || !u.SceneObject.ActiveInHierarchy;

    public void ChannelStart(Unit caster, Unit target)
    {
        Transform.Position = caster.Transform.Position;
        this.caster = caster;
        this.target = target;
        startChannelPosition = Transform.Position;
        hasStartedReaping = false;
        t = 0f;
        lastDistanceToTarget = float.MaxValue;
    }

    public void ChannelFinish()
    {
        if (!Gone(target) && !target!.IsDead()) target.isBeingReaped = false;
        SceneObject.SetActive(false);
    }

    public bool IsChanneling() => !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The middle of the target's body; once reaping, the top of its hit box, where the wraith holds it.</summary>
    public Vector3 TargetPosition()
    {
        var u = target!;
        var first = u.SceneObject.GetComponentInChildren<Collider2D>(true);
        var box = u.boxCollider2d ?? u.SceneObject.GetComponentInChildren<BoxCollider2D>(true);
        float x = first != null ? (first.bounds.Min.X + first.bounds.Max.X) / 2f : u.Transform.Position.X;
        float y = box == null ? u.Transform.Position.Y : hasStartedReaping ? box.bounds.Max.Y : (box.bounds.Min.Y + box.bounds.Max.Y) / 2f;
        float z = u.skeletonAnimation != null ? u.skeletonAnimation.Transform.Position.Z : u.Transform.Position.Z;
        return new Vector3(x, y, z);
    }

    void Flip(bool left)
    {
        if (sprite == null) return;
        var s = sprite.Transform.LocalScale;
        float x = MathF.Abs(s.X) * (left ? -1f : 1f);
        if (s.X != x) sprite.Transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    void DrawTether()
    {
        if (tether == null) return;
        if (Gone(caster) || caster!.IsDead())
        {
            tether.Positions.Clear();
            return;
        }
        var from = caster.Transform.Position + new Vector3(0.3f * caster.directionFacing, 0.9f, 0f);
        var to = Transform.Position + new Vector3(0f, 0.2f, 0f);
        var mid = (from + to) / 2f + new Vector3(0f, 0.4f, 0f);
        tether.SetPositions([new(from.X, from.Y), new(mid.X, mid.Y), new(to.X, to.Y)]);
    }

    protected override void OnFrame()
    {
        if (Gone(target) || target!.IsDead() || (hasStartedReaping && Time.time - timeConverted > convertTimeLimit))
        {
            ChannelFinish();
            return;
        }
        var goal = TargetPosition();
        var here = Transform.Position;
        float d = Vector2.Distance(new Vector2(here.X, here.Y), new Vector2(goal.X, goal.Y));
        if (hasStartedReaping)
        {
            Flip(target.directionFacing < 0f);
            Transform.Position = goal;
        }
        else
        {
            Flip(goal.X < startChannelPosition.X);
            if (d > lastDistanceToTarget)
            {
                // It has passed its closest point to the target: it takes hold.
                hasStartedReaping = true;
                timeConverted = Time.time;
                target.isBeingReaped = true;
            }
            else
            {
                var toward = goal - startChannelPosition;
                var dir = toward == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(toward);
                Transform.Position = startChannelPosition + dir * repeatMoveRate * t;
            }
        }
        lastDistanceToTarget = d;
        t += Time.deltaTime;
        DrawTether();
    }
}
