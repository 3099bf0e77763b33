using System.Diagnostics;
using Flapzor.Engine;
using Microsoft.Xna.Framework.Audio;

namespace Flapzor.Desktop.Host;

/// <summary>
/// Sound through MonoGame (OpenAL): each clip becomes a SoundEffect made from its samples as 16-bit
/// mono PCM; one-shots are fire-and-forget plays with volume and pitch; the music voice and the
/// voices of <see cref="CreateSource"/> are SoundEffectInstances (looping when asked).
/// When there is no audio device MonoGame throws on the first sound: that is caught once, logged as
/// one line, and from then on the device is silent (voices keep their state, nothing throws).
/// </summary>
public sealed class MonoGameAudioDevice : IAudioDevice, IDisposable
{
    public const string SilentMessage = "Audio: no device, running silent";
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 48000;

    private readonly Func<byte[], int, SoundEffect> makeSound;
    private readonly List<SoundEffect> effects = new();
    private readonly List<MonoGameAudioSource> sources = new();
    private readonly MonoGameAudioSource music;
    private bool disposed;

    // The master bus: headroom for every voice and a ceiling on their summed peaks.
    private readonly MixLimiter limiter = new();
    private readonly Dictionary<AudioClip, float> peaks = new(ReferenceEqualityComparer.Instance);
    private readonly Stopwatch clock = Stopwatch.StartNew();

    /// <summary>The bus's level keeper (its gains can be tuned).</summary>
    public MixLimiter Limiter => limiter;

    internal float PeakOf(AudioClip clip)
    {
        if (!peaks.TryGetValue(clip, out float peak))
            peaks[clip] = peak = MixLimiter.Peak(clip.Samples);
        return peak;
    }

    /// <summary>The held voices (music, hums) share their part of the ceiling: each sounds at its volume times the bus's scale.</summary>
    internal void RebalanceSustained()
    {
        float requested = 0f;
        foreach (var s in sources)
            if (s.Sounding && s.Clip is not null)
                requested += PeakOf(s.Clip) * s.Volume;
        float gain = limiter.MasterGain * limiter.SustainedScale(requested);
        foreach (var s in sources)
            s.ApplyBusGain(gain);
    }

    /// <param name="makeSound">Makes a sound from 16-bit mono PCM bytes and a sample rate (tests pass a failing one).</param>
    public MonoGameAudioDevice(Func<byte[], int, SoundEffect>? makeSound = null)
    {
        this.makeSound = makeSound ?? ((pcm, rate) => new SoundEffect(pcm, rate, AudioChannels.Mono));
        music = new MonoGameAudioSource(this, "music");
        sources.Add(music);
    }

    /// <summary>
    /// Before the first sound: on Linux without a sound card (no /dev/snd), OpenAL is told to skip its
    /// ALSA backend, whose library would print its own "cannot find card" lines to the console; the
    /// game then goes silent with its one log line. A driver choice or config of the user's own is kept.
    /// </summary>
    public static void PrepareNativeAudio()
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd"))
            return;
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") is not null || Environment.GetEnvironmentVariable("ALSOFT_CONF") is not null)
            return;
        try
        {
            // The native library reads the process environment, which Environment.SetEnvironmentVariable does not change.
            setenv("ALSOFT_DRIVERS", "-alsa", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>True once the device failed and went silent.</summary>
    public bool IsSilent { get; private set; }

    /// <summary>One-shots started on the device (not counting those dropped while silent).</summary>
    public int OneShotsPlayed { get; private set; }

    public IMusicSource Music => music;

    public AudioClip CreateClip(string name, float[] monoSamples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(monoSamples);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
        {
            int target = Math.Clamp(sampleRate, MinSampleRate, MaxSampleRate);
            Log.Warning($"Audio: clip '{name}' has sample rate {sampleRate}; resampled to {target}");
            monoSamples = Resample(monoSamples, sampleRate, target);
            sampleRate = target;
        }
        var clip = new AudioClip(name, monoSamples, sampleRate);
        EnsureSound(clip);
        return clip;
    }

    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (clip is null || disposed) return;
        var sound = EnsureSound(clip);
        if (sound is null) return;
        float speed = pitch > 0f && float.IsFinite(pitch) ? Math.Clamp(pitch, 0.5f, 2f) : 1f;
        float level = limiter.AdmitOneShot(PeakOf(clip), volume, clip.Length / speed, clock.Elapsed.TotalSeconds);
        if (level <= 0f) return; // no room left on the bus: this one is dropped
        try
        {
            if (sound.Play(level, ToOctaves(pitch), 0f))
                OneShotsPlayed++;
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is dropped.
        }
        catch (Exception e)
        {
            GoSilent(e);
        }
    }

    public IAudioSource CreateSource(string name)
    {
        var s = new MonoGameAudioSource(this, name ?? "source");
        if (!disposed) sources.Add(s);
        return s;
    }

    /// <summary>The engine's pitch (a speed factor, 2 = an octave up) as MonoGame's (-1..1 octaves).</summary>
    public static float ToOctaves(float factor)
    {
        if (!(factor > 0f) || !float.IsFinite(factor)) return factor > 0f ? 1f : -1f;
        return Math.Clamp(MathF.Log2(factor), -1f, 1f);
    }

    /// <summary>Float samples in [-1, 1] as 16-bit little-endian PCM (clamped).</summary>
    public static byte[] ToPcm16(float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            float f = samples[i];
            if (!(f >= -1f)) f = f > 1f ? 1f : -1f; // also NaN -> -1
            else if (f > 1f) f = 1f;
            short v = (short)MathF.Round(f * short.MaxValue);
            bytes[2 * i] = (byte)v;
            bytes[2 * i + 1] = (byte)(v >> 8);
        }
        return bytes;
    }

    internal SoundEffect? EnsureSound(AudioClip clip)
    {
        if (clip.HostHandle is SoundEffect existing) return existing.IsDisposed ? null : existing;
        if (IsSilent || disposed) return null;
        try
        {
            var pcm = ToPcm16(clip.Samples.Length > 0 ? clip.Samples : new float[1]);
            var sound = makeSound(pcm, clip.SampleRate);
            sound.Name = clip.Name;
            clip.HostHandle = sound;
            effects.Add(sound);
            return sound;
        }
        catch (Exception e)
        {
            GoSilent(e);
            return null;
        }
    }

    internal void GoSilent(Exception e)
    {
        if (IsSilent) return;
        IsSilent = true;
        Log.Warning(SilentMessage + " (" + e.GetType().Name + ": " + e.Message + ")");
        foreach (var s in sources) s.DropInstance();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in sources) s.DropInstance();
        sources.Clear();
        foreach (var e in effects)
        {
            try { e.Dispose(); }
            catch (Exception) { /* closing down */ }
        }
        effects.Clear();
    }

    private static float[] Resample(float[] samples, int from, int to)
    {
        if (samples.Length == 0 || from <= 0) return samples;
        int n = Math.Max(1, (int)((long)samples.Length * to / from));
        var result = new float[n];
        double step = (double)from / to;
        for (int i = 0; i < n; i++)
        {
            double p = i * step;
            int a = Math.Min((int)p, samples.Length - 1);
            int b = Math.Min(a + 1, samples.Length - 1);
            float t = (float)(p - a);
            result[i] = samples[a] + (samples[b] - samples[a]) * t;
        }
        return result;
    }
}

/// <summary>
/// One voice of <see cref="MonoGameAudioDevice"/>. While the device is silent it keeps the state a
/// playing voice would have, finishing a non-looping clip after its length.
/// </summary>
internal sealed class MonoGameAudioSource : IMusicSource
{
    private readonly MonoGameAudioDevice device;
    private SoundEffectInstance? instance;
    private float volume = 1f, pitch = 1f, busGain = 1f;
    private bool playing, paused, loop;

    /// <summary>Playing and not paused (what the bus counts as sounding).</summary>
    internal bool Sounding => playing && !paused && (loop || IsPlaying);

    /// <summary>The bus's gain for held voices: the instance sounds at volume × gain.</summary>
    internal void ApplyBusGain(float gain)
    {
        if (busGain == gain) return;
        busGain = gain;
        SetInstanceVolume();
    }

    private void SetInstanceVolume()
    {
        if (instance is null) return;
        try { instance.Volume = Math.Clamp(volume * busGain, 0f, 1f); }
        catch (Exception e) { device.GoSilent(e); }
    }
    private readonly Stopwatch silentClock = new();

    public MonoGameAudioSource(MonoGameAudioDevice device, string name)
    {
        this.device = device;
        Name = name;
    }

    public string Name { get; }

    public AudioClip? Clip { get; private set; }

    public float Volume
    {
        get => volume;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (v == volume) return;
            volume = v;
            SetInstanceVolume();
            if (playing) device.RebalanceSustained();
        }
    }

    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = value;
            if (instance is not null)
            {
                try { instance.Pitch = MonoGameAudioDevice.ToOctaves(pitch); }
                catch (Exception e) { device.GoSilent(e); }
            }
        }
    }

    public bool IsPlaying
    {
        get
        {
            if (!playing || paused) return false;
            if (instance is not null)
            {
                try { return instance.State == SoundState.Playing; }
                catch (Exception e) { device.GoSilent(e); }
            }
            // Silent: a one-time clip ends after its length at the current speed.
            if (loop || Clip is null) return true;
            float speed = pitch > 0f && float.IsFinite(pitch) ? pitch : 1f;
            return silentClock.Elapsed.TotalSeconds * speed < Clip.Length;
        }
    }

    public void Play(AudioClip clip, bool loop)
    {
        if (clip is null) return;
        DropInstance();
        Clip = clip;
        this.loop = loop;
        playing = true;
        paused = false;
        silentClock.Restart();
        var sound = device.EnsureSound(clip);
        if (sound is null) return;
        try
        {
            var i = sound.CreateInstance();
            i.IsLooped = loop;
            i.Volume = Math.Clamp(volume * busGain, 0f, 1f);
            i.Pitch = MonoGameAudioDevice.ToOctaves(pitch);
            i.Play();
            instance = i;
        }
        catch (Exception e)
        {
            device.GoSilent(e);
        }
        device.RebalanceSustained();
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        silentClock.Reset();
        Apply(Op.Stop);
        device.RebalanceSustained();
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        silentClock.Stop();
        Apply(Op.Pause);
        device.RebalanceSustained();
    }

    public void Resume()
    {
        if (!paused) return;
        paused = false;
        silentClock.Start();
        Apply(Op.Resume);
        device.RebalanceSustained();
    }

    internal void DropInstance()
    {
        var i = instance;
        instance = null;
        if (i is null) return;
        try
        {
            i.Stop();
            i.Dispose();
        }
        catch (Exception)
        {
            // The device is going away or already gone.
        }
    }

    private enum Op { Stop, Pause, Resume }

    private void Apply(Op op)
    {
        if (instance is null) return;
        try
        {
            switch (op)
            {
                case Op.Stop: instance.Stop(); break;
                case Op.Pause: instance.Pause(); break;
                case Op.Resume: instance.Resume(); break;
            }
        }
        catch (Exception e) { device.GoSilent(e); }
    }
}
