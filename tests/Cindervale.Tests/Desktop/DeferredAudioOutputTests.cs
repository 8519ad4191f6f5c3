/*
 * Checks the audio output that stands in while the real device is still opening: volumes set early
 * are remembered until Attach, plays and stops are dropped, and later calls pass straight to the
 * device.
 */
using Cindervale.Desktop.Audio;
using Cindervale.Engine;

namespace Cindervale.Tests.Desktop;

public sealed class DeferredAudioOutputTests
{
    sealed class Recorder : IAudioOutput
    {
        public readonly List<string> calls = new();
        public void Play(int channel, AudioClip clip, bool loop, float volume) => calls.Add($"play {channel} {clip.name}");
        public void Stop(int channel) => calls.Add($"stop {channel}");
        public void SetVolume(int channel, float volume) => calls.Add($"volume {channel} {volume}");
    }

    [Fact]
    public void VolumesSetWhileTheDeviceOpensAreHandedOnAndLaterCallsGoStraightThrough()
    {
        var deferred = new DeferredAudioOutput();
        var clip = new AudioClip("pop", 0.1f);
        // Channel 1 is set twice so that 0.5 must give way to 0.25; channel 2 gets 0, which must
        // be handed on like any other volume.
        deferred.SetVolume(1, 0.5f);
        deferred.SetVolume(1, 0.25f);
        deferred.SetVolume(2, 0f);
        deferred.Play(1, clip, false, 1f);
        deferred.Stop(1);

        var device = new Recorder();
        // The order of the channels is left open, so the recorded calls are sorted before they are
        // compared.
        deferred.Attach(device);
        // only the last volume of each channel, and nothing of the plays before the device was there
        Assert.Equal(["volume 1 0.25", "volume 2 0"], device.calls.Order());

        device.calls.Clear();
        deferred.Play(2, clip, true, 0.8f);
        deferred.SetVolume(2, 1f);
        deferred.Stop(2);
        Assert.Equal(["play 2 pop", "volume 2 1", "stop 2"], device.calls);
    }
}
