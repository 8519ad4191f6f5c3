using Cindervale.Engine;

namespace Cindervale.Desktop.Audio;

/// <summary>
/// Stands in for the audio output while the device opens, so the game can be built meanwhile.
/// Volumes set before then are handed on; a clip started before then is not heard.
/// </summary>
public sealed class DeferredAudioOutput : IAudioOutput
{
    readonly object gate = new();
    readonly Dictionary<int, float> volumes = new();
    IAudioOutput? target;

    public void Attach(IAudioOutput output)
    {
        lock (gate)
        {
            foreach (var (channel, volume) in volumes) output.SetVolume(channel, volume);
            volumes.Clear();
            target = output;
        }
    }

    public void Play(int channel, AudioClip clip, bool loop, float volume)
    {
        var t = Volatile.Read(ref target);
        t?.Play(channel, clip, loop, volume);
    }

    public void Stop(int channel)
    {
        var t = Volatile.Read(ref target);
        t?.Stop(channel);
    }

    public void SetVolume(int channel, float volume)
    {
        var t = Volatile.Read(ref target);
        if (t != null) { t.SetVolume(channel, volume); return; }
        lock (gate)
        {
            if (target != null) target.SetVolume(channel, volume);
            else volumes[channel] = volume;
        }
    }
}
