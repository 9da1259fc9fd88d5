using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// A lightning bolt of line strands: a jagged main strand made by repeated midpoint displacement with side branches
/// sprouting at random, each strand a core line over a wider glow with a cap at each end. Every strand fades by itself;
/// while the bolt lives it is rebuilt with a new shape every <see cref="DeltaTimeNextSubLightning"/> s, so it flickers.
/// </summary>
public class Lightning : Component
{
    public enum TypeMode { _2D = 0, _3D = 1 }

    public const string EFFECT = "Lightning";

    public SceneObject? MolniyaLych;
    public TypeMode TypeModeLightning = TypeMode._2D;
    public int SortingLayer;
    public int OrderLayer;
    public float MaxTimeLifeLightning = 1f;
    public float DeltaTimeNextSubLightning = 0.11f;
    public float MaxTimeLifeSubLightning = 0.6f;
    public bool HasLoop;
    public Color ColorLightning = Color.FromFloats(0f, 0f, 1f, 1f);
    public int QuantityIterations = 5;
    public float OffsetLine = 0.8f;
    public float OffsetPlusDistanseLine;
    public float AngleAdditionalLightning = 10f;
    public float LengthScaleAdditionalLightning = 0.7f;
    public float ProbabilityAdditionalLightning = 0.25f;
    public float WidthLightning = 0.148f, WidthLightningGlow = 0.148f;
    public bool HasStart, HasEnd;
    public float time, deltaTime;
    public Vector3 StartPos, EndPos;
    public List<List<ListLineSubLightning>> molniya2 = new();

    /// <summary>The bolt's shapes are looks only: their own draws never shift the battle's seeded ones.</summary>
    public static RandomSource looks = new(9173);

    /// <summary>
    /// Strikes a bolt between two points given relative to the main camera: a copy of the effect from the pool, made a
    /// child of the camera at its origin. Nothing without a camera or the effect.
    /// </summary>
    public static Lightning? StrikeFromCamera(Vector3 start, Vector3 end)
    {
        var cam = Camera.main;
        if (cam == null || !AssetCache.effects.ContainsKey(EFFECT)) return null;
        var obj = AssetCache.GetEffect(EFFECT);
        var bolt = obj.GetComponent<Lightning>();
        if (bolt == null) return null;
        obj.SetParent(cam.SceneObject, false);
        obj.Transform.LocalPosition = Vector3.Zero;
        bolt.Create(start, end);
        return bolt;
    }

    public void Create(Vector3 _StartPos, Vector3 _EndPos)
    {
        StartPos = _StartPos;
        EndPos = _EndPos;
        HasStart = true;
        HasEnd = false;
        time = 0f;
        deltaTime = 0f;
        CreateM(StartPos, EndPos);
    }

    public void SetStartPos(Vector3 _StartPos) => StartPos = _StartPos;
    public void SetEndPos(Vector3 _EndPos) => EndPos = _EndPos;

    // A rotation by Euler angles in degrees: about the depth axis first, then x, then y.
    static Vector3 Rotate(Vector3 v, float x, float y, float z)
    {
        const float k = MathF.PI / 180f;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * k) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * k) *
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * k);
        return Vector3.Transform(v, q);
    }

    /// <summary>Builds one shape of the bolt and a strand object for each of its strands.</summary>
    public void CreateM(Vector3 start, Vector3 end)
    {
        deltaTime = 0f;
        molniya2 = [[new ListLineSubLightning(start, end, 1f, WidthLightning, WidthLightningGlow)]];
        float offset = OffsetLine * (Vector3.Distance(start, end) * 0.5f + OffsetPlusDistanseLine);
        for (int pass = 0; pass < QuantityIterations; pass++)
        {
            int n = molniya2.Count;
            for (int k = 0; k < n; k++)
            {
                var strand = molniya2[k];
                // Each segment the strand had at the start of the pass splits once; its new halves wait for the next.
                for (int i = 0; i < strand.Count; i += 2)
                {
                    var s = strand[i];
                    var along = s.endP - s.startP;
                    var d = along == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(along);
                    Vector3 p = TypeModeLightning == TypeMode._2D
                        ? new Vector3(d.Y, -d.X, 0f)
                        : Rotate(Rotate(d, 0f, 0f, 90f), looks.Range(0, 360), looks.Range(0, 360), looks.Range(0, 360));
                    float r = looks.Range(-offset, offset);
                    var mid = s.startP + (s.endP - s.startP) * 0.5f + p * r;
                    var oldEnd = s.endP;
                    strand[i] = s with { endP = mid };
                    strand.Insert(i + 1, s with { startP = mid, endP = oldEnd });
                    if (ProbabilityAdditionalLightning >= looks.Value)
                    {
                        float angle = looks.Range(-AngleAdditionalLightning, AngleAdditionalLightning);
                        float m = TypeModeLightning == TypeMode._3D ? angle : 0f;
                        var v = Rotate(mid - s.startP, m, m, angle);
                        molniya2.Add([new ListLineSubLightning(mid, mid + v * LengthScaleAdditionalLightning, s.a / 1.5f,
                            s.widthLightning / 2.5f, s.widthLightning_glow / 1.5f)]);
                    }
                }
            }
            offset *= 0.5f;
        }
        if (MolniyaLych == null) return;
        foreach (var strand in molniya2)
        {
            var points = new List<Vector3>(strand.Count + 1) { strand[0].startP };
            foreach (var s in strand) points.Add(s.endP);
            var obj = SceneObject.Instantiate(MolniyaLych, SceneObject);
            obj.SetActive(true);
            var line = obj.GetComponent<LineSubLightning>();
            line?.CreateSubLightning(points, ColorLightning, strand[0].a, strand[0].widthLightning, strand[0].widthLightning_glow,
                MaxTimeLifeSubLightning, SortingLayer, OrderLayer);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!HasStart) return;
        float dt = Time.fixedDeltaTime;
        time += dt;
        deltaTime += dt;
        if (time >= MaxTimeLifeLightning)
        {
            if (!HasLoop)
            {
                HasStart = false;
                SceneObject.Destroy(SceneObject);
                return;
            }
            time = 0f;
        }
        if (!HasEnd && deltaTime >= DeltaTimeNextSubLightning) CreateM(StartPos, EndPos);
    }
}

/// <summary>One segment of a bolt's strand; <c>a</c> is the strand's strength (1 for the main strand).</summary>
public record struct ListLineSubLightning(Vector3 startP, Vector3 endP, float a, float widthLightning, float widthLightning_glow);

/// <summary>
/// One strand of a bolt: a core line over a wider glow line, with a cap at each end of each, fading linearly to
/// transparent over its life and removing itself one step after.
/// </summary>
public class LineSubLightning : Component
{
    public SceneObject? StartPointSp, CenterPointSp, EndPointSp;
    public SceneObject? StartPointSp_glow, CenterPointSp_glow, EndPointSp_glow;
    public LineRenderer? startRend, centerRend, endRend, startRend_glow, centerRend_glow, endRend_glow;
    public Color color_glow = Color.White, color_center = Color.White;
    public bool isStart, IsEnd;
    public float MaxTimeLife = 0.6f;
    public float t;
    public float start_a;

    static LineRenderer? Rend(SceneObject? o) => o?.GetComponent<LineRenderer>();

    public void CreateSubLightning(IReadOnlyList<Vector3> l_v2, Color c, float a, float sizeLine, float sizeLine_glow, float maxTimeLife,
        int nameLayer, int sortLayer)
    {
        startRend = Rend(StartPointSp); centerRend = Rend(CenterPointSp); endRend = Rend(EndPointSp);
        startRend_glow = Rend(StartPointSp_glow); centerRend_glow = Rend(CenterPointSp_glow); endRend_glow = Rend(EndPointSp_glow);
        isStart = true;
        MaxTimeLife = maxTimeLife;
        foreach (var line in new[] { centerRend, centerRend_glow })
        {
            if (line == null) continue;
            line.UseWorldSpace = false;
            line.SetPositions(l_v2.Select(p => new Vector2(p.X, p.Y)));
        }
        if (l_v2.Count >= 1)
        {
            var here = Transform.Position;
            Place(StartPointSp, l_v2[0] + here);
            Place(StartPointSp_glow, l_v2[0] + here);
            Place(EndPointSp, l_v2[^1] + here);
            Place(EndPointSp_glow, l_v2[^1] + here);
            SetCap(startRend, -sizeLine / 2f, true);
            SetCap(startRend_glow, -sizeLine_glow / 2f, true);
            SetCap(endRend, sizeLine / 2f, false);
            SetCap(endRend_glow, sizeLine_glow / 2f, false);
        }
        if (l_v2.Count >= 2)
        {
            float first = Angle(l_v2[1] - l_v2[0]), last = Angle(l_v2[^1] - l_v2[^2]);
            foreach (var o in new[] { StartPointSp, StartPointSp_glow }) if (o != null) o.Transform.LocalRotation = first;
            foreach (var o in new[] { EndPointSp, EndPointSp_glow }) if (o != null) o.Transform.LocalRotation = last;
        }
        foreach (var r in new[] { startRend, centerRend, endRend })
            if (r != null) { r.SortingLayer = nameLayer; r.SortingOrder = sortLayer; r.Width = sizeLine; }
        foreach (var r in new[] { startRend_glow, centerRend_glow, endRend_glow })
            if (r != null) { r.SortingLayer = nameLayer; r.SortingOrder = sortLayer - 1; r.Width = sizeLine_glow; }
        start_a = a;
        color_glow = c;
        MaxTimeLife = maxTimeLife * a;
        SetColor();
    }

    static void Place(SceneObject? o, Vector3 world)
    {
        if (o != null) o.Transform.Position = world;
    }

    // A cap is a short piece reaching half a width past the strand's end, along its first or last segment.
    static void SetCap(LineRenderer? r, float x, bool start)
    {
        if (r == null) return;
        r.UseWorldSpace = false;
        r.SetPositions(start ? [new Vector2(x, 0f), Vector2.Zero] : [Vector2.Zero, new Vector2(x, 0f)]);
    }

    // Degrees from +x to the direction, negative when it points downward.
    static float Angle(Vector3 d)
    {
        var v = new Vector2(d.X, d.Y);
        if (v == Vector2.Zero) return 0f;
        float deg = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(v), Vector2.UnitX), -1f, 1f)) * (180f / MathF.PI);
        return v.Y < 0f ? -deg : deg;
    }

    public void SetColor()
    {
        float k = MaxTimeLife > 0f ? (MaxTimeLife - t) / MaxTimeLife : 0f;
        color_glow = color_glow.WithAlpha(start_a * k);
        color_center = color_center.WithAlpha(Math.Clamp(2f * start_a * k, 0f, 1f));
        foreach (var r in new[] { startRend_glow, centerRend_glow, endRend_glow }) if (r != null) r.Color = color_glow;
        foreach (var r in new[] { startRend, centerRend, endRend }) if (r != null) r.Color = color_center;
    }

    protected override void OnPhysicsStep()
    {
        if (IsEnd)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        if (!isStart) return;
        t += Time.fixedDeltaTime;
        if (t >= MaxTimeLife)
        {
            t = MaxTimeLife;
            IsEnd = true;
        }
        SetColor();
    }
}
