using System.Numerics;
using System.Text;
using Ironvale.Engine;

/// <summary>Frame-driven countdowns, random helpers and screen helpers.</summary>
public static partial class Tuvo
{
    /// <summary>A timer field holding this is disarmed.</summary>
    public const float StopValue = float.NegativeInfinity;

    static RandomSource? _rng;

    /// <summary>The class's own generator, seeded from the game's random source on first use.</summary>
    public static RandomSource rng => _rng ??= new RandomSource((int)Rand.Source.NextUInt());

    public sealed class ValueObject
    {
        public float min, max;
        public ValueObject(float value) => min = max = value;
        public ValueObject(float min, float max) { this.min = min; this.max = max; }
        public float GetValue() => min == max ? min : Rand.Range(min, max);
    }

    public sealed class ValueIntObject
    {
        public int min, max;
        public ValueIntObject(int value) => min = max = value;
        public ValueIntObject(int min, int max) { this.min = min; this.max = max; }
        public int GetValue() => min == max ? min : Rand.Range(min, max);
    }

    /// <summary>Counts an armed timer down by the frame time (0.1 when <paramref name="manualTime"/> is positive):
    /// 1 once on the call that runs it out (it is then disarmed), 0 while it runs, -1 while disarmed.</summary>
    public static int ManualCoutdown(ref float value, float manualTime)
    {
        if (float.IsNegativeInfinity(value)) return -1;
        value -= manualTime > 0f ? 0.1f : Time.deltaTime;
        if (value > 0f) return 0;
        value = StopValue;
        return 1;
    }

    /// <summary>Counts a timer up by the frame time until it reaches <paramref name="time"/>: 1 once then (it is then
    /// disarmed), 0 before, -1 while disarmed; 1 at once for a negative time, leaving the timer alone.</summary>
    public static int ManualInvoke(ref float value, float time)
    {
        if (time < 0f) return 1;
        if (float.IsNegativeInfinity(value)) return -1;
        value += Time.deltaTime;
        if (value < time) return 0;
        value = StopValue;
        return 1;
    }

    public static T RandomEnumValue<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[Rand.Range(0, values.Length)];
    }

    /// <summary>Fisher-Yates in place.</summary>
    public static void Shuffle<T>(T[] array)
    {
        for (int n = array.Length; n > 1; n--)
        {
            int k = rng.Range(0, n);
            (array[n - 1], array[k]) = (array[k], array[n - 1]);
        }
    }

    /// <summary>A uniformly random int in [min, max) other than <paramref name="me"/>, drawn once. A range with
    /// no other value is the caller's mistake: it is logged and answered with <paramref name="me"/>.</summary>
    public static int PefectRandom(int min, int max, int me)
    {
        bool meInRange = me >= min && me < max;
        int others = max - min - (meInRange ? 1 : 0);
        if (others <= 0)
        {
            Debug.LogError($"PefectRandom: [{min}, {max}) holds no value other than {me}");
            return me;
        }
        int r = min + rng.Range(0, others);
        return meInRange && r >= me ? r + 1 : r;
    }

    public static bool isContain(int[] input, int target) => Array.IndexOf(input, target) >= 0;

    /// <summary><paramref name="num"/> random weights scaled to add up to about <paramref name="sum"/>, each at least 1.</summary>
    public static int[] MakeRandomListWithSum(int num, int sum)
    {
        var weights = new float[num];
        float total = 0f;
        for (int i = 0; i < num; i++)
        {
            weights[i] = sum > 1 ? rng.Range(1, sum) : 1;
            total += weights[i];
        }
        var list = new int[num];
        for (int i = 0; i < num; i++) list[i] = Math.Max(1, (int)(weights[i] * sum / total));
        return list;
    }

    /// <summary><paramref name="num"/> values of sum / num each, plus a draw in [-range, range); a negative range is
    /// half of sum / num.</summary>
    public static int[] MakeRandomListWithSum2(int num, int sum, int randomRange)
    {
        int each = num == 0 ? 0 : sum / num;
        if (randomRange < 0) randomRange = each / 2;
        var list = new int[num];
        for (int i = 0; i < num; i++) list[i] = each + (randomRange > 0 ? rng.Range(-randomRange, randomRange) : 0);
        return list;
    }

    const string RandomChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public static string RandomString(int length)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(RandomChars[rng.Range(0, RandomChars.Length)]);
        return sb.ToString();
    }

    /// <summary>Anchors a UI rectangle over a scene object as the main camera sees it.</summary>
    public static void UIFollowGameobject(RectTransform rect, SceneObject obj) => UIFollowPosition(rect, obj.Transform.Position);

    public static void UIFollowPosition(RectTransform rect, Vector3 pos)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var v = cam.WorldToViewportPoint(new Vector2(pos.X, pos.Y));
        rect.AnchorMin = v;
        rect.AnchorMax = v;
    }

    // The game runs without the platform's culture tables, so the currencies it may be asked for are listed here.
    static readonly Dictionary<string, string> currencySymbols = new(StringComparer.Ordinal)
    {
        ["USD"] = "$", ["EUR"] = "€", ["GBP"] = "£", ["JPY"] = "¥", ["CNY"] = "¥", ["KRW"] = "₩", ["INR"] = "₹",
        ["RUB"] = "₽", ["BRL"] = "R$", ["CAD"] = "$", ["AUD"] = "$", ["NZD"] = "$", ["MXN"] = "$", ["CHF"] = "CHF",
        ["SEK"] = "kr", ["NOK"] = "kr", ["DKK"] = "kr.", ["PLN"] = "zł", ["TRY"] = "₺", ["VND"] = "₫", ["THB"] = "฿",
        ["IDR"] = "Rp", ["PHP"] = "₱", ["ZAR"] = "R", ["ILS"] = "₪", ["UAH"] = "₴", ["CZK"] = "Kč", ["HUF"] = "Ft",
    };

    public static bool TryGetCurrencySymbol(string ISOCurrencySymbol, out string? symbol)
    {
        if (!currencySymbols.TryGetValue(ISOCurrencySymbol, out symbol))
        {
            symbol = null;
            return false;
        }
        Debug.Log(ISOCurrencySymbol + " goto " + symbol);
        return true;
    }

    /// <summary>The multiplayer region the player prefers (0 the nearest).</summary>
    public static int preferredOnlineServer;

    public static void ConfigOnlineServer(int server) => preferredOnlineServer = server;

    internal static void ResetForTests()
    {
        _rng = null;
        preferredOnlineServer = 0;
    }
}

/// <summary>Transparency, colour and small maths and collection helpers.</summary>
public static class FunctionExtension
{
    public static void SetAlpha(this Graphic image, float alpha) => image.Color = image.Color.WithAlpha(alpha);

    public static void SetAlpha(this Renderer render, float alpha) => render.Tint = render.Tint.WithAlpha(alpha);

    public static void SetAlpha(this CanvasGroup parent, float alpha) => parent.Alpha = alpha;

    public static Tween DoAlpha(this Graphic image, float endValue, float duration)
    {
        float from = 0f;
        return Tween.Custom(image, duration, () => from = image.Color.Af, e => image.SetAlpha(from + (endValue - from) * e));
    }

    /// <summary>Recolours every active shape below and on the object.</summary>
    public static void ChangeColorRecursive(SceneObject parent, Color color)
    {
        foreach (var s in parent.GetComponentsInChildren<ShapeRenderer>()) s.Fill = color;
    }

    public static Vector3 Add(this Vector3 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y, a.Z);

    /// <summary>Maps [min1, max1] onto [min2, max2], without clamping.</summary>
    public static float Mapping(float value, float min1, float max1, float min2, float max2) =>
        (value - min1) * (max2 - min2) / (max1 - min1) + min2;

    public static T GetOrAddComponent<T>(this Component child) where T : Component, new() =>
        child.GetComponent<T>() ?? child.SceneObject.AddComponent<T>();

    public static T? GetRandomElement<T>(List<T> list) => list.Count == 0 ? default : list[Rand.Range(0, list.Count)];

    /// <summary>The member named exactly so; an unknown name throws the platform's argument error.</summary>
    public static T ParseEnum<T>(string value) where T : struct, Enum => Enum.Parse<T>(value, false);
}

/// <summary>JSON arrays of records through a wrapper with a single "Items" key.</summary>
public static class JsonHelper
{
    public sealed class Wrapper<T>
    {
        public List<T> Items = new();
    }

    public static List<T> FromJson<T>(string json) =>
        System.Text.Json.JsonSerializer.Deserialize<Wrapper<T>>(json, ResourceLibrary.DataOptions)?.Items ?? new List<T>();

    public static string ToJson<T>(List<T> array) => ToJson(array, false);

    public static string ToJson<T>(List<T> array, bool prettyPrint)
    {
        var options = new System.Text.Json.JsonSerializerOptions(ResourceLibrary.DataOptions) { WriteIndented = prettyPrint };
        return System.Text.Json.JsonSerializer.Serialize(new Wrapper<T> { Items = array }, options);
    }
}

/// <summary>A component there is one of: found in the scene or made on first use; a second one removes its object.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>, new()
{
    static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
                _instance = SceneObject.FindObjectOfType<T>() ?? new SceneObject(typeof(T).Name).AddComponent<T>();
            return _instance;
        }
    }

    protected override void Awake()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
    }
}

/// <summary>Services that live for the whole run: the first one made is kept across scenes, and later copies go.</summary>
public static class RunLong
{
    /// <summary>
    /// Makes <paramref name="self"/> the kept instance and keeps its object across scene loads; when another live one
    /// is kept already, destroys <paramref name="self"/>'s object and answers false.
    /// </summary>
    public static bool KeepFirst<T>(ref T? instance, T self) where T : Component
    {
        if (instance != null && !instance.IsDestroyed && instance != self)
        {
            SceneObject.Destroy(self.SceneObject);
            return false;
        }
        instance = self;
        SceneManager.DontDestroyOnLoad(self.SceneObject);
        return true;
    }
}
