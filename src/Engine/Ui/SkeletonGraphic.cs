using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// A skeleton drawn inside a canvas (previews in menus). Its origin sits at the rectangle's pivot; one skeleton unit is
/// <see cref="PixelsPerUnit"/> reference pixels. It animates on game time or, for menus shown while paused, real time.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    SkeletonData? data;
    Skeleton? skeleton;
    AnimationState? state;

    public SkeletonData? SkeletonData
    {
        get => data;
        set
        {
            data = value;
            skeleton = value == null ? null : new Skeleton(value);
            state = value == null ? null : new AnimationState(value);
            skeleton?.UpdateWorldTransform();
        }
    }

    public Skeleton Skeleton => skeleton ?? throw new InvalidOperationException("SkeletonGraphic on " + SceneObject?.Name + " has no skeleton data");
    public AnimationState AnimationState => state ?? throw new InvalidOperationException("SkeletonGraphic on " + SceneObject?.Name + " has no skeleton data");
    public bool IsValid => skeleton != null;

    /// <summary>Reference pixels per skeleton unit.</summary>
    public float PixelsPerUnit { get; set; } = 100f;
    public bool UseUnscaledTime { get; set; } = true;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Called after the pose is applied and before world transforms, like the world component's.</summary>
    public event Action<SkeletonGraphic>? UpdateLocal;

    public SkeletonGraphic() => RaycastTarget = false;

    protected internal override void OnFrame()
    {
        if (state == null || skeleton == null) return;
        var t = (SceneObject.World ?? World.Current).Time;
        state.Update((UseUnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime) * TimeScale);
        state.Apply(skeleton);
        if (UpdateLocal != null)
        {
            try { UpdateLocal(this); }
            catch (Exception e) { Debug.LogError("UpdateLocal of " + SceneObject.Name + " failed", e); }
        }
        skeleton.UpdateWorldTransform();
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        if (skeleton == null) return;
        var toScreen = Matrix3x2.CreateScale(PixelsPerUnit) * RectTransform.ScreenMatrix;
        var tint = Effective(ctx, Color);
        if (tint.A == 0) return;
        SkeletonDrawing.Draw(ctx.List, skeleton, toScreen, tint);
    }
}
