namespace Ironvale.Engine;

/// <summary>
/// Named output groups, each with a volume and a parent (the mixer's Master by default), and snapshots of group
/// volumes the mixer can blend to over real time. A source's level is its own volume times every group up the chain.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Volumes at or below this many dB are silence.</summary>
    public const float SilentDb = -80f;

    readonly List<AudioMixerGroup> groups = new();
    readonly List<AudioMixerSnapshot> snapshots = new();
    Transition? transition;

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => snapshots;
    /// <summary>The snapshot last transitioned to, if any.</summary>
    public AudioMixerSnapshot? CurrentSnapshot { get; private set; }
    public bool InTransition => transition != null;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        groups.Add(Master);
    }

    /// <summary>A new group routed to <paramref name="parent"/> (Master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindGroup(name) != null) throw new ArgumentException("Mixer " + Name + " already has a group named " + name, nameof(name));
        if (parent != null && parent.Mixer != this) throw new ArgumentException("Parent group belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master) { VolumeDb = volumeDb };
        groups.Add(g);
        return g;
    }

    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => g.Name == name);

    /// <summary>A new, empty snapshot: groups it does not name keep their volume when it is applied.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindSnapshot(name) != null) throw new ArgumentException("Mixer " + Name + " already has a snapshot named " + name, nameof(name));
        var s = new AudioMixerSnapshot(this, name);
        snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => snapshots.Find(s => s.Name == name);

    /// <summary>Moves to a snapshot by name over <paramref name="seconds"/> of real time; an unknown name logs and does nothing.</summary>
    public void TransitionTo(string snapshotName, float seconds)
    {
        var s = FindSnapshot(snapshotName);
        if (s == null) { Debug.LogWarning("Mixer " + Name + " has no snapshot " + snapshotName); return; }
        TransitionTo(s, seconds);
    }

    /// <summary>
    /// Blends every group the snapshot names from its current volume to the snapshot's, linearly in dB, over
    /// <paramref name="seconds"/> of real time (at once when 0). A new transition starts from wherever the last one stood.
    /// </summary>
    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (snapshot.Mixer != this) throw new ArgumentException("Snapshot belongs to another mixer", nameof(snapshot));
        CurrentSnapshot = snapshot;
        var from = new Dictionary<AudioMixerGroup, float>();
        foreach (var (g, _) in snapshot.volumes) from[g] = g.VolumeDb;
        transition = new Transition(snapshot, from, Math.Max(0, seconds));
        Advance(0);
    }

    /// <summary>Moves the running transition on by <paramref name="realSeconds"/>. The audio system calls it each frame.</summary>
    public void Advance(float realSeconds)
    {
        var t = transition;
        if (t == null) return;
        t.Elapsed += Math.Max(0, realSeconds);
        float k = t.Seconds <= 0 ? 1 : Math.Clamp(t.Elapsed / t.Seconds, 0f, 1f);
        foreach (var (g, target) in t.Snapshot.volumes)
            g.VolumeDb = t.From[g] + (target - t.From[g]) * k;
        if (k >= 1) transition = null;
    }

    sealed class Transition(AudioMixerSnapshot snapshot, Dictionary<AudioMixerGroup, float> from, float seconds)
    {
        public readonly AudioMixerSnapshot Snapshot = snapshot;
        public readonly Dictionary<AudioMixerGroup, float> From = from;
        public readonly float Seconds = seconds;
        public float Elapsed;
    }

    public static float DbToLinear(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);
    public static float LinearToDb(float gain) => gain <= 0.0001f ? SilentDb : Math.Max(SilentDb, 20f * MathF.Log10(gain));

    public override string ToString() => "AudioMixer " + Name;
}

/// <summary>An output group of a mixer: a volume (dB, or linear through <see cref="Volume"/>) and a parent group.</summary>
public sealed class AudioMixerGroup
{
    float volumeDb;
    AudioMixerGroup? parent;

    public AudioMixer Mixer { get; }
    public string Name { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        this.parent = parent;
    }

    /// <summary>Volume in dB: 0 is unchanged, -80 and below is silence, at most +20.</summary>
    public float VolumeDb
    {
        get => volumeDb;
        set => volumeDb = float.IsNaN(value) ? 0f : Math.Clamp(value, AudioMixer.SilentDb, 20f);
    }

    // The gain last worked out and the dB it was worked out for: the audio system asks every group up every voice's
    // chain each frame, and the dB seldom moves.
    float gainOfDb = float.NaN, gain;

    /// <summary>Volume as a linear gain (1 is unchanged).</summary>
    public float Volume
    {
        get
        {
            float db = volumeDb;
            if (db != gainOfDb)
            {
                gain = AudioMixer.DbToLinear(db);
                gainOfDb = db;
            }
            return gain;
        }
        set => VolumeDb = AudioMixer.LinearToDb(value);
    }

    /// <summary>The group this one feeds; null only for the mixer's Master.</summary>
    public AudioMixerGroup? Parent
    {
        get => parent;
        set
        {
            if (this == Mixer.Master) throw new InvalidOperationException("The master group has no parent");
            var p = value ?? Mixer.Master;
            if (p.Mixer != Mixer) throw new ArgumentException("Parent group belongs to another mixer");
            for (var g = p; g != null; g = g.parent)
                if (g == this) throw new ArgumentException("Group " + Name + " cannot feed itself");
            parent = p;
        }
    }

    /// <summary>This group's gain times every parent's, up to and including Master.</summary>
    public float EffectiveVolume
    {
        get
        {
            float v = 1f;
            for (var g = this; g != null; g = g.parent) v *= g.Volume;
            return v;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}

/// <summary>A named set of group volumes a mixer can move to.</summary>
public sealed class AudioMixerSnapshot
{
    internal readonly List<(AudioMixerGroup group, float db)> volumes = new();

    public AudioMixer Mixer { get; }
    public string Name { get; }

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    /// <summary>Sets the volume (dB) this snapshot gives a group.</summary>
    public AudioMixerSnapshot Set(AudioMixerGroup group, float db)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != Mixer) throw new ArgumentException("Group belongs to another mixer", nameof(group));
        db = Math.Clamp(db, AudioMixer.SilentDb, 20f);
        int i = volumes.FindIndex(v => v.group == group);
        if (i >= 0) volumes[i] = (group, db); else volumes.Add((group, db));
        return this;
    }

    /// <summary>Sets the volume this snapshot gives a group as a linear gain.</summary>
    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float gain) => Set(group, AudioMixer.LinearToDb(gain));

    /// <summary>The dB this snapshot gives a group, or null when it leaves the group alone.</summary>
    public float? VolumeDbOf(AudioMixerGroup group)
    {
        foreach (var (g, db) in volumes) if (g == group) return db;
        return null;
    }

    /// <summary>Makes the mixer move to this snapshot over real seconds.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Mixer.Name + " snapshot " + Name;
}
