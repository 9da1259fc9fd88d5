using System.Numerics;

namespace Ironvale.Engine;

/// <summary>A bone of a skeleton instance: its local pose and its transform in skeleton space.</summary>
public sealed class Bone
{
    Matrix3x2 world = Matrix3x2.Identity;

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    // Local pose, written by animations and by game code.
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;

    /// <summary>
    /// When set, replaces the local rotation after every animation pose, until cleared (null). For a bone aimed by
    /// game code from any hook of the frame.
    /// </summary>
    public float? RotationOverride { get; set; }

    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>Bone space to skeleton space (the skeleton's flip included), as of the last world update.</summary>
    public Matrix3x2 WorldMatrix => world;
    public float WorldX => world.M31;
    public float WorldY => world.M32;
    public Vector2 WorldPosition => new(world.M31, world.M32);
    /// <summary>Direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotation => MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI);
    public float WorldScaleX => MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12);
    public float WorldScaleY => MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22);

    public Vector2 LocalToSkeleton(Vector2 local) => Vector2.Transform(local, world);

    internal void UpdateWorld(in Matrix3x2 parentWorld)
    {
        float r = Rotation * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        // Scale, then rotate, then translate; row vectors, so local * parent.
        var local = new Matrix3x2(c * ScaleX, s * ScaleX, -s * ScaleY, c * ScaleY, X, Y);
        world = local * parentWorld;
    }

    public override string ToString() => Name;
}

/// <summary>A slot of a skeleton instance: the attachment it shows and its colour.</summary>
public sealed class Slot
{
    readonly Skeleton skeleton;

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; }
    public Attachment? Attachment { get; private set; }
    /// <summary>Name the attachment was set by (kept through skin changes).</summary>
    public string? AttachmentName { get; private set; }

    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        Data = data;
        Bone = bone;
        this.skeleton = skeleton;
        Color = data.Color;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachmentQuiet(Data.AttachmentName);
    }

    /// <summary>Shows the attachment of that name from the skin (or the default skin); null or empty hides the slot.</summary>
    /// <returns>False, with a log line and the slot unchanged, when no skin has that attachment for this slot.</returns>
    public bool SetAttachment(string? name)
    {
        if (string.IsNullOrEmpty(name)) { Attachment = null; AttachmentName = null; return true; }
        var a = skeleton.GetAttachment(Data.Index, name);
        if (a == null)
        {
            Debug.LogWarning("Skeleton " + skeleton.Data.Name + ": slot " + Name + " has no attachment " + name);
            return false;
        }
        Attachment = a;
        AttachmentName = name;
        return true;
    }

    /// <summary>Shows an attachment object directly (one taken from another slot, say); null hides the slot.</summary>
    public void SetAttachment(Attachment? attachment)
    {
        Attachment = attachment;
        AttachmentName = attachment?.Name;
    }

    // Animation keys: a missing name hides the slot without a log line per frame.
    internal void SetAttachmentQuiet(string? name)
    {
        if (name == null) { Attachment = null; AttachmentName = null; return; }
        if (Attachment != null && string.Equals(AttachmentName, name, StringComparison.Ordinal)) return;
        Attachment = skeleton.GetAttachment(Data.Index, name);
        AttachmentName = Attachment != null ? name : null;
    }

    internal void RefreshForSkin()
    {
        if (AttachmentName == null) return;
        var a = skeleton.GetAttachment(Data.Index, AttachmentName);
        if (a != null) Attachment = a;
    }

    public override string ToString() => Name;
}

/// <summary>One posed instance of a <see cref="SkeletonData"/>: bones, slots, draw order, skin and flip.</summary>
public sealed class Skeleton
{
    readonly Bone[] bones;
    readonly Slot[] slots;
    readonly Dictionary<string, Bone> bonesByName;
    readonly Dictionary<string, Slot> slotsByName;

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;
    public IReadOnlyList<Slot> Slots => slots;
    /// <summary>Slots back to front; starts in setup order and may be reordered by game code.</summary>
    public List<Slot> DrawOrder { get; }
    public Skin? Skin { get; private set; }
    /// <summary>Mirrors the skeleton horizontally about its origin.</summary>
    public bool FlipX { get; set; }

    public Skeleton(SkeletonData data)
    {
        Data = data;
        bones = new Bone[data.Bones.Count];
        bonesByName = new Dictionary<string, Bone>(bones.Length);
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent == null ? null : bones[bd.Parent.Index]);
            bonesByName[bd.Name] = bones[i];
        }
        slots = new Slot[data.Slots.Count];
        slotsByName = new Dictionary<string, Slot>(slots.Length);
        DrawOrder = new List<Slot>(slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            var sd = data.Slots[i];
            slots[i] = new Slot(sd, bones[sd.Bone.Index], this);
            slotsByName[sd.Name] = slots[i];
            DrawOrder.Add(slots[i]);
        }
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public Bone? RootBone => bones.Length > 0 ? bones[0] : null;
    public Bone? FindBone(string name) => bonesByName.GetValueOrDefault(name);
    public Slot? FindSlot(string name) => slotsByName.GetValueOrDefault(name);

    /// <summary>Bones, slot colours, attachments and draw order back to the setup pose.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        DrawOrder.Clear();
        for (int i = 0; i < slots.Length; i++)
        {
            DrawOrder.Add(slots[i]);
            slots[i].SetToSetupPose();
        }
    }

    /// <summary>
    /// Switches skin; an unknown name (or null) falls back to the default skin. Slots keep their attachment names
    /// and show the new skin's attachment of that name where it has one.
    /// </summary>
    public void SetSkin(string? name)
    {
        Skin? skin = null;
        if (!string.IsNullOrEmpty(name))
        {
            skin = Data.FindSkin(name);
            if (skin == null) Debug.LogWarning("Skeleton " + Data.Name + " has no skin " + name + "; using the default skin");
        }
        SetSkin(skin);
    }

    public void SetSkin(Skin? skin)
    {
        Skin = skin;
        for (int i = 0; i < slots.Length; i++) slots[i].RefreshForSkin();
    }

    /// <summary>The attachment of that name for a slot in the current skin, else in the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name) => Data.GetAttachment(Skin, slotIndex, name);

    public Attachment? GetAttachment(string slot, string name)
    {
        var s = FindSlot(slot);
        return s == null ? null : GetAttachment(s.Data.Index, name);
    }

    /// <summary>Shows the named attachment in the named slot; null or empty empties the slot.</summary>
    /// <returns>False, with a log line and nothing changed, when the slot or the attachment is missing.</returns>
    public bool SetAttachment(string slot, string? attachment)
    {
        var s = FindSlot(slot);
        if (s == null)
        {
            Debug.LogWarning("Skeleton " + Data.Name + " has no slot " + slot);
            return false;
        }
        return s.SetAttachment(attachment);
    }

    /// <summary>Applies rotation overrides, then computes every bone's transform in skeleton space.</summary>
    public void UpdateWorldTransform()
    {
        var root = FlipX ? Matrix3x2.CreateScale(-1f, 1f) : Matrix3x2.Identity;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b.RotationOverride is float r) b.Rotation = r;
            b.UpdateWorld(b.Parent == null ? root : b.Parent.WorldMatrix);
        }
    }
}
