using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// The sun of the sunset levels: it rides with the camera and sinks linearly from where its template puts it to
/// <see cref="sunSetPositionY"/> over <see cref="timeForSunToSet"/> seconds of game time, then stays down. The sky of
/// the level's background (its <see cref="SunSetAnimator"/>) is set to follow over the same time.
/// </summary>
public sealed class Sunset
{
    public const float DEFAULT_TIME = 145f;
    public const float DEFAULT_END_Y = -1.65f;
    public const string SUN_TEMPLATE = "LevelBackgrounds/Sun";
    public const string TAG_SUN = "Sun";

    public float timeForSunToSet = DEFAULT_TIME;
    public float sunSetPositionY = DEFAULT_END_Y;
    public float timeElapsed;
    public Vector3 originalSunPosition;
    public SceneObject? sun;
    /// <summary>What the scenery is tinted at the end of the sunset (white leaves it as drawn).</summary>
    public Color duskTint = Color.Hex("#c9a3b4");

    readonly List<Renderer> scenery = new();
    float tintedAt = -1f;

    /// <summary>0 at the start of the sunset, 1 once the sun is down.</summary>
    public float Progress => timeForSunToSet > 0f ? Math.Clamp(timeElapsed / timeForSunToSet, 0f, 1f) : 1f;

    /// <summary>True once the sunset's time has run out.</summary>
    public bool IsOver => timeElapsed > timeForSunToSet;

    public void Configure(Level.Definition? d)
    {
        if (d == null) return;
        timeForSunToSet = d.timeForSunToSet;
        sunSetPositionY = d.sunSetPositionY;
    }

    /// <summary>Makes the sun under the camera and sets the background's sky to follow it.</summary>
    public void Load(Level level)
    {
        var template = Templates.Get(SUN_TEMPLATE);
        if (template == null)
        {
            Debug.LogError("Sun template missing");
            return;
        }
        sun = SceneObject.Instantiate(template);
        sun.Tag = TAG_SUN;
        var cam = Camera.main;
        if (cam != null) sun.SetParent(cam.SceneObject, true);
        originalSunPosition = sun.Transform.LocalPosition;
        var sky = level.backgroundObject?.GetComponentInChildren<SunSetAnimator>(true);
        if (sky != null) sky.animationLengthInSeconds = timeForSunToSet;
        // The land darkens with the sky; the sky itself and the sun keep their own colours.
        scenery.Clear();
        tintedAt = -1f;
        foreach (var layer in new[] { level.backgroundObject, level.middlegroundObject, level.foregroundObject })
            if (layer != null)
                foreach (var r in layer.GetComponentsInChildren<Renderer>(true))
                    if (r.GetComponentInParent<SkyGradient>() == null) scenery.Add(r);
    }

    /// <summary>Advances the sunset by a frame's game time and places the sun.</summary>
    public void Step(float deltaTime)
    {
        timeElapsed += deltaTime;
        float k = Progress;
        if (MathF.Abs(k - tintedAt) >= 0.005f || (k >= 1f && tintedAt < 1f))
        {
            tintedAt = k;
            var tint = Color.Lerp(Color.White, duskTint, k * k);
            foreach (var r in scenery)
                if (!r.IsDestroyed) r.Tint = tint;
        }
        if (sun == null || sun.IsDestroyed) return;
        float y = originalSunPosition.Y + (sunSetPositionY - originalSunPosition.Y) * Math.Min(1f, timeElapsed / timeForSunToSet);
        sun.Transform.LocalPosition = new Vector3(originalSunPosition.X, y, originalSunPosition.Z);
    }

    public static void Destroy()
    {
        foreach (var o in SceneObject.FindAllWithTag(TAG_SUN)) SceneObject.DestroyImmediate(o);
    }
}
