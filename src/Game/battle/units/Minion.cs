using Ironvale.Engine;

/// <summary>The small fighter a Dudozedi summons: a plain unit with its own drag rules.</summary>
public class Minion : Unit
{
    AnimationState? State => skeletonAnimation != null && skeletonAnimation.IsValid ? skeletonAnimation.AnimationState : null;

    /// <summary>No easing by animation speed and no reset of the skeleton's speed while falling.</summary>
    public override void UpdateDrag()
    {
        if (rigidbody2d == null) return;
        float since = Time.time - lastRunCommand;
        float drag;
        if (IsFalling()) drag = State!.GetCurrent(0)!.AnimationTime < 0.8f ? 0f : 4f;
        else if (IsStunned()) drag = runningDrag;
        else if (since < 0.1f) drag = runningDrag;
        else drag = since > 1f ? staticDrag : stoppingDrag;
        rigidbody2d.drag = drag;
    }

    public override void Run(float x, float y, bool shouldFaceDirection) => base.Run(x, y, shouldFaceDirection);
}
