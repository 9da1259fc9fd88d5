using Ironvale.Engine;

/// <summary>Small helpers the soldier kinds share: track queries, and upgrade levels by index.</summary>
public static class KindSupport
{
    public static float Sign(float v) => v >= 0f ? 1f : -1f;

    public static string Pick(string[] names) => names[Rand.Range(0, names.Length)];

    /// <summary>The entry for an upgrade level; a level past the end takes the last entry, a negative one the first.</summary>
    public static T? AtLevel<T>(IReadOnlyList<T> entries, int level) =>
        entries.Count == 0 ? default : entries[Math.Clamp(level, 0, entries.Count - 1)];

    public static TrackEntry? Track(Unit u, int track)
    {
        var sa = u.skeletonAnimation;
        if (sa == null || !sa.IsValid) return null;
        var e = sa.AnimationState.GetCurrent(track);
        return e == null || e.IsEmptyAnimation ? null : e;
    }

    /// <summary>Track 0 plays one of the names and is before the given share of its end.</summary>
    public static bool PlaysBefore(Unit u, IReadOnlyList<string> names, float share)
    {
        var e = Track(u, 0);
        if (e == null) return false;
        for (int i = 0; i < names.Count; i++)
            if (names[i] == e.Name) return e.AnimationTime < share * e.AnimationEnd;
        return false;
    }

    /// <summary>The same for a list, without going through the interface.</summary>
    public static bool PlaysBefore(Unit u, List<string> names, float share)
    {
        var e = Track(u, 0);
        return e != null && Lists(names, e.Name) && e.AnimationTime < share * e.AnimationEnd;
    }

    /// <summary>Whether the list holds the name (a plain loop: the shared generic search is slow here).</summary>
    public static bool Lists(List<string> names, string name)
    {
        for (int i = 0; i < names.Count; i++)
            if (names[i] == name) return true;
        return false;
    }

    public static bool PlaysBefore(Unit u, string name, float share)
    {
        if (string.IsNullOrEmpty(name)) return false;
        var e = Track(u, 0);
        return e != null && e.Name == name && e.AnimationTime < share * e.AnimationEnd;
    }

    /// <summary>Track 0 plays an animation of the unit's lists and is before the given share of its end.</summary>
    public static bool PlaysBefore(Unit u, Unit.Clip lists, float share) => u.PlaysListedBefore(lists, share);

    public static bool HasAnimation(Unit u) => Track(u, 0) != null;

    public static bool IsFriendly(Unit u) => u.team != null && u.team == Game.instance?.friendlyTeam;

    /// <summary>Shows the "Block" popup over a unit and plays the shield sound (a blow that did nothing).</summary>
    public static void ShowBlock(Unit u)
    {
        if (AssetCache.effects.ContainsKey("BlockTick"))
        {
            var tick = AssetCache.GetEffect("BlockTick");
            var canvas = Game.instance?.screenSpaceCanvas;
            if (canvas != null) tick.SetParent(canvas, false);
            u.GetRendererBounds(out var centre, out float half);
            tick.Transform.Position = new System.Numerics.Vector3(centre.X, centre.Y + half / 1.8f, centre.Z);
            var text = tick.GetComponentInChildren<TextRenderer>(true);
            if (text != null) text.Text = "Block";
        }
        SoundSeam.PlayRandomSound("ImpactShield", u.Transform.Position, 0.4f, true, 253, SoundSeam.MIXER_DUCK3);
    }

    /// <summary>Dresses a slot with a skin's attachment for a level; an empty answer leaves the slot as it is.</summary>
    public static void DressSlot(Unit u, Skeleton skeleton, Brakmor.Skin.SkinableUnit kind, string skin, string slot, int level)
    {
        var name = SkinData.GetAttachment(kind, skin, slot, level);
        if (!string.IsNullOrEmpty(name)) u.SetSlot(skeleton, slot, name);
    }
}
