namespace Flapzor;

/// <summary>
/// Plays the sound effects, the background music and the haptic feedback of button clicks, obeying
/// the sound, music and haptics settings read at the moment of playing. The clips are scene content;
/// one that is missing plays nothing.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioClip[] backgroundSongs = Array.Empty<AudioClip>();
    public int currentBkgMusicIndex;

    public AudioClip? pickupCoinSound, powerUpSound, engineStartSound, uhohSound, countSound, buttonClickSound,
        buttonMoveSound, unlockSound, jumpSound, shakeSound, popSound, fireworksSound, tickSound, tockSound,
        pickupPowerupBombSound, crashWoodSound, alamrBossSound, upgradeSound, laserBeamSound, reviveSound, spendCoinSound;

    public AudioClip? waitSong;

    private IAudioDevice? device;

    public static SoundManager Instance => SceneInstance<SoundManager>.FindOrCreate("SoundManager");

    private IAudioDevice Device => device ??= GameContext.For(Scene).Audio;

    private IMusicSource MusicSource => Device.Music;

    protected override void Awake() => SceneInstance<SoundManager>.Register(this);

    private static bool SoundFxOn => Prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 1;

    private static bool MusicOn => Prefs.GetInt(Constants.PrefKeyMusic, PrefDefaults.Music) == 1;

    public void PlaySfx(AudioClip? clip) => PlaySfx(clip, 1f, 1f);

    /// <summary>A one-shot at the given pitch and volume when effects are on; a button click also gives a medium haptic impact.</summary>
    public void PlaySfx(AudioClip? clip, float pitch, float volume)
    {
        if (clip is null)
            return;
        if (clip == buttonClickSound)
            TapticImpact(HapticStrength.Medium);
        if (SoundFxOn)
            Device.PlayOneShot(clip, volume, pitch);
    }

    /// <summary>A haptic impact when the device has haptics and the haptics setting is on.</summary>
    public void TapticImpact(HapticStrength feedback)
    {
        var haptics = GameContext.For(Scene).Haptics;
        if (haptics.IsSupported && Prefs.GetInt(Constants.PrefKeyHaptics, PrefDefaults.Haptics) == 1)
            haptics.Impact(feedback);
    }

    public void PlayBackgroundMusic(AudioClip? clip) => PlayBackgroundMusic(clip, 1f);

    /// <summary>Makes the clip the music (always) and, when music is on, plays it looping from the start.</summary>
    public void PlayBackgroundMusic(AudioClip? clip, float volume)
    {
        if (clip is null)
            return;
        MusicClip = clip;
        if (!MusicOn)
            return;
        MusicSource.Volume = volume;
        MusicSource.Play(clip, loop: true);
    }

    /// <summary>The clip the music voice holds, even when music is off and nothing plays.</summary>
    public AudioClip? MusicClip { get; private set; }

    public void StopBackgroundMusic()
    {
        if (MusicSource.IsPlaying)
            MusicSource.Stop();
    }

    public void SetBackgroundMusicVolume(float volume) => MusicSource.Volume = Mathf.Clamp01(volume);
}
