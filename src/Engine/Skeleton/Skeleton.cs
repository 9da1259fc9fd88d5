using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// A bone of a skeleton instance: its local pose and its transform in skeleton space. Reading or writing any of
/// them first finishes the pose work the skeleton has put off (see <see cref="Skeleton"/>).
/// </summary>
public sealed class Bone
{
    internal Matrix3x2 world = Matrix3x2.Identity;
    internal float x, y, rotation, scaleX = 1f, scaleY = 1f;
    float? rotationOverride;
    // The override as it was when the world update still to be done was asked for (see Skeleton.KeepForWorld).
    internal float? keptOverride;
    internal int keptFor = -1;
    readonly Skeleton skeleton;

    public BoneData Data { get; }
    public Bone? Parent { get; }
    public string Name => Data.Name;

    // Local pose, written by animations and by game code.
    public float X { get { skeleton.Settle(); return x; } set { skeleton.Settle(); x = value; } }
    public float Y { get { skeleton.Settle(); return y; } set { skeleton.Settle(); y = value; } }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get { skeleton.Settle(); return rotation; } set { skeleton.Settle(); rotation = value; } }
    public float ScaleX { get { skeleton.Settle(); return scaleX; } set { skeleton.Settle(); scaleX = value; } }
    public float ScaleY { get { skeleton.Settle(); return scaleY; } set { skeleton.Settle(); scaleY = value; } }

    /// <summary>
    /// When set, replaces the local rotation after every animation pose, until cleared (null). For a bone aimed by
    /// game code from any hook of the frame.
    /// </summary>
    public float? RotationOverride
    {
        get => rotationOverride;
        set
        {
            if (rotationOverride == value) return;
            // Only world updates read it: one put off keeps the value it was asked with.
            skeleton.KeepForWorld(this);
            rotationOverride = value;
        }
    }

    internal Bone(BoneData data, Bone? parent, Skeleton skeleton)
    {
        Data = data;
        Parent = parent;
        this.skeleton = skeleton;
        ResetToSetup();
    }

    public void SetToSetupPose()
    {
        skeleton.Settle();
        ResetToSetup();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void ResetToSetup()
    {
        var d = Data;
        x = d.X;
        y = d.Y;
        rotation = d.Rotation;
        scaleX = d.ScaleX;
        scaleY = d.ScaleY;
    }

    /// <summary>Bone space to skeleton space (the skeleton's flip included), as of the last world update.</summary>
    public Matrix3x2 WorldMatrix { get { skeleton.SettleWorld(); return world; } }
    public float WorldX { get { skeleton.SettleWorld(); return world.M31; } }
    public float WorldY { get { skeleton.SettleWorld(); return world.M32; } }
    public Vector2 WorldPosition { get { skeleton.SettleWorld(); return new(world.M31, world.M32); } }
    /// <summary>Direction of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotation { get { skeleton.SettleWorld(); return MathF.Atan2(world.M12, world.M11) * (180f / MathF.PI); } }
    public float WorldScaleX { get { skeleton.SettleWorld(); return MathF.Sqrt(world.M11 * world.M11 + world.M12 * world.M12); } }
    public float WorldScaleY { get { skeleton.SettleWorld(); return MathF.Sqrt(world.M21 * world.M21 + world.M22 * world.M22); } }

    public Vector2 LocalToSkeleton(Vector2 local)
    {
        skeleton.SettleWorld();
        return Vector2.Transform(local, world);
    }

    // Cosine and sine of the rotation at the last world update, kept while the rotation is the same to the bit:
    // about half the bones of a unit hold still from frame to frame and skip the trigonometry.
    int trigFor;
    float cos, sin;
    bool trigKnown;

    internal void UpdateWorld(in Matrix3x2 parentWorld, float? rotationOverride)
    {
        if (rotationOverride is float o) rotation = o;
        int bits = BitConverter.SingleToInt32Bits(rotation);
        if (bits != trigFor || !trigKnown)
        {
            float r = rotation * (MathF.PI / 180f);
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
            trigFor = bits;
            trigKnown = true;
        }
        float c = cos, s = sin;
        // Scale, then rotate, then translate; row vectors, so local * parent.
        var local = new Matrix3x2(c * scaleX, s * scaleX, -s * scaleY, c * scaleY, x, y);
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
    public Color Color
    {
        get => color;
        set { color = value; skeleton.poseWrites++; }
    }
    Color color;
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
        skeleton.poseWrites++;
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
        skeleton.poseWrites++;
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

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots, draw order, skin and flip.
/// Bone poses are lazy: <see cref="AnimationState.Apply"/> and <see cref="UpdateWorldTransform"/> only note the work,
/// and the bones do it the moment anything reads or writes them, in the order it was asked for, so every read gives
/// what doing the work at once would have given. Work nobody looks at before it is overtaken is never done.
/// </summary>
public sealed class Skeleton
{
    readonly Bone[] bones;
    // Pose work put off, oldest first: a captured animation pose (a plan) or a world update (null). Overtaken
    // work is dropped as it is queued, so there are at most three: plan, world, plan.
    Steps steps; // held in the skeleton itself: no array to reach each frame

    int stepCount;
    // Counts what could make a repeated plan differ from one captured afresh (see AnimationState.Apply): slot writes
    // (slots are posed at once, not put off) and plans begun or joined. Bone writes need no count: a repeated plan
    // poses from the setup pose, as a fresh one does.
    internal int poseWrites;
    readonly PosePlan planA = new();
    PosePlan? planB; // only needed while a world update waits between two plans
    bool flipX;
    // The world update in the queue (there is at most one) and what it was asked with: the flip, and a number
    // that tells which bones kept their override from then.
    bool worldQueued, worldFlip;
    int worldAsk;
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
    public bool FlipX
    {
        get => flipX;
        set => flipX = value; // a world update put off keeps the flip it was asked with
    }

    public Skeleton(SkeletonData data)
    {
        Data = data;
        bones = new Bone[data.Bones.Count];
        bonesByName = new Dictionary<string, Bone>(bones.Length);
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent == null ? null : bones[bd.Parent.Index], this);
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
        // An empty plan is exactly the setup pose: queue it like any other.
        var plan = BeginPlan();
        EnqueuePlan(plan);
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
        // Overrides and flip as of now; a queued update nobody read is overtaken by this one.
        worldFlip = flipX;
        worldAsk++;
        worldQueued = true;
        int n = stepCount;
        if (n > 0 && steps[n - 1] == null) return; // no pose since the queued one: it becomes this one
        if (n > 1)
        {
            // What came before the last plan is overtaken: that plan starts from the setup pose, this update
            // replaces every world transform, and nobody read in between (a read would have done the work).
            steps[0] = steps[n - 1];
            for (int i = 1; i < n; i++) steps[i] = null;
            n = 1;
        }
        steps[n] = null;
        stepCount = n + 1;
    }

    /// <summary>A cleared plan buffer that no queued step still needs.</summary>
    internal PosePlan BeginPlan()
    {
        poseWrites++;
        int n = stepCount;
        PosePlan plan;
        // The plan queued last is about to be overtaken, unless a repeat of it still waits earlier in the queue.
        if (n > 0 && steps[n - 1] != null && !(n == 3 && ReferenceEquals(steps[0], steps[2]))) plan = steps[n - 1]!;
        else
        {
            plan = planA;
            for (int i = 0; i < n; i++)
                if (ReferenceEquals(steps[i], planA)) { plan = planB ??= new PosePlan(); break; }
        }
        plan.Clear();
        return plan;
    }

    /// <summary>Queues a captured pose; it replaces a plan queued last (every plan starts from the setup pose).</summary>
    internal void EnqueuePlan(PosePlan plan)
    {
        int n = stepCount;
        if (n > 0 && steps[n - 1] != null) { steps[n - 1] = plan; return; }
        steps[n] = plan;
        stepCount = n + 1;
    }

    /// <summary>
    /// Queues a plan captured earlier again, as capturing the same pose afresh would queue it: nothing when it is the
    /// one queued last (an equal plan would replace it). The plan must still hold what it was captured with.
    /// </summary>
    internal void RepeatPlan(PosePlan plan)
    {
        int n = stepCount;
        if (n > 0 && ReferenceEquals(steps[n - 1], plan)) return;
        EnqueuePlan(plan);
    }

    /// <summary>The plan queued last, when nothing has been queued after it (more work can join it), else null.</summary>
    internal PosePlan? LastPlan => stepCount > 0 ? steps[stepCount - 1] : null;

    /// <summary>True while pose work is put off.</summary>
    internal bool HasPendingPose => stepCount > 0;

    /// <summary>Does all the pose work put off (what local values read).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void Settle()
    {
        if (stepCount != 0) Run(stepCount);
    }

    /// <summary>Does the pose work put off up to the last world update (what world transforms read).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal void SettleWorld()
    {
        if (stepCount != 0) SettleWorldSlow();
    }

    void SettleWorldSlow()
    {
        int last = stepCount - 1;
        while (last >= 0 && steps[last] != null) last--;
        if (last >= 0) Run(last + 1);
    }

    // Runs the first n steps and keeps the rest queued. The steps come off the queue first: the work writes the
    // bones' fields directly, but anything it calls back into then sees a consistent queue.
    void Run(int n)
    {
        PosePlan? s0 = steps[0], s1 = steps[1], s2 = steps[2];
        int rest = stepCount - n;
        for (int i = 0; i < 3; i++) steps[i] = i < rest ? steps[i + n] : null;
        stepCount = rest;
        RunStep(s0);
        if (n > 1) RunStep(s1);
        if (n > 2) RunStep(s2);
    }

    void RunStep(PosePlan? plan)
    {
        if (plan == null) RunWorld();
        else plan.Run(bones);
    }

    /// <summary>Before a bone's override changes: the queued world update must still see the old one.</summary>
    internal void KeepForWorld(Bone bone)
    {
        if (worldQueued && bone.keptFor != worldAsk)
        {
            bone.keptOverride = bone.RotationOverride;
            bone.keptFor = worldAsk;
        }
    }

    void RunWorld()
    {
        int ask = worldAsk;
        var root = worldFlip ? Matrix3x2.CreateScale(-1f, 1f) : Matrix3x2.Identity;
        worldQueued = false; // what bones kept is spent: the next ask has a new number
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            b.UpdateWorld(b.Parent == null ? root : b.Parent.world, b.keptFor == ask ? b.keptOverride : b.RotationOverride);
        }
    }

    [System.Runtime.CompilerServices.InlineArray(3)]
    struct Steps
    {
        PosePlan? first;
    }

    internal Bone[] BoneArray => bones;
    internal Slot[] SlotArray => slots;
}
