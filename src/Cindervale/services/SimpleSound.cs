using Cindervale.Engine;

namespace Cindervale.services;

/// <summary>
/// The sound-effect player: named effects on one effect channel, with a minimum interval per
/// effect measured on game time. Music is switched off in this game: music requests are accepted
/// and ignored.
/// </summary>
public sealed class SimpleSound : Component
{
    public static readonly string[] EffectNames =
    {
        "button", "coin_get", "coin_use", "start", "score", "rotate", "remove", "se_hintin", "combo_hit_bonus",
        "popup_congrats", "game_over_cartoon", "fireworks", "applause", "ticking_timer", "sound_button_wrong",
        "combo00", "combo01", "combo02", "combo03", "combo04",
    };

    public static readonly string[] MusicNames = { "bgm", "bg_maintheme" };

    public const string SFX_KEY = "isSfxOn";
    public const string VOLUME_KEY = "volume";

    /// <summary>Music and effect clips, set when the scene is built.</summary>
    public List<AudioClip> bgm = new();
    public List<AudioClip> sfx = new();

    public sealed class State
    {
        public readonly Dictionary<string, AudioClip> bgmDict = new();
        public readonly Dictionary<string, AudioClip> sfxDict = new();
        public readonly Dictionary<string, float> lastPlayTime = new();
        public AudioSource? bgmAudio;
        public AudioSource? sfxAudio;
    }

    static State S => World.Current.Service<State>();

    public static Dictionary<string, AudioClip> bgmDict => S.bgmDict;
    public static Dictionary<string, AudioClip> sfxDict => S.sfxDict;
    public static Dictionary<string, float> lastPlayTime => S.lastPlayTime;
    public static AudioSource? bgmAudio => S.bgmAudio;
    public static AudioSource? sfxAudio => S.sfxAudio;

    /// <summary>The clips the game uses, with nominal lengths (seconds); the host gives them their sound.</summary>
    public static SimpleSound CreateWithDefaultClips(SceneObject host)
    {
        var s = host.AddComponent<SimpleSound>();
        foreach (var n in MusicNames) s.bgm.Add(new AudioClip(n, 60f));
        foreach (var n in EffectNames) s.sfx.Add(new AudioClip(n, 0.4f));
        return s;
    }

    protected override void Start()
    {
        var s = S;
        s.bgmAudio = sceneObject.AddComponent<AudioSource>();
        s.sfxAudio = sceneObject.AddComponent<AudioSource>();
        float v = volume;
        s.bgmAudio.volume = v;
        s.sfxAudio.volume = v;
        foreach (var c in bgm)
        {
            s.bgmDict[c.name] = c;
            s.lastPlayTime[c.name] = 0;
        }
        foreach (var c in sfx)
        {
            s.sfxDict[c.name] = c;
            s.lastPlayTime[c.name] = 0;
        }
    }

    /// <summary>
    /// Starts effect <paramref name="name"/> once on the effect channel, unless effects are off,
    /// the name is unknown, or less than <paramref name="min_interval"/> seconds of game time passed
    /// since its last start. Music names do nothing.
    /// </summary>
    public static void Play(string name, bool loop = false, float min_interval = 0)
    {
        var s = S;
        if (s.bgmDict.ContainsKey(name)) return;
        if (!s.sfxDict.TryGetValue(name, out var clip)) return;
        if (World.Current.settings.GetInt(SFX_KEY, 1) != 1) return;
        if (Quorvane.Promotion.AdAudio.paused) return;
        float now = Time.time;
        if (now - s.lastPlayTime.GetValueOrDefault(name) < min_interval) return;
        var channel = s.sfxAudio;
        if (channel == null) return;
        channel.loop = loop;
        channel.PlayOneShot(clip);
        s.lastPlayTime[name] = now;
    }

    /// <summary>Stops the channel that <paramref name="name"/> belongs to (every effect, for an effect name).</summary>
    public static void Stop(string name)
    {
        var s = S;
        if (s.bgmDict.ContainsKey(name)) s.bgmAudio?.Stop();
        else if (s.sfxDict.ContainsKey(name)) s.sfxAudio?.Stop();
    }

    /// <summary>A full-screen ad is up (true) or gone: effects are stopped and music is silenced while it is.</summary>
    public static void SetPaused(bool paused)
    {
        var s = S;
        if (paused) s.sfxAudio?.Stop();
        if (s.bgmAudio != null) s.bgmAudio.mute = paused;
    }

    /// <summary>Silences the effect channel (a looping effect included).</summary>
    public static void StopEffects() => S.sfxAudio?.Stop();

    /// <summary>Volume of both channels, 0..1, kept under "volume" (default 0.5).</summary>
    public static float volume
    {
        get => World.Current.settings.GetFloat(VOLUME_KEY, 0.5f);
        set
        {
            World.Current.settings.SetFloat(VOLUME_KEY, value);
            var s = S;
            if (s.bgmAudio != null) s.bgmAudio.volume = value;
            if (s.sfxAudio != null) s.sfxAudio.volume = value;
        }
    }
}
