namespace Cindervale.Engine;

/// <summary>A named sound; the host decides what it sounds like (desktop: synthesised at start).</summary>
public sealed class AudioClip
{
    public readonly string name;
    /// <summary>Length, seconds.</summary>
    public readonly float length;

    public AudioClip(string name, float length)
    {
        this.name = name;
        this.length = length;
    }

    public override string ToString() => $"AudioClip({name})";
}

/// <summary>Where sounds go: the desktop plays them, tests record them, headless runs drop them.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip on a channel, overlapping what already plays there.</summary>
    void Play(int channel, AudioClip clip, bool loop, float volume);
    /// <summary>Silences everything on a channel.</summary>
    void Stop(int channel);
    void SetVolume(int channel, float volume);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Play(int channel, AudioClip clip, bool loop, float volume) { }
    public void Stop(int channel) { }
    public void SetVolume(int channel, float volume) { }
}

/// <summary>Keeps what was played, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public readonly List<(int channel, string clip, bool loop, float volume)> played = new();
    public readonly List<int> stopped = new();
    public void Play(int channel, AudioClip clip, bool loop, float volume) => played.Add((channel, clip.name, loop, volume));
    public void Stop(int channel) => stopped.Add(channel);
    public void SetVolume(int channel, float volume) { }
}

/// <summary>An audio channel on a scene object: one clip, loop flag, volume; PlayOneShot overlaps.</summary>
public sealed class AudioSource : Component
{
    static int nextChannel = 1;

    public readonly int channel = Interlocked.Increment(ref nextChannel);
    public AudioClip? clip;
    public bool loop;
    public bool mute;

    float _volume = 1f;
    float startedAt = float.NegativeInfinity;
    float playingLength;

    /// <summary>Volume 0..1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (isAttached) world.audio.SetVolume(channel, _volume);
        }
    }

    /// <summary>Whether a clip started here is still sounding (by game time; loops always).</summary>
    public bool isPlaying => (loop && playingLength > 0) || world.time.unscaledTime - startedAt < playingLength;

    public void Play()
    {
        if (clip == null || mute) return;
        Start(clip);
    }

    /// <summary>Starts a clip over whatever plays here; with the loop flag set it repeats until Stop.</summary>
    public void PlayOneShot(AudioClip c, float volumeScale = 1f)
    {
        if (mute) return;
        world.audio.Play(channel, c, loop, _volume * volumeScale);
        startedAt = world.time.unscaledTime;
        playingLength = Math.Max(playingLength, c.length);
    }

    void Start(AudioClip c)
    {
        world.audio.Play(channel, c, loop, _volume);
        startedAt = world.time.unscaledTime;
        playingLength = c.length;
    }

    public void Stop()
    {
        world.audio.Stop(channel);
        playingLength = 0;
    }
}
