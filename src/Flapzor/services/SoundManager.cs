using Flapzor.Content;
using Flapzor.Combat;
using Flapzor.Foundation;

namespace Flapzor.Services;

/// <summary>
/// Plays the sound effects, the background music and the haptic feedback of button clicks, obeying
/// the sound, music and haptics settings read at the moment of playing. Effects go out as
/// one-shots on the scene's audio device (the effects voice: its pitch and volume are those of the
/// last <see cref="PlaySfx(AudioClip?, float, float)"/>); the music is the device's looping music voice.
/// <para>When it wakes, the manager fills every clip field still empty from the <see cref="SoundLibrary"/>,
/// through the scene's device. Effects are made at once (their lengths drive timings, e.g. the boss
/// alarm). Songs are slow to synthesise, so the fields first hold stand-in clips with the songs' names;
/// a real device gets the samples rendered on worker threads and the clips made here on the main
/// thread as they arrive; a song asked for before then is remembered and starts when it is ready. A
/// silent device (<see cref="NullAudioDevice"/>) gets each song rendered (or taken from the cache)
/// the first time it is played.</para>
/// <para>A manager made on demand by <see cref="Instance"/> has no clips and plays nothing.</para>
/// </summary>
public sealed class SoundManager : Component
{
    public const string ObjectName = "SoundManager";

    /// <summary>The songs played at random on the menus.</summary>
    public AudioClip[] backgroundSongs = Array.Empty<AudioClip>();
    /// <summary>Index of the last song chosen at random.</summary>
    public int currentBkgMusicIndex;

    public AudioClip? pickupCoinSound, powerUpSound, engineStartSound, uhohSound, countSound, buttonClickSound,
        buttonMoveSound, unlockSound, jumpSound, shakeSound, popSound, fireworksSound, tickSound, tockSound,
        pickupPowerupBombSound, crashWoodSound, alamrBossSound, upgradeSound, laserBeamSound, reviveSound, spendCoinSound;

    /// <summary>Combat sounds: shots, launches, explosions and hits.</summary>
    public AudioClip? gunShotSound, missileLaunchSound, explosionSound, hitSound;

    /// <summary>The calm song of mission select and the results screen.</summary>
    public AudioClip? waitSong;

    /// <summary>Fill the empty clip fields from the sound library on waking (off for a manager made on demand).</summary>
    public bool loadLibrary = true;

    /// <summary>
    /// Where the songs' samples come from, by name: the sound library's cache unless replaced before
    /// the manager wakes. For a real device it runs on worker threads, so it must be thread-safe.
    /// </summary>
    public Func<string, float[]> songRenderer = SoundLibrary.GetClipSamples;

    private GameContext? context;
    private PendingSong[] pendingSongs = Array.Empty<PendingSong>();
    private bool songsOutstanding;
    private bool songsRenderLazily;
    /// <summary>A song (still a stand-in) was asked to play and starts when it is ready.</summary>
    private bool musicWaitingForSong;
    private GameObject? listener;

    /// <summary>
    /// The registered instance; else one found in the scene; else a new scene object named
    /// "SoundManager" with a manager that has no clips.
    /// </summary>
    public static SoundManager Instance => SceneInstance<SoundManager>.FindOrCreate(ObjectName, m => m.loadLibrary = false);

    private GameContext Context => context ??= GameContext.For(this);

    private IAudioDevice Device => Context.Audio;

    /// <summary>The music voice (looping).</summary>
    public IMusicSource MusicSource => Device.Music;

    /// <summary>Pitch of the effects voice: that of the last effect played through <see cref="PlaySfx(AudioClip?, float, float)"/>.</summary>
    public float EffectsPitch { get; private set; } = 1f;

    /// <summary>Volume of the effects voice: that of the last effect played through <see cref="PlaySfx(AudioClip?, float, float)"/>.</summary>
    public float EffectsVolume { get; private set; } = 1f;

    /// <summary>The clip the music voice holds, even when music is off and nothing plays.</summary>
    public AudioClip? MusicClip { get; private set; }

    /// <summary>True while some song is still a stand-in (its samples are being rendered).</summary>
    public bool SongsLoading => songsOutstanding;

    private bool SoundFxOn => !HeldForAdBreak && Context.Prefs.GetInt(Constants.PrefKeySoundFx, PrefDefaults.SoundFx) == 1;

    /// <summary>True while an ad break holds the sound: effects are dropped and the music waits, paused.</summary>
    public bool HeldForAdBreak { get; private set; }

    /// <summary>An ad break starts: the music pauses where it is and effects stay silent until <see cref="ReleaseAfterAdBreak"/>.</summary>
    public void HoldForAdBreak()
    {
        if (HeldForAdBreak)
            return;
        HeldForAdBreak = true;
        MusicSource.Pause();
    }

    /// <summary>The ad break is over: the music goes on from where it paused and effects play again.</summary>
    public void ReleaseAfterAdBreak()
    {
        if (!HeldForAdBreak)
            return;
        HeldForAdBreak = false;
        MusicSource.Resume();
    }

    private bool MusicOn => Context.Prefs.GetInt(Constants.PrefKeyMusic, PrefDefaults.Music) == 1;

    protected override void Awake()
    {
        SceneInstance<SoundManager>.Register(this);
        if (loadLibrary)
            LoadLibrary();
    }

    protected override void Update()
    {
        if (songsOutstanding && !songsRenderLazily)
            CollectRenderedSong();
    }

    // ----- effects -----

    public void PlaySfx(AudioClip? clip) => PlaySfx(clip, 1f, 1f);

    /// <summary>A one-shot at the given pitch and volume when effects are on; a button click first gives a medium haptic impact.</summary>
    public void PlaySfx(AudioClip? clip, float pitch, float volume)
    {
        if (clip is null)
            return;
        if (clip == buttonClickSound)
            TapticImpact(HapticStrength.Medium);
        if (!SoundFxOn)
            return;
        EffectsPitch = pitch;
        EffectsVolume = volume;
        Device.PlayOneShot(clip, volume, pitch);
    }

    /// <summary>When effects are on, one clip of <paramref name="clips"/> chosen uniformly, at the effects voice's pitch and volume.</summary>
    public void PlayRandomizeSfx(params AudioClip?[]? clips)
    {
        if (clips is null || clips.Length == 0 || !SoundFxOn)
            return;
        var clip = clips[Scene.Random.Range(0, clips.Length)];
        if (clip is not null)
            Device.PlayOneShot(clip, EffectsVolume, EffectsPitch);
    }

    /// <summary>A haptic impact when the device has haptics and the haptics setting is on.</summary>
    public void TapticImpact(HapticStrength feedback)
    {
        var haptics = Context.Haptics;
        if (haptics.IsSupported && Context.Prefs.GetInt(Constants.PrefKeyHaptics, PrefDefaults.Haptics) == 1)
            haptics.Impact(feedback);
    }

    /// <summary>
    /// When effects are on, plays <paramref name="clip"/> as heard by the player: full volume within
    /// <paramref name="minHearingDistance"/>, silent from <paramref name="maxHearingDistance"/> on, linear
    /// between. Without a player in the scene it plays at full volume.
    /// </summary>
    public void PlayClipAtPosition(AudioClip? clip, Vector3 pos, float minHearingDistance, float maxHearingDistance)
    {
        if (clip is null || !SoundFxOn)
            return;
        var player = FindListener();
        float volume = player is null ? 1f : HearingVolume(Vector3.Distance(player.transform.position, pos), minHearingDistance, maxHearingDistance);
        Device.PlayOneShot(clip, volume, 1f);
    }

    /// <summary>(max − d) / (max − min) with d clamped to [min, max]; a range that is empty or reversed is all or nothing.</summary>
    public static float HearingVolume(float distance, float minHearingDistance, float maxHearingDistance)
    {
        if (float.IsNaN(distance))
            return 0f;
        if (!(maxHearingDistance > minHearingDistance))
            return distance < maxHearingDistance ? 1f : 0f;
        float d = Mathf.Clamp(distance, minHearingDistance, maxHearingDistance);
        return (maxHearingDistance - d) / (maxHearingDistance - minHearingDistance);
    }

    // ----- music -----

    public void PlayBackgroundMusic(AudioClip? clip) => PlayBackgroundMusic(clip, 1f);

    /// <summary>Makes the clip the music (always) and, when music is on, plays it looping from the start at <paramref name="volume"/>.</summary>
    public void PlayBackgroundMusic(AudioClip? clip, float volume)
    {
        var music = MusicSource;
        musicWaitingForSong = false;
        if (clip != MusicClip && music.IsPlaying)
            music.Stop(); // a new clip on the voice ends the one it was playing
        MusicClip = clip;
        if (clip is null || !MusicOn)
            return;
        music.Volume = volume;
        StartMusic();
    }

    /// <summary>
    /// When music is on: a song of <see cref="backgroundSongs"/> chosen uniformly among all but the one
    /// at <see cref="currentBkgMusicIndex"/>, stored there, and played at volume 1 (the volume given is
    /// set first and then replaced). With a single song, that song plays again.
    /// </summary>
    public void PlayRandomBackgroundMusic(float volume = 1f)
    {
        if (!MusicOn)
            return;
        MusicSource.Volume = volume;
        var songs = backgroundSongs;
        int n = songs.Length;
        if (n == 0)
            return;
        int current = currentBkgMusicIndex;
        bool exclude = current >= 0 && current < n && n > 1;
        int index = Scene.Random.Range(0, exclude ? n - 1 : n);
        if (exclude && index >= current)
            index++;
        currentBkgMusicIndex = index;
        PlayBackgroundMusic(songs[index], 1f);
    }

    /// <summary>When the music voice has a clip and music is on, plays it looping from the start.</summary>
    public void ResumeBackgroundMusic()
    {
        if (MusicClip is null || !MusicOn)
            return;
        StartMusic();
    }

    public void StopBackgroundMusic()
    {
        musicWaitingForSong = false;
        var music = MusicSource;
        if (music.IsPlaying)
            music.Stop();
    }

    public void SetBackgroundMusicVolume(float volume) => MusicSource.Volume = Mathf.Clamp01(volume);

    /// <summary>Plays <see cref="MusicClip"/> looping from the start; a song still rendering starts when it is ready.</summary>
    private void StartMusic()
    {
        var clip = MusicClip!;
        int slot = PendingSlotOf(clip);
        if (slot >= 0)
        {
            var song = pendingSongs[slot];
            if (songsRenderLazily && song.Samples is null)
                Render(song, SilentDeviceRenderer());
            if (song.Samples is not null)
                Complete(song);
            clip = MusicClip!;
            if (PendingSlotOf(clip) >= 0)
            {
                if (MusicSource.IsPlaying)
                    MusicSource.Stop();
                musicWaitingForSong = true;
                return;
            }
        }
        musicWaitingForSong = false;
        MusicSource.Play(clip, loop: true);
    }

    // ----- the clip library -----

    private sealed class PendingSong
    {
        public PendingSong(string name, AudioClip standIn)
        {
            Name = name;
            StandIn = standIn;
        }

        public readonly string Name;
        public readonly AudioClip StandIn;
        /// <summary>Written once by the worker that renders the song.</summary>
        public volatile float[]? Samples;
        public volatile string? Failure;
        public bool Done;
    }

    /// <summary>Fills every empty clip field from the sound library through the scene's device.</summary>
    private void LoadLibrary()
    {
        // The effects render side by side on workers (a host may have started that earlier); each
        // clip below waits for its own samples only, and is made here, on the main thread.
        SoundLibrary.PreloadEffects();
        var device = Device;
        pickupCoinSound ??= SoundLibrary.Clip(device, SoundLibrary.PickupCoin);
        powerUpSound ??= SoundLibrary.Clip(device, SoundLibrary.PowerUp);
        engineStartSound ??= SoundLibrary.Clip(device, SoundLibrary.EngineStart);
        uhohSound ??= SoundLibrary.Clip(device, SoundLibrary.UhOh);
        countSound ??= SoundLibrary.Clip(device, SoundLibrary.Count);
        buttonClickSound ??= SoundLibrary.Clip(device, SoundLibrary.ButtonClick);
        buttonMoveSound ??= SoundLibrary.Clip(device, SoundLibrary.ButtonMove);
        unlockSound ??= SoundLibrary.Clip(device, SoundLibrary.Unlock);
        jumpSound ??= SoundLibrary.Clip(device, SoundLibrary.Jump);
        shakeSound ??= SoundLibrary.Clip(device, SoundLibrary.Shake);
        popSound ??= SoundLibrary.Clip(device, SoundLibrary.Pop);
        fireworksSound ??= SoundLibrary.Clip(device, SoundLibrary.Fireworks);
        tickSound ??= SoundLibrary.Clip(device, SoundLibrary.Tick);
        tockSound ??= SoundLibrary.Clip(device, SoundLibrary.Tock);
        pickupPowerupBombSound ??= SoundLibrary.Clip(device, SoundLibrary.PickupPowerupBomb);
        crashWoodSound ??= SoundLibrary.Clip(device, SoundLibrary.CrashWood);
        alamrBossSound ??= SoundLibrary.Clip(device, SoundLibrary.AlarmBoss);
        upgradeSound ??= SoundLibrary.Clip(device, SoundLibrary.Upgrade);
        laserBeamSound ??= SoundLibrary.Clip(device, SoundLibrary.LaserBeam);
        reviveSound ??= SoundLibrary.Clip(device, SoundLibrary.Revive);
        spendCoinSound ??= SoundLibrary.Clip(device, SoundLibrary.SpendCoin);
        gunShotSound ??= SoundLibrary.Clip(device, SoundLibrary.GunShot);
        missileLaunchSound ??= SoundLibrary.Clip(device, SoundLibrary.MissileLaunch);
        explosionSound ??= SoundLibrary.Clip(device, SoundLibrary.Explosion);
        hitSound ??= SoundLibrary.Clip(device, SoundLibrary.Hit);
        LoadSongs(device);
    }

    private void LoadSongs(IAudioDevice device)
    {
        var pending = new List<PendingSong>(SoundLibrary.SongNames.Count);
        AudioClip StandIn(string name)
        {
            var song = new PendingSong(name, new AudioClip(name, Array.Empty<float>(), SoundLibrary.SampleRate));
            pending.Add(song);
            return song.StandIn;
        }

        if (backgroundSongs.Length == 0)
        {
            var names = SoundLibrary.BackgroundSongNames;
            var songs = new AudioClip[names.Count];
            for (int i = 0; i < songs.Length; i++)
                songs[i] = StandIn(names[i]);
            backgroundSongs = songs;
        }
        waitSong ??= StandIn(SoundLibrary.WaitSong);
        pendingSongs = pending.ToArray();
        songsOutstanding = pendingSongs.Length > 0;
        songsRenderLazily = device is NullAudioDevice;
        if (songsRenderLazily)
            return;
        // The first random menu pick is never song 0, and mission select wants the wait song next:
        // start those first (they render side by side when there are cores to spare).
        var renderer = songRenderer;
        for (int k = pendingSongs.Length - 1; k >= 0; k--)
        {
            var song = pendingSongs[k];
            Task.Run(() => Render(song, renderer));
        }
    }

    /// <summary>Nothing is heard on a silent device: unless a test asked for its own renderer, a song
    /// there is a second of silence instead of a fraction of a second of synthesis on the frame thread.</summary>
    private Func<string, float[]> SilentDeviceRenderer()
    {
        Func<string, float[]> library = SoundLibrary.GetClipSamples;
        return songRenderer.Equals(library) ? static _ => new float[SoundLibrary.SampleRate] : songRenderer;
    }

    private static void Render(PendingSong song, Func<string, float[]> renderer)
    {
        try
        {
            song.Samples = renderer(song.Name) ?? throw new InvalidOperationException("no samples");
        }
        catch (Exception e)
        {
            song.Failure = e.GetType().Name + ": " + e.Message;
            song.Samples = new float[SoundLibrary.SampleRate / 20];
        }
    }

    private int PendingSlotOf(AudioClip? clip)
    {
        if (clip is null || !songsOutstanding)
            return -1;
        var pending = pendingSongs;
        for (int i = 0; i < pending.Length; i++)
        {
            if (!pending[i].Done && ReferenceEquals(pending[i].StandIn, clip))
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Makes the clip of one song whose samples have arrived (main thread). One a frame: making a
    /// song's clip takes the device some milliseconds.
    /// </summary>
    private void CollectRenderedSong()
    {
        var pending = pendingSongs;
        for (int i = 0; i < pending.Length; i++)
        {
            var song = pending[i];
            if (!song.Done && song.Samples is not null)
            {
                Complete(song);
                return;
            }
        }
    }

    /// <summary>Swaps the song's stand-in for its real clip wherever it sits, and starts it if it was waiting to play.</summary>
    private void Complete(PendingSong song)
    {
        song.Done = true;
        if (song.Failure is { } failure)
            Log.Warning("Sound: song '" + song.Name + "' could not be rendered (" + failure + "); it plays as silence");
        var clip = Device.CreateClip(song.Name, song.Samples!, SoundLibrary.SampleRate);
        var songs = backgroundSongs;
        for (int i = 0; i < songs.Length; i++)
        {
            if (ReferenceEquals(songs[i], song.StandIn))
                songs[i] = clip;
        }
        if (ReferenceEquals(waitSong, song.StandIn))
            waitSong = clip;
        if (ReferenceEquals(MusicClip, song.StandIn))
        {
            MusicClip = clip;
            if (musicWaitingForSong)
            {
                musicWaitingForSong = false;
                if (MusicOn)
                    MusicSource.Play(clip, loop: true);
            }
        }
        bool outstanding = false;
        for (int i = 0; i < pendingSongs.Length; i++)
            outstanding |= !pendingSongs[i].Done;
        songsOutstanding = outstanding;
    }

    /// <summary>The active object tagged "Player" (kept between calls while it stays so).</summary>
    private GameObject? FindListener()
    {
        var known = listener;
        if (IsAlive(known) && !known!.IsDestroyedOrPending && known.ActiveInHierarchy && known.CompareTag(Tags.Player))
            return known;
        listener = null;
        var roots = Scene.RootObjects;
        for (int i = 0; i < roots.Count && listener is null; i++)
            listener = FindTagged(roots[i].transform, Tags.Player);
        return listener;
    }

    private static GameObject? FindTagged(Transform t, string tag)
    {
        var go = t.gameObject;
        if (!go.ActiveSelf || go.IsDestroyedOrPending)
            return null;
        if (go.CompareTag(tag))
            return go;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var found = FindTagged(t.GetChild(i), tag);
            if (found is not null)
                return found;
        }
        return null;
    }
}
