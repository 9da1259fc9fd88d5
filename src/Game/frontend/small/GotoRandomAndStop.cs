using Ironvale.Engine;

/// <summary>Freezes an animated decoration in a random pose: its current state from a random point, at speed 0.</summary>
public class GotoRandomAndStop : Component
{
    protected override void Start()
    {
        var animator = GetComponent<Animator>();
        if (animator?.CurrentStateName is not { } state) return;
        animator.Play(state, Rand.Value);
        animator.Speed = 0f;
    }
}
