using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Setup values of one bone. Parents always come before their children (index order is update order).</summary>
public sealed class BoneData
{
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float Length { get; set; }
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    internal BoneData(int index, string name, BoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public override string ToString() => Name;
}

/// <summary>Setup values of one slot: the bone it rides on, its attachment name and colour. Slot index is the setup draw order.</summary>
public sealed class SlotData
{
    public int Index { get; }
    public string Name { get; }
    public BoneData Bone { get; }
    public string? AttachmentName { get; set; }
    public Color Color { get; set; } = Color.White;

    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public override string ToString() => Name;
}

/// <summary>A named set of attachments keyed by slot and attachment name.</summary>
public sealed class Skin
{
    readonly Dictionary<(int Slot, string Name), Attachment> attachments = new();

    public string Name { get; }

    public Skin(string name) => Name = name;

    public void SetAttachment(int slotIndex, string name, Attachment attachment) => attachments[(slotIndex, name)] = attachment;

    public Attachment? GetAttachment(int slotIndex, string name) =>
        attachments.TryGetValue((slotIndex, name), out var a) ? a : null;

    public IEnumerable<(int SlotIndex, string Name, Attachment Attachment)> Entries
    {
        get { foreach (var kv in attachments) yield return (kv.Key.Slot, kv.Key.Name, kv.Value); }
    }
}

/// <summary>
/// Everything shared by the skeletons of one kind: bones, slots, skins, animations and mix durations.
/// Built in code (AddBone, AddSlot, ...) or read from JSON (<see cref="SkeletonJson"/>).
/// </summary>
public sealed class SkeletonData
{
    public const string DefaultSkinName = "default";

    readonly List<BoneData> bones = new();
    readonly List<SlotData> slots = new();
    readonly Dictionary<string, BoneData> bonesByName = new();
    readonly Dictionary<string, SlotData> slotsByName = new();
    readonly Dictionary<string, Skin> skins = new();
    readonly Dictionary<string, Animation> animations = new();
    readonly List<Animation> animationList = new();
    readonly Dictionary<(Animation From, Animation To), float> mixes = new();

    public string Name { get; set; } = "";
    public IReadOnlyList<BoneData> Bones => bones;
    public IReadOnlyList<SlotData> Slots => slots;
    public IReadOnlyList<Animation> Animations => animationList;
    public IEnumerable<Skin> Skins => skins.Values;
    /// <summary>The skin every lookup falls back to.</summary>
    public Skin DefaultSkin { get; }
    /// <summary>Mix duration between two animations that have no pair of their own.</summary>
    public float DefaultMix { get; set; }

    public SkeletonData()
    {
        DefaultSkin = new Skin(DefaultSkinName);
        skins[DefaultSkinName] = DefaultSkin;
    }

    // ---- building ----------------------------------------------------------------------------

    /// <summary>Adds a bone; its parent must already be there (null for a root).</summary>
    public BoneData AddBone(string name, string? parent = null, float x = 0, float y = 0, float rotation = 0,
        float length = 0, float scaleX = 1, float scaleY = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (bonesByName.ContainsKey(name)) throw new ArgumentException("Duplicate bone " + name);
        BoneData? p = null;
        if (parent != null && !bonesByName.TryGetValue(parent, out p))
            throw new ArgumentException("Bone " + name + ": parent " + parent + " must be added before it");
        var b = new BoneData(bones.Count, name, p)
        {
            X = x, Y = y, Rotation = rotation, Length = length, ScaleX = scaleX, ScaleY = scaleY,
        };
        bones.Add(b);
        bonesByName[name] = b;
        return b;
    }

    /// <summary>Adds a slot on top of the ones already added.</summary>
    public SlotData AddSlot(string name, string bone, string? attachment = null, Color? color = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (slotsByName.ContainsKey(name)) throw new ArgumentException("Duplicate slot " + name);
        var b = FindBone(bone) ?? throw new ArgumentException("Slot " + name + ": no bone " + bone);
        var s = new SlotData(slots.Count, name, b) { AttachmentName = attachment, Color = color ?? Color.White };
        slots.Add(s);
        slotsByName[name] = s;
        return s;
    }

    /// <summary>The skin of that name, made empty the first time.</summary>
    public Skin GetOrAddSkin(string name)
    {
        if (!skins.TryGetValue(name, out var s)) skins[name] = s = new Skin(name);
        return s;
    }

    /// <summary>Puts an attachment in a skin (the default skin when <paramref name="skin"/> is null).</summary>
    public void AddAttachment(string slot, string name, Attachment attachment, string? skin = null)
    {
        var s = FindSlot(slot) ?? throw new ArgumentException("No slot " + slot);
        GetOrAddSkin(skin ?? DefaultSkinName).SetAttachment(s.Index, name, attachment);
    }

    /// <summary>Adds an animation (replacing one of the same name).</summary>
    public Animation AddAnimation(Animation animation)
    {
        if (animations.TryGetValue(animation.Name, out var old)) animationList.Remove(old);
        animations[animation.Name] = animation;
        animationList.Add(animation);
        return animation;
    }

    public void SetMix(string from, string to, float duration) =>
        mixes[(FindAnimationOrThrow(from), FindAnimationOrThrow(to))] = duration;

    public float GetMix(Animation from, Animation to) =>
        mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    // ---- lookups -----------------------------------------------------------------------------

    public BoneData? FindBone(string name) => bonesByName.GetValueOrDefault(name);
    public SlotData? FindSlot(string name) => slotsByName.GetValueOrDefault(name);
    public Skin? FindSkin(string name) => skins.GetValueOrDefault(name);
    public Animation? FindAnimation(string name) => animations.GetValueOrDefault(name);

    public Animation FindAnimationOrThrow(string name) =>
        FindAnimation(name) ?? throw new ArgumentException("Skeleton " + Name + " has no animation " + name);

    /// <summary>An attachment of a skin, falling back to the default skin.</summary>
    public Attachment? GetAttachment(Skin? skin, int slotIndex, string name) =>
        skin?.GetAttachment(slotIndex, name) ?? DefaultSkin.GetAttachment(slotIndex, name);

    // ---- derived animations ------------------------------------------------------------------

    /// <summary>
    /// A new animation of the timelines of <paramref name="source"/> that <paramref name="keep"/> accepts, in their
    /// order, with the source's duration and none of its events. The timelines are shared, not copied.
    /// It is not added to the data; call <see cref="AddAnimation"/> to make it findable by name.
    /// </summary>
    public Animation BuildSubsetAnimation(string newName, Animation source, Func<Timeline, bool> keep)
    {
        var kept = new List<Timeline>();
        foreach (var t in source.Timelines) if (keep(t)) kept.Add(t);
        return new Animation(newName, source.Duration, kept, []);
    }

    /// <summary>The bone timelines (rotation, position, scale) of bones whose names pass <paramref name="boneName"/>.</summary>
    public Animation BuildBoneSubsetAnimation(string newName, Animation source, Func<string, bool> boneName) =>
        BuildSubsetAnimation(newName, source, (Timeline t) => t is BoneTimeline bt && boneName(bones[bt.BoneIndex].Name));
}

/// <summary>A vector shape drawn in its bone's local space.</summary>
public abstract class Attachment
{
    public string Name { get; }
    public Color Fill { get; set; } = Color.White;
    public Color Outline { get; set; } = Color.Clear;
    /// <summary>Outline width in bone-local units (0: no outline).</summary>
    public float OutlineWidth { get; set; }

    protected Attachment(string name) => Name = name;

    public override string ToString() => GetType().Name + " " + Name;
}

/// <summary>A filled polygon (simple, convex or concave).</summary>
public sealed class PolygonAttachment(string name, Vector2[] points) : Attachment(name)
{
    public Vector2[] Points { get; set; } = points;
}

public sealed class CircleAttachment(string name, Vector2 centre, float radius) : Attachment(name)
{
    Vector2 centre = centre;
    float radius = radius;
    Vector2[]? outline;

    public Vector2 Centre { get => centre; set { centre = value; outline = null; } }
    public float Radius { get => radius; set { radius = value; outline = null; } }

    /// <summary>The circle as a polygon in bone space (for skewed or unevenly scaled bones).</summary>
    public Vector2[] Contour => outline ??= ShapeOutlines.Circle(centre, radius);
}

/// <summary>A rounded bar between two points.</summary>
public sealed class CapsuleAttachment(string name, Vector2 a, Vector2 b, float radius) : Attachment(name)
{
    Vector2 a = a, b = b;
    float radius = radius;
    Vector2[]? outline;

    public Vector2 A { get => a; set { a = value; Reshaped(); } }
    public Vector2 B { get => b; set { b = value; Reshaped(); } }
    public float Radius { get => radius; set { radius = value; Reshaped(); } }

    /// <summary>The capsule as a convex polygon in bone space.</summary>
    public Vector2[] Contour => outline ??= ShapeOutlines.Capsule(a, b, radius);

    Vector2[]? grown, shrunk;
    float grownBy = float.NaN, shrunkBy = float.NaN;

    void Reshaped()
    {
        outline = grown = shrunk = null;
    }

    /// <summary>The capsule with its radius grown by <paramref name="delta"/> (negative shrinks), cached.</summary>
    internal Vector2[] ContourOffset(float delta)
    {
        if (delta >= 0)
        {
            if (grown == null || grownBy != delta) { grown = ShapeOutlines.Capsule(a, b, radius + delta); grownBy = delta; }
            return grown;
        }
        if (shrunk == null || shrunkBy != delta) { shrunk = ShapeOutlines.Capsule(a, b, MathF.Max(radius + delta, radius * 0.2f)); shrunkBy = delta; }
        return shrunk;
    }
}

static class ShapeOutlines
{
    const int CircleSegments = 24, CapSegments = 8;

    public static Vector2[] Circle(Vector2 centre, float radius)
    {
        var pts = new Vector2[CircleSegments];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i * MathF.Tau / CircleSegments;
            pts[i] = centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
        }
        return pts;
    }

    public static Vector2[] Capsule(Vector2 a, Vector2 b, float radius)
    {
        var pts = new Vector2[2 * (CapSegments + 1)];
        var d = b - a;
        float a0 = d.LengthSquared() > 0 ? MathF.Atan2(d.Y, d.X) : 0;
        int n = 0;
        for (int end = 0; end < 2; end++)
        {
            var c = end == 0 ? b : a;
            float start = a0 - MathF.PI / 2 + end * MathF.PI;
            for (int i = 0; i <= CapSegments; i++)
            {
                float t = start + i * MathF.PI / CapSegments;
                pts[n++] = c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius;
            }
        }
        return pts;
    }
}

/// <summary>A stroked line through points; Fill is the stroke colour, the outline is drawn around it.</summary>
public sealed class LineAttachment(string name, Vector2[] points, float width) : Attachment(name)
{
    public Vector2[] Points { get; set; } = points;
    public float Width { get; set; } = width;
    public bool Closed { get; set; }
}
