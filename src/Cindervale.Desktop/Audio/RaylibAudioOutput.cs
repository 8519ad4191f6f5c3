using Cindervale.Engine;
using Raylib_cs;

namespace Cindervale.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects through raylib. A clip may sound several times at once (aliases
/// share its samples); each play remembers its channel so Stop and SetVolume reach only that channel.
/// Raylib sounds do not loop, so looping plays are restarted from <see cref="Update"/>.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    const int VoicesPerClip = 4;

    sealed class Voice
    {
        public Sound sound;
        public int channel;
        public bool loop;
        public bool active;
        public float volume;          // as asked by Play
        public float channelVolumeAtPlay;
        public long startedAt;
    }

    sealed class Clip
    {
        public Sound source;
        public readonly List<Voice> voices = new();
    }

    readonly Dictionary<string, Clip> clips = new(StringComparer.Ordinal);
    readonly Dictionary<int, float> channelVolumes = new();
    readonly HashSet<string> warnedUnknown = new(StringComparer.Ordinal);
    long playCounter;

    RaylibAudioOutput() { }

    /// <summary>Synthesises one clip per name; needs no device, so it can run while the window opens.</summary>
    public static IReadOnlyList<(string name, short[] samples)> Synthesise(IEnumerable<string> names) =>
        names.Distinct(StringComparer.Ordinal).Select(n => (n, SoundSynth.Generate(n))).ToList();

    /// <summary>Uploads the synthesised clips; needs a ready audio device.</summary>
    public static RaylibAudioOutput Create(IReadOnlyList<(string name, short[] samples)> clips)
    {
        var output = new RaylibAudioOutput();
        foreach (var (name, samples) in clips)
        {
            var sound = Load(samples);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"audio: could not create the sound '{name}'");
                continue;
            }
            output.clips[name] = new Clip { source = sound };
        }
        Log.Info($"audio: {output.clips.Count} sound effects ready");
        return output;
    }

    static unsafe Sound Load(short[] samples)
    {
        fixed (short* p = samples)
        {
            // LoadSoundFromWave copies the samples, so the pin only needs to cover this call
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = p,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        if (!clips.TryGetValue(clip.name, out var c))
        {
            if (warnedUnknown.Add(clip.name)) Log.Warning($"audio: no sound named '{clip.name}'");
            return;
        }
        var v = FreeVoice(c);
        v.channel = channel;
        v.loop = loop;
        v.active = true;
        v.volume = Math.Clamp(volume, 0f, 1f);
        v.channelVolumeAtPlay = ChannelVolume(channel);
        v.startedAt = ++playCounter;
        Raylib.SetSoundVolume(v.sound, v.volume);
        Raylib.PlaySound(v.sound);
        if (Log.IsEnabled(LogLevel.Debug))
            Log.Debug($"audio: '{clip.name}' on channel {channel}{(loop ? ", looping" : "")}, volume {v.volume.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}");
    }

    Voice FreeVoice(Clip c)
    {
        foreach (var v in c.voices)
            if (!v.active || !Raylib.IsSoundPlaying(v.sound) && !v.loop) return v;
        if (c.voices.Count < VoicesPerClip)
        {
            var sound = c.voices.Count == 0 ? c.source : Raylib.LoadSoundAlias(c.source);
            var v = new Voice { sound = sound };
            c.voices.Add(v);
            return v;
        }
        // every voice busy: the oldest gives way
        var oldest = c.voices[0];
        foreach (var v in c.voices) if (v.startedAt < oldest.startedAt) oldest = v;
        Raylib.StopSound(oldest.sound);
        return oldest;
    }

    public void Stop(int channel)
    {
        foreach (var c in clips.Values)
            foreach (var v in c.voices)
            {
                if (!v.active || v.channel != channel) continue;
                v.active = false;
                v.loop = false;
                Raylib.StopSound(v.sound);
            }
    }

    public void SetVolume(int channel, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        channelVolumes[channel] = volume;
        foreach (var c in clips.Values)
            foreach (var v in c.voices)
            {
                if (!v.active || v.channel != channel) continue;
                // plays carry the channel volume already, so scale by how much it changed since
                v.volume = v.channelVolumeAtPlay > 0 ? Math.Clamp(v.volume * volume / v.channelVolumeAtPlay, 0f, 1f) : volume;
                v.channelVolumeAtPlay = volume;
                Raylib.SetSoundVolume(v.sound, v.volume);
            }
    }

    float ChannelVolume(int channel) => channelVolumes.TryGetValue(channel, out var v) ? v : 1f;

    /// <summary>Restarts finished loops and frees finished voices; call once a frame.</summary>
    public void Update()
    {
        foreach (var c in clips.Values)
            foreach (var v in c.voices)
            {
                if (!v.active || Raylib.IsSoundPlaying(v.sound)) continue;
                if (v.loop) Raylib.PlaySound(v.sound);
                else v.active = false;
            }
    }

    public void Dispose()
    {
        foreach (var c in clips.Values)
        {
            foreach (var v in c.voices)
            {
                Raylib.StopSound(v.sound);
                if (v.sound.Stream.Buffer != c.source.Stream.Buffer) Raylib.UnloadSoundAlias(v.sound);
            }
            Raylib.UnloadSound(c.source);
        }
        clips.Clear();
    }
}
