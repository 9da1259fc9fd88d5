/*
 * Turns skeleton JSON text into a filled SkeletonData in one pass over a parsed document. Read
 * drives it: sections are taken in dependency order, with bones before slots, slots before skins
 * and animations, and animations before mixes, because each step looks up by name what earlier
 * ones added. ReadAttachment and ReadAnimation build the larger objects, and the small helpers at
 * the end decide per key whether absence means a default or an error. Argument and
 * invalid-operation errors raised while the data is being filled come out as FormatException
 * carrying the skeleton's name. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Ironvale.Engine;

/// <summary>
/// Reads skeleton data from our JSON layout:
/// <code>
/// { "skeleton": "name", "defaultMix": 0.1,
///   "bones": [ { "name", "parent"?, "x", "y", "rotation", "length", "scaleX", "scaleY" } ],   parents first
///   "slots": [ { "name", "bone", "attachment"?, "color"? } ],                                 back to front
///   "skins": [ { "name", "attachments": [ { "slot", "name", "shape": "polygon|circle|capsule|line",
///                 "points": [[x,y],...], "centre": [x,y], "radius", "a": [x,y], "b": [x,y], "width", "closed",
///                 "fill", "outline", "outlineWidth" } ] } ],
///   "mixes": [ { "from", "to", "duration" } ],
///   "animations": [ { "name", "duration"?,
///       "bones": [ { "bone", "rotation": [ { "t", "v", "ease"? } ], "position": [ { "t", "x", "y", "ease"? } ],
///                    "scale": [ { "t", "x", "y", "ease"? } ] } ],
///       "slots": [ { "slot", "attachment": [ { "t", "name" } ], "color": [ { "t", "color", "ease"? } ] } ],
///       "events": [ { "t", "name", "string"?, "float"?, "int"? } ] } ] }
/// </code>
/// Rotation keys are degrees added to the setup rotation, position keys offsets from the setup position, scale keys
/// factors of the setup scale. "ease" is "linear" (default), "stepped", "smooth" or [x1, y1, x2, y2] control points.
/// Colours are "#rrggbb" or "#rrggbbaa".
/// </summary>
public static class SkeletonJson
{
    /// <summary>
    /// Lets hand-edited files keep comments and a comma after the last item, both of which strict
    /// JSON rejects.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The file name serves as the name only when the JSON has no "skeleton" string: hero.json
    /// without one gives "hero". Errors from reading the file itself pass through unchanged.
    /// </summary>
    public static SkeletonData ReadFile(string path) => Read(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path));

    /// <exception cref="FormatException">The text is not valid skeleton data; the message says where.</exception>
    public static SkeletonData Read(string json, string? name = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException e) { throw new FormatException("Skeleton JSON: " + e.Message, e); }
        // Elements are views into the document and die with it, so everything kept in the data
        // must be copied out as strings, numbers or arrays before this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            var data = new SkeletonData { Name = Str(root, "skeleton") ?? name ?? "" };
            // The helpers and the Add methods report bad content with ArgumentException, and
            // JsonElement throws InvalidOperationException when a value has the wrong kind; both
            // are translated below.
            try
            {
                data.DefaultMix = Num(root, "defaultMix", 0);
                // File order becomes bone index, and AddBone throws if a parent has not been added
                // yet, so a child listed first is refused.
                foreach (var b in Array(root, "bones"))
                    data.AddBone(Req(b, "name", "bone"), Str(b, "parent"), Num(b, "x", 0), Num(b, "y", 0),
                        Num(b, "rotation", 0), Num(b, "length", 0), Num(b, "scaleX", 1), Num(b, "scaleY", 1));
                // The attachment name is stored unchecked, since skins are read only after this. A
                // missing colour stays null here and AddSlot makes it white.
                foreach (var s in Array(root, "slots"))
                    data.AddSlot(Req(s, "name", "slot"), Req(s, "bone", "slot"), Str(s, "attachment"), Col(s, "color"));
                foreach (var skin in Array(root, "skins"))
                {
                    var skinName = Req(skin, "name", "skin");
                    // Creates the skin even if it lists no attachments. The name "default" finds
                    // the skin that SkeletonData made in its constructor, and a repeated name adds
                    // to the earlier skin.
                    data.GetOrAddSkin(skinName);
                    foreach (var a in Array(skin, "attachments"))
                    {
                        var slot = Req(a, "slot", "attachment");
                        data.AddAttachment(slot, Req(a, "name", "attachment"), ReadAttachment(a), skinName);
                    }
                }
                // A repeated animation name replaces the earlier one.
                foreach (var anim in Array(root, "animations")) data.AddAnimation(ReadAnimation(data, anim));
                // Mixes are keyed by Animation objects, so they must follow any replacement above.
                // A pair works one way only, and a missing duration stores 0, which overrides the
                // default: with defaultMix 0.1, that pair still gets 0.
                foreach (var m in Array(root, "mixes"))
                    data.SetMix(Req(m, "from", "mix"), Req(m, "to", "mix"), Num(m, "duration", 0));
            }
            catch (ArgumentException e) { throw new FormatException("Skeleton " + data.Name + ": " + e.Message, e); }
            catch (InvalidOperationException e) { throw new FormatException("Skeleton " + data.Name + ": " + e.Message, e); }
            return data;
        }
    }

    static Attachment ReadAttachment(JsonElement a)
    {
        string name = Req(a, "name", "attachment");
        string shape = Req(a, "shape", "attachment " + name);
        // Points and centres are required by the shapes that use them, while a missing radius or
        // width becomes 0.
        Attachment att = shape switch
        {
            "polygon" => new PolygonAttachment(name, Points(a, "points")),
            "circle" => new CircleAttachment(name, Vec(a, "centre"), Num(a, "radius", 0)),
            "capsule" => new CapsuleAttachment(name, Vec(a, "a"), Vec(a, "b"), Num(a, "radius", 0)),
            "line" => new LineAttachment(name, Points(a, "points"), Num(a, "width", 0)) { Closed = Bool(a, "closed") },
            _ => throw new ArgumentException("attachment " + name + ": unknown shape " + shape),
        };
        // With neither key given the shape is solid white and has no outline; drawing one needs
        // both a visible colour and a width above 0.
        att.Fill = Col(a, "fill") ?? Color.White;
        att.Outline = Col(a, "outline") ?? Color.Clear;
        att.OutlineWidth = Num(a, "outlineWidth", 0);
        return att;
    }

    static Animation ReadAnimation(SkeletonData data, JsonElement anim)
    {
        string name = Req(anim, "name", "animation");
        var timelines = new List<Timeline>();
        foreach (var b in Array(anim, "bones"))
        {
            string boneName = Req(b, "bone", "animation " + name);
            // Names are resolved to indices here, so the timelines hold no names and an unknown
            // bone fails at load instead of during play.
            var bone = data.FindBone(boneName) ?? throw new ArgumentException("animation " + name + ": no bone " + boneName);
            // Once the key is present it must be an array: EnumerateArray throws on other kinds,
            // unlike the Array helper, which yields nothing.
            if (b.TryGetProperty("rotation", out var rot))
            {
                var tl = new RotateTimeline(bone.Index);
                foreach (var k in rot.EnumerateArray())
                {
                    Ease(k, out var c, out var p);
                    tl.Add(Num(k, "t", 0), Num(k, "v", 0), c, p.X, p.Y, p.Z, p.W);
                }
                timelines.Add(tl);
            }
            if (b.TryGetProperty("position", out var pos))
            {
                var tl = new TranslateTimeline(bone.Index);
                foreach (var k in pos.EnumerateArray())
                {
                    Ease(k, out var c, out var p);
                    tl.Add(Num(k, "t", 0), Num(k, "x", 0), Num(k, "y", 0), c, p.X, p.Y, p.Z, p.W);
                }
                timelines.Add(tl);
            }
            if (b.TryGetProperty("scale", out var sc))
            {
                var tl = new ScaleTimeline(bone.Index);
                foreach (var k in sc.EnumerateArray())
                {
                    Ease(k, out var c, out var p);
                    // Scale keys are factors, so a missing axis defaults to 1, not 0: { "t": 0.5,
                    // "y": 2 } keeps the setup width and doubles the height.
                    tl.Add(Num(k, "t", 0), Num(k, "x", 1), Num(k, "y", 1), c, p.X, p.Y, p.Z, p.W);
                }
                timelines.Add(tl);
            }
        }
        foreach (var s in Array(anim, "slots"))
        {
            string slotName = Req(s, "slot", "animation " + name);
            var slot = data.FindSlot(slotName) ?? throw new ArgumentException("animation " + name + ": no slot " + slotName);
            if (s.TryGetProperty("attachment", out var att))
            {
                var tl = new AttachmentTimeline(slot.Index);
                // Attachment keys take no ease, and a key without a string name is added with a
                // null name.
                foreach (var k in att.EnumerateArray()) tl.Add(Num(k, "t", 0), Str(k, "name"));
                timelines.Add(tl);
            }
            if (s.TryGetProperty("color", out var col))
            {
                var tl = new ColorTimeline(slot.Index);
                foreach (var k in col.EnumerateArray())
                {
                    Ease(k, out var c, out var p);
                    tl.Add(Num(k, "t", 0), Col(k, "color") ?? Color.White, c, p.X, p.Y, p.Z, p.W);
                }
                timelines.Add(tl);
            }
        }
        var events = new List<AnimationEvent>();
        // The int value is read as a float and cut toward zero, so 2.9 arrives as 2.
        foreach (var e in Array(anim, "events"))
            events.Add(new AnimationEvent(Num(e, "t", 0), Req(e, "name", "event of " + name), Str(e, "string"),
                Num(e, "float", 0), (int)Num(e, "int", 0)));
        return new Animation(name, Num(anim, "duration", 0), timelines, events);
    }

    /// <summary>
    /// Gives the curve kind and control points of one key. The points are filled in even for named
    /// curves, where they stay at (0, 0, 1, 1), so callers can pass all four on without checking
    /// the kind.
    /// </summary>
    static void Ease(JsonElement key, out CurveKind curve, out Vector4 points)
    {
        points = new Vector4(0, 0, 1, 1);
        curve = CurveKind.Linear;
        if (!key.TryGetProperty("ease", out var e)) return;
        if (e.ValueKind == JsonValueKind.Array)
        {
            // [0.25, 0.1, 0.25, 1] becomes a Bezier with x1 0.25, y1 0.1, x2 0.25, y2 1; any count
            // other than four is refused.
            var v = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (v.Length != 4) throw new ArgumentException("ease needs four control values");
            curve = CurveKind.Bezier;
            points = new Vector4(v[0], v[1], v[2], v[3]);
            return;
        }
        curve = e.GetString() switch
        {
            "linear" => CurveKind.Linear,
            "stepped" => CurveKind.Stepped,
            "smooth" => CurveKind.Smooth,
            var other => throw new ArgumentException("unknown ease " + other),
        };
    }

    /// <summary>
    /// Makes sections optional: a missing key, a value that is not an array or a parent that is not
    /// an object all give an empty sequence.
    /// </summary>
    static IEnumerable<JsonElement> Array(JsonElement o, string key) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray() : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// A value of another kind counts as missing, so "name": 5 gives null.
    /// </summary>
    static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// An empty string is refused like a missing one. The what text starts the message, as in: bone
    /// needs "name".
    /// </summary>
    static string Req(JsonElement o, string key, string what) =>
        Str(o, key) is { Length: > 0 } s ? s : throw new ArgumentException(what + " needs \"" + key + "\"");

    /// <summary>
    /// A number written as a string, such as "10", gives the fallback.
    /// </summary>
    static float Num(JsonElement o, string key, float fallback) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

    static bool Bool(JsonElement o, string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Null means no colour was given, which leaves the default to the caller; text that does not
    /// parse throws instead.
    /// </summary>
    static Color? Col(JsonElement o, string key)
    {
        var s = Str(o, key);
        if (s == null) return null;
        return Color.TryHex(s, out var c) ? c : throw new ArgumentException("bad colour " + s.ToString(CultureInfo.InvariantCulture));
    }

    static Vector2 Vec(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new ArgumentException("\"" + key + "\" needs [x, y]");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    /// <summary>
    /// An empty list is accepted and gives an empty array, but one malformed point rejects the
    /// whole list. ToArray runs the checks at once, while the document is still open.
    /// </summary>
    static Vector2[] Points(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array)
            throw new ArgumentException("\"" + key + "\" needs a list of [x, y]");
        return v.EnumerateArray().Select(p => p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2
            ? new Vector2(p[0].GetSingle(), p[1].GetSingle())
            : throw new ArgumentException("\"" + key + "\" needs a list of [x, y]")).ToArray();
    }
}
