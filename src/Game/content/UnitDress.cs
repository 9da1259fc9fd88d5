/*
 * Builds the attachments of one figure from its body measures and hangs them on the slots of a
 * SkeletonData. Body, Torso, the trim pieces, Cape and Head place their shapes through Put, which
 * also makes them the slot's setup attachment and sets its tint. The gear methods from
 * HelmAttachment to Blob mostly just return an attachment, which the caller places with Put, Add
 * or Levels; BowString places its own. Sizes come from S, from the width factor W and from the
 * bone lengths in B. Two orders matter: BowString before Arrow, which reads the bulge it stores,
 * and the strike animations into the data before Swooshes, which poses a skeleton with them.
 */
using System.Numerics;
using Ironvale.Engine;
using static UnitArt;

/// <summary>Puts the attachments of one figure on its skeleton data and notes which slots follow the side colours.</summary>
sealed class Dresser
{
    public readonly SkeletonData Data;
    public readonly UnitBody B;
    /// <summary>
    /// Runs parallel to Data.Slots and is indexed by SlotData.Index; SetRole writes it.
    /// </summary>
    public readonly Role[] Roles;
    /// <summary>
    /// Shape factory that carries the outline width for this figure.
    /// </summary>
    public readonly UnitShapes Sh;
    /// <summary>Size of the figure against a plain soldier.</summary>
    public readonly float S;
    /// <summary>
    /// Chooses which palette SetRole tints from; it changes no shape.
    /// </summary>
    public readonly bool Undead;

    // Cloth is drawn near white and tinted by the slot; the far limbs a shade darker.
    public static readonly Color ClothNear = Color.White, ClothFar = Color.Hex("#b9bcc2");

    /// <summary>
    /// The slots must be in the data before this runs, because Roles is sized from their count here
    /// and a slot added later would fall outside the array.
    /// </summary>
    public Dresser(SkeletonData data, UnitBody body, bool undead)
    {
        Data = data;
        B = body;
        Undead = undead;
        Roles = new Role[data.Slots.Count];
        // A height of 1.2 gives 1, so a figure 1.8 tall gets 1.5.
        S = body.Height / 1.2f;
        // The power below one makes the outline grow slower than the body: at S = 2 the line is
        // about 0.055, not 0.068.
        Sh = new UnitShapes(0.034f * MathF.Pow(S, 0.7f));
    }

    /// <summary>
    /// Scale for measures across the body. Bulk enters here and not in S, so a bulky figure gets
    /// wider without getting taller.
    /// </summary>
    float W => B.Bulk * S;

    /// <summary>
    /// Registers the attachment under its own name, makes it the one shown in the setup pose and
    /// tints the slot. A later Put on the same slot takes over what is shown: Belt, Breastplate,
    /// Sash and Kilt share the trim slot, so the last one called wins. The slot must exist, as the
    /// lookup is used unchecked.
    /// </summary>
    public void Put(string slot, Attachment a, Role role = Role.Fixed)
    {
        Data.AddAttachment(slot, a.Name, a);
        var sd = Data.FindSlot(slot)!;
        sd.AttachmentName = a.Name;
        SetRole(slot, role);
    }

    /// <summary>
    /// Records the role and sets the matching tint at once. Roles other than the three cloth and
    /// trim ones get white, which leaves the drawn fill as it is.
    /// </summary>
    public void SetRole(string slot, Role role)
    {
        var sd = Data.FindSlot(slot)!;
        Roles[sd.Index] = role;
        // The bare name is the bool field, which hides the palette of the same name, so the
        // palette has to be reached through UnitArt.
        var p = Undead ? UnitArt.Undead : Friendly;
        sd.Color = role switch { Role.Cloth => p.Cloth, Role.ClothDark => p.ClothDark, Role.Trim => p.Trim, _ => Color.White };
    }

    /// <summary>
    /// Registers an alternative only: what the slot shows, its role and its tint stay as they were.
    /// </summary>
    public void Add(string slot, Attachment a) => Data.AddAttachment(slot, a.Name, a);

    /// <summary>Adds one attachment per level under the given names, shows the first, and answers the names.</summary>
    public string[] Levels(string slot, string[] names, Func<int, string, Attachment> make, Role role = Role.Fixed)
    {
        // The attachment is stored under a.Name, so make has to use the name it is handed or the
        // returned names will not find it. With no names the slot is left untouched.
        for (int i = 0; i < names.Length; i++)
        {
            var a = make(i, names[i]);
            // Only the first level sets the role, and the tint belongs to the slot, so it holds
            // for the higher levels too.
            if (i == 0) Put(slot, a, role); else Add(slot, a);
        }
        return names;
    }

    // ---- body ----------------------------------------------------------------------------------

    public void Shadow()
    {
        // With S and Bulk at 1 the ellipse reaches 0.31 to each side and 0.045 up and down. Body
        // calls this itself.
        Put(UnitRig.SlotShadow, Sh.Flat("shadow", new Color(0, 0, 0, 64), UnitShapes.Ellipse(Vector2.Zero, 0.26f * W + 0.05f, 0.045f * S, 18)));
    }

    /// <summary>
    /// Colours and roles for Body. A null Sleeve, Fore or Shin means bare skin, and its role is
    /// then ignored; a null Thigh means that no thigh is placed.
    /// </summary>
    public sealed record Limbs
    {
        /// <summary>
        /// Has no default of its own, so set it whenever a Limbs is made: hands and bare parts are
        /// drawn with it.
        /// </summary>
        public Color Skin { get; init; }
        public Color? Sleeve { get; init; } = ClothNear;
        public Role SleeveRole { get; init; } = Role.Cloth;
        public Color? Fore { get; init; }
        public Role ForeRole { get; init; }
        public Color? Thigh { get; init; } = ClothNear;
        public Role ThighRole { get; init; } = Role.ClothDark;
        public Color? Shin { get; init; }
        public Role ShinRole { get; init; }
        public Color Boot { get; init; } = Palettes.Leather;
        /// <summary>
        /// Multiplies limb widths only; limb lengths, the torso and the shadow do not follow it.
        /// </summary>
        public float Thick { get; init; } = 1f;
        public bool Torn { get; init; }
    }

    /// <summary>
    /// Places the shadow and both sets of limbs, far side first. Each limb is drawn in its bone's
    /// frame, running down from the joint at the origin for the length B gives.
    /// </summary>
    public void Body(Limbs l)
    {
        float w = W * l.Thick;
        Shadow();
        for (int side = 0; side < 2; side++)
        {
            bool front = side == 1;
            // Far limbs are darkened to set them apart from the near ones. Cloth on the upper arm,
            // thigh and shin takes ClothFar instead.
            Color Shade(Color c) => front ? c : c.Shade(0.72f);
            string pre = front ? "front" : "back";
            // Upper arm, forearm, fist.
            var sleeve = l.Sleeve ?? l.Skin;
            var upper = Sh.Cap(pre + "arm1", Shade(sleeve == ClothNear ? ClothNear : sleeve), new Vector2(0, 0.01f * S), new Vector2(0, -B.UpperArm), 0.047f * w);
            // Tests l.Sleeve and not the resolved colour, so a bare arm never takes the cloth
            // shade, even with white skin.
            if (!front && l.Sleeve == ClothNear) upper.Fill = ClothFar;
            // A bare arm must be Fixed, or the default Cloth role would tint the skin in the
            // side's colour.
            Put(front ? UnitRig.SlotFrontArm1 : UnitRig.SlotBackArm1, upper, l.Sleeve == null ? Role.Fixed : l.SleeveRole);
            var foreC = l.Fore ?? l.Skin;
            var fore = Sh.Cap(pre + "arm2", Shade(foreC), Vector2.Zero, new Vector2(0, -B.ForeArm), 0.04f * w);
            Put(front ? UnitRig.SlotFrontArm2 : UnitRig.SlotBackArm2, fore, l.Fore == null ? Role.Fixed : l.ForeRole);
            Put(front ? UnitRig.SlotFrontHand : UnitRig.SlotBackHand, Sh.Circle(pre + "hand", Shade(l.Skin), new Vector2(0, -0.01f * S), 0.043f * w));
            // Thigh, shin, boot.
            if (l.Thigh is Color th)
            {
                // Same choice as for the sleeve: cloth swaps to ClothFar on the far side, other
                // colours are darkened.
                var c = th == ClothNear && !front ? ClothFar : Shade(th);
                Put(front ? UnitRig.SlotFrontLeg1 : UnitRig.SlotBackLeg1, Sh.Cap(pre + "leg1", c, new Vector2(0, 0.02f * S), new Vector2(0, -B.Thigh), 0.056f * w), l.ThighRole);
            }
            var shinC = l.Shin ?? l.Skin;
            Put(front ? UnitRig.SlotFrontLeg2 : UnitRig.SlotBackLeg2,
                Sh.Cap(pre + "leg2", shinC == ClothNear && !front ? ClothFar : Shade(shinC), Vector2.Zero, new Vector2(0, -B.Shin + 0.01f * S), 0.047f * w),
                l.Shin == null ? Role.Fixed : l.ShinRole);
            // The foot's origin is the ankle, so the flat sole lies at y = -a. The toe reaches
            // 0.108 w forward and the heel 0.056 w back, which makes +x the way the figure faces.
            float a = B.Ankle;
            var boot = Sh.Poly(pre + "foot", Shade(l.Boot),
                new(-0.045f * w, 0.025f * S), new(0.035f * w, 0.03f * S), new(0.1f * w, -a + 0.03f * S), new(0.108f * w, -a + 0.006f * S),
                new(0.095f * w, -a), new(-0.05f * w, -a), new(-0.056f * w, -a + 0.02f * S));
            Put(front ? UnitRig.SlotFrontFoot : UnitRig.SlotBackFoot, boot);
        }
    }

    public enum TorsoCut { Tunic, Robe, Belly, Vest }

    /// <summary>
    /// Traces one outline from the hem at the back to the hem at the front, up the chest, over the
    /// shoulders and down the back. The origin is the hip and B.Torso the height of the shoulders.
    /// </summary>
    public void Torso(TorsoCut cut, Color fill, Role role, bool torn = false, int seed = 1)
    {
        float T = B.Torso, w = W;
        var pts = new List<Vector2>();
        // A robe hangs past the knee, by the thigh and 45% of the shin; the other cuts end just
        // below the hip.
        float hem = cut switch { TorsoCut.Robe => -(B.Thigh + B.Shin * 0.45f), TorsoCut.Vest => -0.06f * S, _ => -0.1f * S };
        float hw = cut == TorsoCut.Robe ? 0.16f : 0.112f;
        Vector2 hb = new(-hw * w, hem), hf = new((hw + 0.01f) * w, hem);
        // The torn edge replaces the two hem corners and must run from back to front like them, or
        // the outline would cross itself.
        if (torn) pts.AddRange(UnitShapes.Torn(hb, hf, cut == TorsoCut.Robe ? 5 : 3, 0.05f * S, seed));
        else { pts.Add(hb); pts.Add(hf); }
        // Only the front differs: the belly swells to 0.2 w at 35% of the torso, where other cuts
        // reach 0.128 w at 58%. The back points below are shared.
        if (cut == TorsoCut.Belly)
        {
            pts.Add(new(0.15f * w, 0.02f * S));
            pts.Add(new(0.2f * w, T * 0.35f));
            pts.Add(new(0.17f * w, T * 0.72f));
        }
        else
        {
            pts.Add(new(0.11f * w, 0.0f));
            pts.Add(new(0.128f * w, T * 0.58f));
        }
        pts.Add(new(0.1f * w, T * 0.92f));
        pts.Add(new(0.05f * w, T + 0.02f * S));
        pts.Add(new(-0.06f * w, T + 0.02f * S));
        pts.Add(new(-0.11f * w, T * 0.86f));
        pts.Add(new(-0.118f * w, T * 0.45f));
        pts.Add(new(-0.1f * w, 0.0f));
        Put(UnitRig.SlotTorso, Sh.Poly("torso", fill, pts.ToArray()), role);
    }

    /// <summary>
    /// y and h count in units of S above the hip, so the defaults give a band from 0 to 0.05 S.
    /// </summary>
    public void Belt(Color fill, Role role, float y = 0.0f, float h = 0.05f)
    {
        float w = W;
        Put(UnitRig.SlotTrim, Sh.Poly("belt", fill,
            new(-0.108f * w, (y) * S), new(0.118f * w, y * S), new(0.12f * w, (y + h) * S), new(-0.11f * w, (y + h) * S)), role);
    }

    /// <summary>
    /// Lies just outside the ordinary torso: 0.14 w in front at half height, over a chest of 0.128
    /// w.
    /// </summary>
    public void Breastplate(Color fill, Role role, bool ribbed = false)
    {
        float T = B.Torso, w = W;
        Put(UnitRig.SlotTrim, Sh.Poly("breastplate", fill,
            new(-0.1f * w, 0.02f * S), new(0.112f * w, 0.02f * S), new(0.14f * w, T * 0.5f), new(0.11f * w, T * 0.86f),
            new(0.06f * w, T * 0.97f), new(-0.05f * w, T * 0.97f), new(-0.112f * w, T * 0.8f), new(-0.118f * w, T * 0.4f)), role);
        _ = ribbed;
    }

    /// <summary>
    /// A band from the back shoulder down across the chest to the front hip.
    /// </summary>
    public void Sash(Color fill, Role role)
    {
        float T = B.Torso, w = W;
        Put(UnitRig.SlotTrim, Sh.Poly("sash", fill,
            new(-0.1f * w, T * 0.92f), new(-0.04f * w, T * 0.98f), new(0.125f * w, T * 0.12f), new(0.11f * w, -0.02f * S),
            new(0.02f * w, -0.02f * S), new(0.035f * w, 0.06f * S)), role);
    }

    public void Kilt(Color fill, Role role, int seed)
    {
        float w = W;
        var pts = new List<Vector2> { new(-0.125f * w, 0.08f * S), new(0.135f * w, 0.08f * S) };
        // This edge runs from front to back, against the direction used in Torso and Cape, so the
        // depth is negative here.
        pts.AddRange(UnitShapes.Torn(new(0.145f * w, -0.16f * S), new(-0.13f * w, -0.16f * S), 4, -0.05f * S, seed));
        Put(UnitRig.SlotTrim, Sh.Poly("kilt", fill, pts.ToArray()), role);
    }

    /// <summary>
    /// length moves the hem only; at 1 it hangs 90% of the thigh below the hip. The torn edge uses
    /// a fixed seed, where Torso and Kilt take theirs from the caller.
    /// </summary>
    public void Cape(Color fill, Role role, bool torn = false, float length = 1f)
    {
        float T = B.Torso, w = W;
        float hem = -(B.Thigh * 0.9f) * length;
        var pts = new List<Vector2> { new(0.05f * w, T + 0.01f * S), new(-0.07f * w, T + 0.03f * S), new(-0.15f * w, T * 0.55f) };
        if (torn) pts.AddRange(UnitShapes.Torn(new(-0.24f * w, hem), new(-0.02f * w, hem + 0.02f * S), 4, 0.05f * S, 7));
        else { pts.Add(new(-0.25f * w, hem)); pts.Add(new(-0.12f * w, hem - 0.02f * S)); pts.Add(new(-0.02f * w, hem + 0.02f * S)); }
        Put(UnitRig.SlotCape, Sh.Poly("cape", fill, pts.ToArray()), role);
    }

    public void Head(Color skin, Color eye, float nose = 0.22f)
    {
        float r = B.HeadRadius;
        Put(UnitRig.SlotHead, Sh.Poly("head", skin, UnitShapes.HeadShape(r, nose)));
        // The eye has a slot of its own, set half a head radius toward the face.
        Put(UnitRig.SlotFace, new CircleAttachment("eye", new Vector2(0.5f * r, 1.02f * r), 0.11f * r) { Fill = eye });
    }

    // ---- headgear ------------------------------------------------------------------------------

    public sealed record Helm
    {
        /// <summary>
        /// Front and Back are degrees around the head's centre: 0 points ahead, 90 up, 180 back.
        /// The dome spans the arc between them.
        /// </summary>
        public float Front { get; init; } = 10f;
        public float Back { get; init; } = 200f;
        /// <summary>
        /// Dome radius as a multiple of the head radius. In the features below zero means absent:
        /// Crest, Spike, Horn, Peak and Plume add a share of the dome radius, while Brim, Nasal and
        /// Neck count in head radii.
        /// </summary>
        public float Size { get; init; } = 1.1f;
        public float Brim { get; init; }
        public float Crest { get; init; }
        public float Nasal { get; init; }
        public float Spike { get; init; }
        public float Horn { get; init; }
        public float Neck { get; init; }
        public float Peak { get; init; }
        public float Plume { get; init; }
        /// <summary>
        /// Any value above zero turns the dome into a crown; the number does not set how many
        /// points it has.
        /// </summary>
        public int Crown { get; init; }
    }

    /// <summary>A helmet, hood, cap or crown outline over the head, as one polygon.</summary>
    public Vector2[] HelmShape(Helm h)
    {
        float r = B.HeadRadius;
        var c = new Vector2(0, r * 0.92f);
        float R = r * h.Size;
        var pts = new List<Vector2>();
        Vector2 At(float deg, float k = 1f) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * R * k;
        // Along the dome from the back bottom over the top to the front bottom.
        if (h.Neck > 0) { pts.Add(At(h.Back) + new Vector2(-0.01f, -h.Neck * r)); }
        // Fourteen steps sample the dome, so narrow features depend on where the steps fall. With
        // the default angles a step is about 13.6 degrees, and the nearest one to the spike's
        // centre at 95 is 91.4, which gives 0.70 of h.Spike.
        int n = 14;
        for (int i = 0; i <= n; i++)
        {
            float deg = h.Back + (h.Front - h.Back) * i / n;
            if (h.Crown > 0)
            {
                // Points of a crown band above the brow.
                pts.Add(At(deg, 1f + ((i % 2 == 0) ? 0.35f : 0f)));
                // A crown skips the dome features and the horn, but neck, nasal and brim still
                // apply. Even steps stand out to 1.35 R, so steps 0 to 14 give eight tips, with
                // one at each end.
                continue;
            }
            // The first match wins. A crest covers 60 to 135 degrees and so hides a spike
            // completely, since that lies between 83 and 107, and leaves a peak only the part from
            // 135 to 145.
            if (h.Crest > 0 && deg < 135 && deg > 60)
                pts.Add(At(deg, 1f + h.Crest * MathF.Sin((deg - 60) / 75f * MathF.PI)));
            else if (h.Spike > 0 && MathF.Abs(deg - 95) < 12)
                pts.Add(At(deg, 1f + h.Spike * (1 - MathF.Abs(deg - 95) / 12f)));
            else if (h.Peak > 0 && MathF.Abs(deg - 125) < 20)
                pts.Add(At(deg, 1f + h.Peak * (1 - MathF.Abs(deg - 125) / 20f)));
            else if (h.Plume > 0 && deg > 100 && deg < 170)
                pts.Add(At(deg, 1f + h.Plume * MathF.Sin((deg - 100) / 70f * MathF.PI) * (1.2f - 0.4f * (deg - 100) / 70f)));
            else
                pts.Add(At(deg));
            // Step 9, at about 78 degrees with the default angles, a little in front of the top.
            // The horn is inserted after that step's dome point.
            if (h.Horn > 0 && i == n / 2 + 2)
            {
                // One horn seen from the side, curving forward.
                pts.Add(At(deg - 4, 1f + h.Horn * 0.5f) + new Vector2(0.02f * r, 0));
                pts.Add(At(deg - 10, 1f + h.Horn) + new Vector2(0.25f * r * h.Horn, 0.1f * r));
                pts.Add(At(deg - 16, 1f));
            }
        }
        // The nasal and the brim hang from the last dome point, so it is taken before they add
        // their own.
        var front = pts[^1];
        if (h.Nasal > 0)
        {
            pts.Add(front + new Vector2(0.02f * r, -h.Nasal * r));
            pts.Add(front + new Vector2(-0.12f * r, -h.Nasal * r));
            pts.Add(front + new Vector2(-0.14f * r, -0.05f * r));
        }
        // Runs from the front to the back along the bottom, which closes the outline toward its
        // first point. The back brim is 0.6 as long as the front.
        if (h.Brim > 0)
        {
            pts.Add(front + new Vector2(h.Brim * r, -0.06f * r));
            pts.Add(front + new Vector2(h.Brim * r * 0.9f, -0.14f * r));
            pts.Add(At(h.Back) + new Vector2(-h.Brim * r * 0.6f, -0.14f * r));
        }
        return pts.ToArray();
    }

    public PolygonAttachment HelmAttachment(string name, Color fill, Helm h) => Sh.Poly(name, fill, HelmShape(h));

    // ---- gear ----------------------------------------------------------------------------------

    // Slender gear gets a finer line, or the outline swallows the fill.
    PolygonAttachment Thin(PolygonAttachment a)
    {
        // Changes the attachment it is given and hands the same one back, so it can wrap a Sh.Poly
        // call.
        a.OutlineWidth = Sh.Line * 0.6f;
        return a;
    }

    /// <summary>A straight sword along the hand's +x: pommel, grip, guard and blade as one shape.</summary>
    public PolygonAttachment Sword(string name, Color fill, float length, float width, float guard = 0.055f, bool curved = false)
    {
        // Only width and guard are multiplied by S; length is used as given, so the caller has to
        // scale it. Spear, Pick, Club, Staff, Arrow and Quiver treat length the same way.
        float k = S;
        float w = width * k, g = guard * k, L = length;
        // Lifts the blade more and more toward the tip, which ends 0.06 k above the hand's axis.
        float curve = curved ? 0.03f * k : 0;
        return Thin(Sh.Poly(name, fill,
            new(-0.07f * k, 0.016f * k), new(0.025f * k, 0.016f * k), new(0.025f * k, g), new(0.05f * k, g),
            new(0.05f * k, w), new(L * 0.6f, w + curve), new(L - 0.06f * k, w * 0.9f + curve * 1.4f), new(L, curve * 2),
            new(L - 0.07f * k, -w * 0.9f + curve), new(0.05f * k, -w), new(0.05f * k, -g), new(0.025f * k, -g),
            new(0.025f * k, -0.016f * k), new(-0.07f * k, -0.016f * k)));
    }

    public PolygonAttachment Spear(string name, Color fill, float length, float head, float headWidth)
    {
        float k = S;
        // The hand holds the shaft 42% from the butt: a length of 1 runs from -0.42 to 0.58. hw is
        // half the width of the head.
        float back = -length * 0.42f, tip = length * 0.58f, r = 0.021f * k, hw = headWidth * k;
        return Thin(Sh.Poly(name, fill,
            new(back, -r), new(tip - head, -r), new(tip - head, -hw * 0.6f), new(tip - head * 0.55f, -hw), new(tip, 0),
            new(tip - head * 0.55f, hw), new(tip - head, hw * 0.6f), new(tip - head, r), new(back, r)));
    }

    public PolygonAttachment Pick(string name, Color fill, float length, float head)
    {
        // The head sits at the end of the shaft and is uneven: the full head length on the -y
        // side, three quarters of it on the other.
        float k = S, r = 0.016f * k, hx = length;
        return Thin(Sh.Poly(name, fill,
            new(-0.08f * k, -r), new(hx - 0.02f * k, -r), new(hx - 0.01f * k, -head * 0.9f), new(hx + 0.03f * k, -head),
            new(hx + 0.025f * k, -0.02f * k), new(hx + 0.03f * k, head * 0.75f), new(hx - 0.02f * k, head * 0.55f),
            new(hx - 0.04f * k, r), new(-0.08f * k, r)));
    }

    /// <summary>
    /// Goes out along the lower edge and back along the upper. Thickness grows with the square of
    /// t, so halfway along only a quarter of thick has been added.
    /// </summary>
    public PolygonAttachment Club(string name, Color fill, float length, float thick, int knobs)
    {
        var pts = new List<Vector2> { new(-0.06f * S, -0.03f * S) };
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            float x = length * t, y = -(0.03f * S + thick * t * t);
            // knobs scales the height of the bumps, not their number. They sit at steps 3, 5 and 7
            // here and at 4, 6 and 8 on the upper edge, so they are staggered and the grip stays
            // smooth.
            if (knobs > 0 && i % 2 == 1 && i > 2) y -= 0.03f * S * knobs;
            pts.Add(new(x, y));
        }
        pts.Add(new(length + thick * 0.3f, 0));
        for (int i = 8; i >= 0; i--)
        {
            float t = i / 8f;
            float x = length * t, y = 0.03f * S + thick * t * t;
            if (knobs > 0 && i % 2 == 0 && i > 2) y += 0.03f * S * knobs;
            pts.Add(new(x, y));
        }
        pts.Add(new(-0.06f * S, 0.03f * S));
        return Sh.Poly(name, fill, pts.ToArray());
    }

    public PolygonAttachment Staff(string name, Color fill, float length, int head)
    {
        float k = S, r = 0.02f * k, top = length * 0.6f, bottom = -length * 0.4f;
        var pts = new List<Vector2> { new(bottom, -r), new(top, -r) };
        // Each head continues from (top, -r) and has to end at (top, r), because the shared point
        // after the switch closes the shaft from there. A new head must do the same.
        switch (head)
        {
            case 0: // a crook curling back
                pts.AddRange([new(top + 0.05f * k, -0.02f * k), new(top + 0.09f * k, 0.02f * k), new(top + 0.08f * k, 0.07f * k), new(top + 0.03f * k, 0.09f * k),
                    new(top - 0.01f * k, 0.06f * k), new(top + 0.02f * k, 0.05f * k), new(top + 0.05f * k, 0.04f * k), new(top + 0.04f * k, 0.0f), new(top, r)]);
                break;
            case 1: // an orb in a cage
                // The arc stops at 140 degrees on both sides, leaving a gap toward the shaft where
                // the two join.
                foreach (var p in UnitShapes.Ellipse(new Vector2(top + 0.06f * k, 0), 0.06f * k, 0.06f * k, 12, -140, 140)) pts.Add(p);
                pts.Add(new(top, r));
                break;
            case 2: // forked prongs
                pts.AddRange([new(top + 0.02f * k, -0.05f * k), new(top + 0.12f * k, -0.07f * k), new(top + 0.05f * k, -0.025f * k), new(top + 0.13f * k, 0),
                    new(top + 0.05f * k, 0.025f * k), new(top + 0.12f * k, 0.07f * k), new(top + 0.02f * k, 0.05f * k), new(top, r)]);
                break;
            case 3: // a blade: the scythe
                pts.AddRange([new(top + 0.03f * k, -r), new(top + 0.03f * k, -0.02f * k), new(top - 0.06f * k, -0.14f * k), new(top - 0.18f * k, -0.22f * k),
                    new(top - 0.04f * k, -0.2f * k), new(top + 0.05f * k, -0.1f * k), new(top + 0.07f * k, r), new(top, r)]);
                break;
            default: // a star-topped sceptre
                foreach (var p in UnitShapes.Star(new Vector2(top + 0.08f * k, 0), 0.085f * k)) pts.Add(p);
                pts.Add(new(top, r));
                break;
        }
        pts.Add(new(bottom, r));
        return Thin(Sh.Poly(name, fill, pts.ToArray()));
    }

    /// <summary>A bow in the hand's frame: the arrow flies along +x, the limbs run along y, bowed toward +x.</summary>
    public PolygonAttachment Bow(string name, Color fill, float half, float bulge)
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        float th = 0.022f * S;
        for (int i = 0; i <= 12; i++)
        {
            float t = -1 + 2 * i / 12f;
            // A parabola with its middle at 0.45 and its tips at -0.55 of the bulge: a bulge of
            // 0.2 gives 0.09 and -0.11. BowString and Arrow repeat the 0.55, so change all three
            // together.
            float x = bulge * (1 - t * t) - bulge * 0.55f;
            float thick = th * (1.2f - 0.6f * MathF.Abs(t));
            outer.Add(new(x + thick, t * half));
            inner.Add(new(x - thick * 0.4f, t * half));
        }
        // The inner edge must run the other way, or the joined outline would cross itself.
        inner.Reverse();
        outer.AddRange(inner);
        return Thin(Sh.Poly(name, fill, outer.ToArray()));
    }

    /// <summary>Bulge of the bow last drawn (the arrow rests against its string).</summary>
    public float BowBulge { get; private set; }

    public void BowString(float half, float bulge)
    {
        // Only this method sets the bulge, Bow does not. Arrow reads it, so call this first, with
        // the same half and bulge as the bow so that the string meets its tips.
        BowBulge = bulge;
        // The string spans the bow tips and is pulled back to the nock at x = -depth (x scale of its bone).
        float tipX = -bulge * 0.55f;
        Put(UnitRig.SlotBowString, new LineAttachment("bowstring", [new(tipX, half), new(-UnitAnimations.StringDepth, 0), new(tipX, -half)], 0.008f * S)
        { Fill = Color.Hex("#efe6cf"), Outline = UnitShapes.Ink, OutlineWidth = 0.004f });
    }

    public PolygonAttachment Arrow(string name, Color fill, float length, float head)
    {
        // Drawn from its nock, which rests on the slack string behind the grip.
        float k = S, r = 0.008f * k;
        // Starts at the string's resting line and goes back a little further: with a bulge of 0.2
        // this is -0.11 less 6% of StringDepth.
        var nock = new Vector2(-BowBulge * 0.55f - UnitAnimations.StringDepth * 0.06f, 0);
        // The points are laid out from a nock at the origin and then shifted, so length counts
        // from the nock and not from the hand.
        return Thin(Sh.Poly(name, fill, UnitShapes.Offset([
            new(-0.02f * k, -0.03f * k), new(0.03f * k, -r), new(length - head, -r), new(length - head, -0.025f * k), new(length, 0),
            new(length - head, 0.025f * k), new(length - head, r), new(0.03f * k, r), new(-0.02f * k, 0.03f * k), new(0.02f * k, 0)], nock)));
    }

    public PolygonAttachment Shield(string name, Color fill, int shape)
    {
        // Unlike the other hand gear, shields grow with Bulk as well.
        float k = S * B.Bulk;
        var c = new Vector2(0.045f * k, 0.0f);
        // 0 is an oval, 1 a five-cornered shield with a pointed foot, 2 a longer one with a raised
        // top; any other number gives the tall, nearly square-sided one.
        Vector2[] pts = shape switch
        {
            0 => UnitShapes.Ellipse(c, 0.075f * k, 0.17f * k, 20),
            1 => [c + new Vector2(-0.07f, 0.15f) * k, c + new Vector2(0.07f, 0.15f) * k, c + new Vector2(0.075f, -0.02f) * k, c + new Vector2(0.0f, -0.19f) * k, c + new Vector2(-0.075f, -0.02f) * k],
            2 => [c + new Vector2(-0.065f, 0.17f) * k, c + new Vector2(0.0f, 0.2f) * k, c + new Vector2(0.065f, 0.17f) * k, c + new Vector2(0.07f, 0.02f) * k, c + new Vector2(0.0f, -0.25f) * k, c + new Vector2(-0.07f, 0.02f) * k],
            _ => [c + new Vector2(-0.08f, 0.2f) * k, c + new Vector2(0.08f, 0.2f) * k, c + new Vector2(0.085f, -0.2f) * k, c + new Vector2(0.0f, -0.24f) * k, c + new Vector2(-0.085f, -0.2f) * k],
        };
        return Sh.Poly(name, fill, pts);
    }

    public PolygonAttachment Bag(string name, Color fill, float size)
    {
        float T = B.Torso, k = S * size;
        // The place on the back follows the body's width and torso, while size scales only the
        // outline around it.
        var c = new Vector2(-0.15f * W, T * 0.5f);
        var pts = new List<Vector2>(UnitShapes.Ellipse(c, 0.085f * k, 0.11f * k, 16, -60, 220));
        pts.Add(c + new Vector2(-0.03f, 0.14f) * k);
        pts.Add(c + new Vector2(0.02f, 0.16f) * k);
        pts.Add(c + new Vector2(0.05f, 0.1f) * k);
        return Sh.Poly(name, fill, pts.ToArray());
    }

    public PolygonAttachment Quiver(string name, Color fill, float length, int arrows)
    {
        float T = B.Torso, k = S;
        var basePt = new Vector2(-0.06f * W, T * 0.1f);
        var dir = Vector2.Normalize(new Vector2(-0.5f, 1f));
        // At right angles to dir and pointing to the figure's back, so the mouth is traced from
        // the back edge to the front.
        var n = new Vector2(-dir.Y, dir.X);
        float r = 0.04f * k;
        var top = basePt + dir * length;
        var pts = new List<Vector2> { basePt - n * r, basePt + n * r, top + n * r };
        for (int i = 0; i < arrows; i++)
        {
            // Spreads the arrows evenly from +n to -n, the order the outline needs: three arrows
            // give 0.67, 0 and -0.67. With none the loop is skipped and the mouth is plain.
            float f = 1 - (i + 0.5f) / arrows * 2;
            var at = top + n * r * f;
            pts.Add(at + dir * 0.02f * k + n * 0.01f * k);
            pts.Add(at + dir * 0.07f * k);
            pts.Add(at + dir * 0.02f * k - n * 0.012f * k);
        }
        pts.Add(top - n * r);
        return Sh.Poly(name, fill, pts.ToArray());
    }

    public PolygonAttachment Blob(string name, Color fill, float r, int seed)
    {
        var pts = new Vector2[12];
        // The seed alone drives the radii, so the same seed repeats the same lump. The
        // multiplications rely on uint wrap-around, the default in C#.
        uint h = (uint)seed * 2654435761u;
        for (int i = 0; i < pts.Length; i++)
        {
            h = h * 1664525u + 1013904223u;
            float a = i * MathF.Tau / pts.Length;
            // Eight bits of h give a radius between 0.75 and 1.25 of r times S. The angles stay
            // evenly spaced, so the outline cannot cross itself.
            float k = r * (0.75f + 0.5f * ((h >> 9) & 255) / 255f) * S;
            pts[i] = new Vector2(0.05f * S + MathF.Cos(a) * k, MathF.Sin(a) * k);
        }
        return Sh.Poly(name, fill, pts);
    }

    // ---- markers -------------------------------------------------------------------------------

    public void Star()
    {
        // The square root keeps the marker modest on big figures: at S = 4 the gap and the star
        // are only doubled.
        float y = B.Height + 0.22f * MathF.Sqrt(S);
        float r = 0.085f * MathF.Sqrt(S);
        var shadowed = UnitShapes.Star(new Vector2(0, y), r);
        Add(UnitRig.SlotStar, Sh.Poly("Starwdropshadow", Palettes.Gold, shadowed));
        Add(UnitRig.SlotStar, Sh.Poly("StarEnemy", Color.Hex("#e2434f"), shadowed));
        // Add leaves the role alone, so it is set here. Both colours are only registered, and
        // neither becomes the slot's setup attachment.
        SetRole(UnitRig.SlotStar, Role.Fixed);
    }

    /// <summary>Weapon trails: the path of the weapon's tip over each strike's swing, as a tapering crescent.</summary>
    public void Swooshes(UnitAnimations gen)
    {
        if (gen.SwooshWindows.Count == 0) return;
        // A private skeleton to pose, built on the same data, so the sampling moves no skeleton
        // used elsewhere.
        var sk = new Skeleton(Data);
        var hand = sk.FindBone(UnitRig.FrontHand)!;
        var aim = sk.FindBone(UnitRig.Aim)!;
        // Distance from the hand bone along its +x, the direction in which weapons are drawn.
        float reach = gen.Feel.Reach;
        var fill = new Color(255, 255, 255, 120);
        foreach (var (anim, (from, to)) in gen.SwooshWindows)
        {
            var a = Data.FindAnimationOrThrow(anim);
            const int n = 10;
            var outer = new Vector2[n + 1];
            var inner = new Vector2[n + 1];
            for (int i = 0; i <= n; i++)
            {
                float t = from + (to - from) * i / n;
                // Each sample starts from the setup pose, so nothing set by the previous time or
                // animation is carried over.
                sk.SetBonesToSetupPose();
                a.Apply(sk, t, false, 1f, true);
                sk.UpdateWorldTransform();
                // Needs the world transforms just updated. The points are stored in the aim bone's
                // frame, so the aim's own motion during the swing is taken out of the trail.
                Matrix3x2.Invert(aim.WorldMatrix, out var inv);
                // Gives the crescent its taper: the inner edge is at 0.94 of the reach at both
                // ends and at 0.58 in the middle.
                float k = 0.94f - 0.36f * MathF.Sin(MathF.PI * i / n);
                outer[i] = Vector2.Transform(hand.LocalToSkeleton(new Vector2(reach, 0)), inv);
                inner[i] = Vector2.Transform(hand.LocalToSkeleton(new Vector2(reach * k, 0)), inv);
            }
            var pts = new List<Vector2>(outer);
            // Walks the inner edge backwards to close the shape, 22 points in all.
            for (int i = n; i >= 0; i--) pts.Add(inner[i]);
            // Added, not put, so the trail stays hidden until something selects it by its name.
            Add(UnitRig.SlotSwoosh, new PolygonAttachment(UnitAnimations.SwooshName(anim), pts.ToArray()) { Fill = fill });
        }
    }
}

/// <summary>Fixed colours of skin, metal, wood and leather.</summary>
static class Palettes
{
    /// <summary>
    /// These show as written only in slots tinted white; in a Cloth, ClothDark or Trim slot the
    /// side's colour tints them.
    /// </summary>
    public static readonly Color SkinLight = Color.Hex("#f0c7a0"), SkinMid = Color.Hex("#d59d6e"), SkinDark = Color.Hex("#a8714b");
    public static readonly Color GiantSkin = Color.Hex("#c38f66"), DeadSkin = Color.Hex("#a7b78e"), DeadSkinDark = Color.Hex("#8c9c77"), PaleSkin = Color.Hex("#cfd5bc");
    public static readonly Color Steel = Color.Hex("#c8d1db"), SteelDark = Color.Hex("#8995a3"), Iron = Color.Hex("#7f7875"), IronDark = Color.Hex("#5a5452");
    public static readonly Color Gold = Color.Hex("#f2c14e"), GoldPale = Color.Hex("#f5dc8c"), Bronze = Color.Hex("#c98a4b");
    public static readonly Color Wood = Color.Hex("#8a5a36"), WoodLight = Color.Hex("#b07a4a"), WoodDark = Color.Hex("#5e3d26");
    public static readonly Color Leather = Color.Hex("#6e4a2f"), LeatherLight = Color.Hex("#94683f"), Rope = Color.Hex("#c2a36b");
    public static readonly Color Bone = Color.Hex("#e6dcc0"), Hair = Color.Hex("#3f2c20"), HairGrey = Color.Hex("#8b8a80");
    public static readonly Color Eye = Color.Hex("#1b1d24"), DeadEye = Color.Hex("#e4f27a"), Leaf = Color.Hex("#78b858"), Glow = Color.Hex("#dff7c8");
    public static readonly Color Guts = Color.Hex("#c6687a"), Dirt = Color.Hex("#8a7654");
}
