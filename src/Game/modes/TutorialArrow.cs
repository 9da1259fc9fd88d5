using System.Numerics;
using Ironvale.Engine;

/// <summary>The HUD arrow the tips and scripted levels point at controls with.</summary>
public class TutorialArrow : Component
{
    public static TutorialArrow? instance;

    public Transform? originTransform;
    public float timeOfLastPoint;
    public float timeToLive;

    protected override void Start()
    {
        SceneObject.SetActive(false);
        instance = this;
    }

    public void PointAt(Vector3 v, float distance, float ttl)
    {
        timeToLive = ttl;
        SceneObject.SetActive(true);
        var o = originTransform?.Position ?? Vector3.Zero;
        var d = new Vector3(v.X - o.X, v.Y - o.Y, -o.Z);
        d = d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.Zero;
        Transform.LocalRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        Transform.Position = new Vector3(v.X - d.X * distance, v.Y - d.Y * distance, Transform.Position.Z);
        timeOfLastPoint = Time.time;
    }

    protected override void OnPhysicsStep()
    {
        if (Time.time - timeOfLastPoint > timeToLive) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal static void ResetForTests() => instance = null;
}
