/*
 * Checks the audio device without any sound hardware. The device takes a delegate that opens the
 * real output, and the tests pass one that throws NoAudioHardwareException, so the silent fallback
 * runs on every machine. The remaining tests call the static conversions for pitch and samples
 * directly, or read the sample rate that the device hands to the delegate.
 */
using Flapzor.Desktop.Host;
using Flapzor.VisualChecks;
using Microsoft.Xna.Framework.Audio;

namespace Flapzor.Desktop.Tests.Host;

public class AudioDeviceTests
{
    [Fact]
    public void Without_a_device_every_call_is_silent_and_the_failure_is_logged_once()
    {
        int attempts = 0;
        using var log = Log.Capture();
        // The delegate counts its calls before it throws, which is how the test sees that a failed
        // opening is not tried again by later clips and voices.
        using var device = new MonoGameAudioDevice((_, _) =>
        {
            attempts++;
            throw new NoAudioHardwareException("OpenAL device could not be initialized");
        });

        var beep = device.CreateClip("beep", ShowcaseController.MakeBeep(), 44100);
        var other = device.CreateClip("other", new float[100], 22050);
        device.PlayOneShot(beep, 0.5f, 1.5f);
        device.PlayOneShot(other);
        device.Music.Play(beep, loop: true);
        var voice = device.CreateSource("engine");
        voice.Play(other, loop: false);
        voice.Pitch = 2f;
        voice.Volume = 0.3f;

        Assert.True(device.IsSilent);
        Assert.Equal(1, attempts);
        // The two one-shots above were accepted without an exception but are not counted as
        // played.
        Assert.Equal(0, device.OneShotsPlayed);
        Assert.Single(log.Lines);
        Assert.StartsWith("[WARN] " + MonoGameAudioDevice.SilentMessage, log.Lines[0]);

        // Silent voices keep the state a playing voice reports.
        Assert.True(device.Music.IsPlaying);
        Assert.Same(beep, device.Music.Clip);
        device.Music.Pause();
        Assert.False(device.Music.IsPlaying);
        device.Music.Resume();
        Assert.True(device.Music.IsPlaying);
        device.Music.Stop();
        Assert.False(device.Music.IsPlaying);
        Assert.Equal(0.3f, voice.Volume);
        // "other" lasts 100 samples at 22050 Hz, under 5 ms even at double speed: the voice ends by itself.
        Assert.True(SpinWait.SpinUntil(() => !voice.IsPlaying, TimeSpan.FromSeconds(30)), "the silent voice never ended");
    }

    /// <summary>
    /// An octave is a doubling, so the result is the base-2 logarithm of the factor held within -1
    /// and 1: 2 gives 1, while 4 would give 2 and is cut to 1. Zero and NaN have no finite
    /// logarithm and go to the lower bound.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]
    [InlineData(0f, -1f)]
    [InlineData(float.NaN, -1f)]
    public void Pitch_factors_become_octaves_within_one(float factor, float octaves)
    {
        Assert.Equal(octaves, MonoGameAudioDevice.ToOctaves(factor), 4);
    }

    [Fact]
    public void Samples_become_clamped_16_bit_pcm()
    {
        var pcm = MonoGameAudioDevice.ToPcm16(new[] { 0f, 1f, -1f, 2f, -3f, 0.5f, float.NaN });
        // Puts sample i back together from two bytes, low byte first.
        short At(int i) => (short)(pcm[2 * i] | (pcm[2 * i + 1] << 8));
        Assert.Equal(14, pcm.Length);
        // Full scale is 32767 on both sides, so -1 becomes -32767 and not -32768. Half scale is
        // 16383.5, which rounds to 16384, and NaN comes out as the lowest value.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 16384, -32767 }, Enumerable.Range(0, 7).Select(At).ToArray());
    }

    [Fact]
    public void Clips_outside_the_supported_rates_are_resampled()
    {
        using var log = Log.Capture();
        int rate = 0;
        // The rate is stored before the throw, so the test can read what the device asked for
        // although nothing opens.
        using var device = new MonoGameAudioDevice((_, r) => { rate = r; throw new NoAudioHardwareException("none"); });
        var clip = device.CreateClip("high", new float[96000], 96000);
        Assert.Equal(48000, clip.SampleRate);
        // One second of sound stays one second: 96000 samples at 96000 Hz become 48000 at 48000
        // Hz.
        Assert.Equal(48000, clip.Samples.Length);
        Assert.Equal(48000, rate);
        Assert.Contains(log.Lines, l => l.Contains("resampled"));
    }
}
