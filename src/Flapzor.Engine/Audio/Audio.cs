namespace Flapzor.Engine;

/// <summary>
/// A sound: mono float samples in [-1, 1] at <see cref="SampleRate"/>. Made by
/// <see cref="IAudioDevice.CreateClip"/>; the host keeps its own buffer in <see cref="HostHandle"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Whatever the host made of this clip (e.g. its sound effect); the engine never reads it.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => "AudioClip(" + Name + ", " + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}

/// <summary>A voice that plays one clip at a time, once or looping (music, an aircraft's engine).</summary>
public interface IAudioSource
{
    /// <summary>Starts <paramref name="clip"/> from the beginning, replacing what was playing.</summary>
    void Play(AudioClip clip, bool loop);

    void Stop();

    void Pause();

    /// <summary>Continues after <see cref="Pause"/>; does nothing when not paused.</summary>
    void Resume();

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed factor; 1 is normal, 2 an octave up.</summary>
    float Pitch { get; set; }

    /// <summary>True while the clip is audibly playing (false when stopped, paused or finished).</summary>
    bool IsPlaying { get; }

    /// <summary>The clip last given to <see cref="Play"/>, or null.</summary>
    AudioClip? Clip { get; }
}

/// <summary>The background music voice.</summary>
public interface IMusicSource : IAudioSource
{
}

/// <summary>
/// The sound output the host provides. A host without a working device hands the game a
/// <see cref="NullAudioDevice"/>, so the game never needs to check.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Makes a clip from mono samples in [-1, 1].</summary>
    AudioClip CreateClip(string name, float[] monoSamples, int sampleRate);

    /// <summary>Fires and forgets <paramref name="clip"/>; overlapping one-shots mix.</summary>
    void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f);

    IMusicSource Music { get; }

    /// <summary>A new looping-capable voice (e.g. an engine hum with live pitch).</summary>
    IAudioSource CreateSource(string name);
}

public readonly record struct PlayedSound(string ClipName, float Volume, float Pitch);

/// <summary>
/// A silent device. It keeps what the game played (one-shots, music starts) so tests can check it;
/// the record keeps the first <see cref="MaxRecorded"/> entries so a long headless run stays bounded.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public const int MaxRecorded = 10_000;

    private readonly List<PlayedSound> oneShots = new();
    private readonly List<string> musicPlays = new();
    private readonly NullMusicSource music;

    public NullAudioDevice()
    {
        music = new NullMusicSource(this);
    }

    public IMusicSource Music => music;

    /// <summary>One-shots played, oldest first.</summary>
    public IReadOnlyList<PlayedSound> OneShots => oneShots;

    /// <summary>Names of the one-shots played, oldest first.</summary>
    public IReadOnlyList<string> PlayedClipNames
    {
        get
        {
            var names = new string[oneShots.Count];
            for (int i = 0; i < names.Length; i++)
                names[i] = oneShots[i].ClipName;
            return names;
        }
    }

    /// <summary>Names of the clips started on the music voice, oldest first.</summary>
    public IReadOnlyList<string> MusicPlays => musicPlays;

    /// <summary>All one-shots played, including those past the recording limit.</summary>
    public int OneShotCount { get; private set; }

    public AudioClip CreateClip(string name, float[] monoSamples, int sampleRate) => new(name, monoSamples, sampleRate);

    /// <summary>Whether one-shots are kept in <see cref="OneShots"/> (they are still counted when not): a test
    /// that measures what a frame allocates leaves the record out.</summary>
    public bool Recording { get; set; } = true;

    public void PlayOneShot(AudioClip clip, float volume = 1f, float pitch = 1f)
    {
        if (clip == null)
            return;
        OneShotCount++;
        if (Recording && oneShots.Count < MaxRecorded)
            oneShots.Add(new PlayedSound(clip.Name, volume, pitch));
    }

    public IAudioSource CreateSource(string name) => new NullAudioSource();

    public void ClearRecord()
    {
        oneShots.Clear();
        musicPlays.Clear();
        OneShotCount = 0;
    }

    internal void RecordMusic(AudioClip clip)
    {
        if (musicPlays.Count < MaxRecorded)
            musicPlays.Add(clip.Name);
    }

    private sealed class NullMusicSource : NullAudioSource, IMusicSource
    {
        private readonly NullAudioDevice device;

        public NullMusicSource(NullAudioDevice device) => this.device = device;

        public override void Play(AudioClip clip, bool loop)
        {
            base.Play(clip, loop);
            if (clip != null)
                device.RecordMusic(clip);
        }
    }
}

/// <summary>
/// A silent voice that keeps the state a real one would report. It has no sense of time, so a
/// clip played without looping stays "playing" until stopped.
/// </summary>
public class NullAudioSource : IAudioSource
{
    private bool playing;
    private bool paused;

    public float Volume { get; set; } = 1f;

    public float Pitch { get; set; } = 1f;

    public bool IsLooping { get; private set; }

    public bool IsPlaying => playing && !paused;

    public AudioClip? Clip { get; private set; }

    public virtual void Play(AudioClip clip, bool loop)
    {
        if (clip == null)
            return;
        Clip = clip;
        IsLooping = loop;
        playing = true;
        paused = false;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
    }

    public void Pause()
    {
        if (playing)
            paused = true;
    }

    public void Resume() => paused = false;
}

public enum HapticStrength
{
    Light,
    Medium,
    Heavy,
}

/// <summary>Vibration feedback (a phone's taptic engine, a gamepad's rumble).</summary>
public interface IHaptics
{
    bool IsSupported { get; }

    /// <summary>One short impact; ignored when not supported.</summary>
    void Impact(HapticStrength strength);
}

/// <summary>No vibration. <see cref="IsSupported"/> is false unless set (tests); impacts are recorded.</summary>
public sealed class NullHaptics : IHaptics
{
    private readonly List<HapticStrength> impacts = new();

    public NullHaptics(bool isSupported = false) => IsSupported = isSupported;

    public bool IsSupported { get; set; }

    /// <summary>Every impact requested, supported or not, oldest first (bounded like <see cref="NullAudioDevice"/>'s record).</summary>
    public IReadOnlyList<HapticStrength> Impacts => impacts;

    public void Impact(HapticStrength strength)
    {
        if (impacts.Count < NullAudioDevice.MaxRecorded)
            impacts.Add(strength);
    }

    public void ClearRecord() => impacts.Clear();
}
