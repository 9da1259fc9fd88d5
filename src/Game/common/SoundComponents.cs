using System.Numerics;
using Ironvale.Engine;

/// <summary>Plays a sound group through the sound service each time its object is activated.</summary>
public sealed class PlayRandomSound : Component
{
    public string sound = "";

    protected override void OnEnable() =>
        SoundManager.PlayRandomSound(sound, Vector3.Zero, 1f, false, 128, SoundManager.MIXER_GROUP.DEFAULT);
}

/// <summary>Plays one of a list of clips once, on a temporary source of its own (not a pooled one).</summary>
public sealed class SoundEffects : Component
{
    public sealed class SoundEffect
    {
        public AudioClip? clip;
        public float volume = 1f;
    }

    public static void PlayRandomSound(SoundEffect[] sounds, Vector3 position, bool onlyIfOnScreen)
    {
        if (sounds == null || sounds.Length == 0) return;
        if (onlyIfOnScreen)
        {
            var cam = Camera.main;
            if (cam != null)
            {
                float cx = cam.Transform.Position.X, half = Game.ScreenWidth() / 2f;
                if (position.X < cx - half || position.X > cx + half) return;
            }
        }
        var pick = sounds[Rand.Range(0, sounds.Length)];
        if (pick?.clip == null) return;
        // Through the default effects group, so the effects switch silences these too.
        var group = SoundManager.instance?.defaultMixerGroup ?? GameAudioMixer.Group(GameAudioMixer.Default);
        AudioSource.PlayClipAtPoint(pick.clip, position, pick.volume, group);
    }
}

/// <summary>Starts its object's audio source part-way into the clip.</summary>
public sealed class AudioSourcePlaybackOffset : Component
{
    public float offset;

    protected override void Start()
    {
        var src = SceneObject.GetComponent<AudioSource>();
        if (src != null) src.Time = offset;
    }
}

/// <summary>Marks a button as one that clicks; it has no behaviour of its own.</summary>
public sealed class ButtonClickSound : Component
{
}
