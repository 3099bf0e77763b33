/*
 * Checks how SoundManager loads its clips and plays effects and music under the player's settings,
 * then the engine sounds of an aircraft in flight. Most tests build a Rig, a bare scene whose
 * silent device and haptics record what was asked of them. RecordingDevice wraps the silent device
 * so that songs render on worker threads, and GatedRig holds those workers back until a test opens
 * the gate. Frames must then be stepped, because finished songs become clips on the main thread.
 */
using System.Reflection;
using Flapzor.Content;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Services;

namespace Flapzor.Tests.Services;

public class SoundManagerTests
{
    /// <summary>A bare scene with a game context and one sound manager that loads the library as it wakes.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(IAudioDevice? audio = null, bool hapticsSupported = true, Func<string, float[]>? songRenderer = null)
        {
            Audio = audio ?? new NullAudioDevice();
            Haptics = new NullHaptics(hapticsSupported);
            Context = new GameContext(new PreferenceStore(), new SettableClock(), Audio, Haptics);
            Scene = new Scene("SoundTest", 5);
            // The context has to be on the scene before the manager wakes, since the manager makes
            // its clips through the scene's audio device.
            Scene.SetService(Context);
            var go = new GameObject(SoundManager.ObjectName);
            // Adding a component to an active object would wake it at once and load the library.
            // Keeping the object inactive leaves room to put songRenderer in place first.
            go.SetActive(false);
            Sound = go.AddComponent<SoundManager>();
            if (songRenderer is not null)
                Sound.songRenderer = songRenderer;
            go.SetActive(true);
            Runner = new HeadlessRunner(Scene);
        }

        public IAudioDevice Audio { get; }
        /// <summary>
        /// Usable only when the rig was built without a device of its own; with a RecordingDevice
        /// this cast throws, and those tests read device.Inner instead.
        /// </summary>
        public NullAudioDevice Null => (NullAudioDevice)Audio;
        public NullHaptics Haptics { get; }
        public GameContext Context { get; }
        public Scene Scene { get; }
        public SoundManager Sound { get; }
        public HeadlessRunner Runner { get; }

        /// <summary>
        /// The manager reads these settings when it is asked to play, so a change counts from the
        /// next call on.
        /// </summary>
        public void Set(string key, bool on) => Context.Prefs.SetInt(key, on ? 1 : 0);

        public void Dispose() => Scene.Unload();
    }

    /// <summary>A device that is not the silent one (so songs render on workers) and notes where each clip was made.</summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public readonly NullAudioDevice Inner = new();
        public readonly List<(string Name, int Thread)> Created = new();

        public AudioClip CreateClip(string name, float[] monoSamples, int sampleRate)
        {
            // Clips could be requested from a worker as well as from the main thread, and a List
            // does not stand concurrent adds. The thread id lets tests prove where a clip was
            // made.
            lock (Created)
                Created.Add((name, Environment.CurrentManagedThreadId));
            return Inner.CreateClip(name, monoSamples, sampleRate);
        }

        public void PlayOneShot(AudioClip clip, float volume = 1, float pitch = 1) => Inner.PlayOneShot(clip, volume, pitch);
        public IMusicSource Music => Inner.Music;
        public IAudioSource CreateSource(string name) => Inner.CreateSource(name);
    }

    [Fact]
    public void Waking_fills_every_clip_field_with_the_library_clip_of_that_name_made_through_the_scene_device()
    {
        var device = new RecordingDevice();
        using var rig = new Rig(device);
        var sound = rig.Sound;
        int mainThread = Environment.CurrentManagedThreadId;

        // Reflection ties each public clip field to the library by name, so a field cannot be
        // added or renamed without a library clip of exactly the same name. The song array has
        // another type and is compared separately, in order.
        var fields = typeof(SoundManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip)).ToList();
        // Without a lower bound, a filter that found no fields would let the loop below pass
        // without checking anything.
        Assert.True(fields.Count >= 26);
        foreach (var f in fields)
        {
            var clip = (AudioClip?)f.GetValue(sound);
            Assert.True(clip is not null, f.Name + " is empty");
            Assert.Equal(f.Name, clip!.Name);
            Assert.True(SoundLibrary.IsKnown(clip.Name), f.Name);
        }
        Assert.Equal(SoundLibrary.BackgroundSongNames, sound.backgroundSongs.Select(c => c.Name));

        // Effects are real at once, made on this thread: the boss alarm's length times its sequence.
        Assert.Equal(SoundLibrary.DurationSeconds(SoundLibrary.GetClipSamples(SoundLibrary.AlarmBoss)), sound.alamrBossSound!.Length, 3);
        foreach (string name in SoundLibrary.ClipNames)
        {
            // DashWhoosh is exempt here; the flight test at the end finds it on the aircraft's
            // DashComp.
            if (name != SoundLibrary.DashWhoosh)
                Assert.Contains((name, mainThread), device.Created);
        }
    }

    [Fact]
    public void A_manager_made_on_demand_has_no_clips_and_plays_nothing()
    {
        var haptics = new NullHaptics(true);
        var ctx = new GameContext(new PreferenceStore(), new SettableClock(), new NullAudioDevice(), haptics);
        var scene = new Scene("Bare", 1);
        scene.SetService(ctx);
        try
        {
            // No manager was added to this scene, so Instance creates one; the second call must
            // return that same object.
            var sound = SoundManager.Instance;
            Assert.Equal(SoundManager.ObjectName, sound.gameObject.name);
            Assert.Same(sound, SoundManager.Instance);
            Assert.Null(sound.buttonClickSound);
            Assert.Null(sound.waitSong);
            Assert.Empty(sound.backgroundSongs);

            // The argument and the buttonClickSound field are both null here and so compare equal.
            // The empty impact list at the end shows that a missing clip is not taken for a button
            // click.
            sound.PlaySfx(sound.buttonClickSound);
            sound.PlayRandomBackgroundMusic();
            sound.ResumeBackgroundMusic();
            Assert.Equal(0, ((NullAudioDevice)ctx.Audio).OneShotCount);
            Assert.Empty(((NullAudioDevice)ctx.Audio).MusicPlays);
            Assert.Empty(haptics.Impacts);
        }
        finally
        {
            // There is no Rig to clean up, so the scene is unloaded even when an assertion throws.
            // Otherwise the static Instance could lead a later test back to it.
            scene.Unload();
        }
    }

    [Theory]
    [InlineData(true, true, true, 1, true)]
    [InlineData(false, true, true, 0, true)] // effects off: the click still gives its haptic
    [InlineData(true, false, true, 1, false)]
    [InlineData(true, true, false, 1, false)] // no haptics on this device
    [InlineData(false, false, true, 0, false)]
    public void Button_click_gives_a_medium_haptic_and_a_sound_each_by_its_own_setting(bool sfx, bool haptics, bool supported, int sounds, bool impact)
    {
        using var rig = new Rig(hapticsSupported: supported);
        rig.Set(Constants.PrefKeySoundFx, sfx);
        rig.Set(Constants.PrefKeyHaptics, haptics);
        var sound = rig.Sound;

        // PlaySfx takes pitch before volume, whereas PlayedSound lists volume before pitch; the
        // differing values 1.2 and 0.5 would expose a swap.
        sound.PlaySfx(sound.buttonClickSound, 1.2f, 0.5f);

        Assert.Equal(sounds, rig.Null.OneShotCount);
        if (sounds > 0)
            Assert.Equal(new PlayedSound(SoundLibrary.ButtonClick, 0.5f, 1.2f), rig.Null.OneShots[0]);
        Assert.Equal(impact ? new[] { HapticStrength.Medium } : Array.Empty<HapticStrength>(), rig.Haptics.Impacts);

        sound.PlaySfx(sound.popSound); // any other clip: no haptic
        Assert.Equal(impact ? 1 : 0, rig.Haptics.Impacts.Count);
    }

    [Fact]
    public void Random_effect_takes_one_of_the_clips_at_the_effects_voice_pitch_and_volume_and_obeys_the_setting()
    {
        using var rig = new Rig();
        var sound = rig.Sound;
        // PlayRandomizeSfx takes no pitch or volume and uses what the effects voice was last
        // given, so this call sets both. The record is then cleared to leave only the random plays
        // to count.
        sound.PlaySfx(sound.popSound, 1.5f, 0.4f);
        rig.Null.ClearRecord();

        var seen = new HashSet<string>();
        // With two equally likely clips, the chance that 40 picks miss one of them is 2 × 0.5^40,
        // about 2e-12.
        for (int i = 0; i < 40; i++)
            sound.PlayRandomizeSfx(sound.tickSound, sound.tockSound);
        Assert.Equal(40, rig.Null.OneShotCount);
        foreach (var played in rig.Null.OneShots)
        {
            Assert.Equal(0.4f, played.Volume);
            Assert.Equal(1.5f, played.Pitch);
            seen.Add(played.ClipName);
        }
        Assert.Equal(new HashSet<string> { SoundLibrary.Tick, SoundLibrary.Tock }, seen);

        rig.Set(Constants.PrefKeySoundFx, false); // read at the moment of playing
        sound.PlayRandomizeSfx(sound.tickSound, sound.tockSound);
        sound.PlayRandomizeSfx();
        Assert.Equal(40, rig.Null.OneShotCount);
    }

    [Fact]
    public void With_music_off_the_wait_song_is_set_but_silent_and_turning_music_on_starts_a_random_song()
    {
        using var rig = new Rig();
        var sound = rig.Sound;
        rig.Set(Constants.PrefKeyMusic, false);

        sound.PlayBackgroundMusic(sound.waitSong, 0.2f);
        sound.ResumeBackgroundMusic();
        sound.PlayRandomBackgroundMusic();

        // While music is off, a random request changes neither the clip nor the index, so the wait
        // song stays chosen.
        Assert.Same(sound.waitSong, sound.MusicClip);
        Assert.Empty(rig.Null.MusicPlays);
        Assert.False(sound.MusicSource.IsPlaying);
        Assert.Equal(0, sound.currentBkgMusicIndex);

        // The music toggle turns the setting on and asks for a random song.
        rig.Set(Constants.PrefKeyMusic, true);
        sound.PlayRandomBackgroundMusic(0.3f);

        // The index starts at 0 and a pick never equals the current index, so index 1 is expected.
        // More than two background songs in the library would turn this into a matter of chance.
        Assert.Equal(new[] { SoundLibrary.BackgroundSong2 }, rig.Null.MusicPlays);
        Assert.Same(sound.backgroundSongs[1], sound.MusicClip);
        Assert.Same(sound.backgroundSongs[1], sound.MusicSource.Clip);
        Assert.True(((NullAudioSource)sound.MusicSource).IsLooping);
        Assert.Equal(1f, sound.MusicSource.Volume);

        sound.StopBackgroundMusic();
        Assert.False(sound.MusicSource.IsPlaying);
        sound.ResumeBackgroundMusic(); // the voice keeps its clip and starts it over
        Assert.Equal(new[] { SoundLibrary.BackgroundSong2, SoundLibrary.BackgroundSong2 }, rig.Null.MusicPlays);

        // Volumes outside 0 to 1 are clamped to the nearer end: 1.7 becomes 1 and -0.5 becomes 0.
        sound.SetBackgroundMusicVolume(1.7f);
        Assert.Equal(1f, sound.MusicSource.Volume);
        sound.SetBackgroundMusicVolume(-0.5f);
        Assert.Equal(0f, sound.MusicSource.Volume);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void Random_songs_never_repeat_back_to_back_and_the_first_pick_is_never_song_zero(int songCount)
    {
        using var rig = new Rig();
        var sound = rig.Sound;
        var songs = new AudioClip[songCount];
        for (int i = 0; i < songCount; i++)
            songs[i] = rig.Audio.CreateClip("song" + i, new float[10], SoundLibrary.SampleRate);
        // Short silent clips replace the library songs, so the test controls how many there are
        // and can recognise each by its number.
        sound.backgroundSongs = songs;

        var picks = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            sound.PlayRandomBackgroundMusic();
            picks.Add(sound.currentBkgMusicIndex);
            Assert.Same(songs[sound.currentBkgMusicIndex], sound.MusicSource.Clip);
        }

        Assert.NotEqual(0, picks[0]);
        for (int i = 1; i < picks.Count; i++)
            Assert.NotEqual(picks[i - 1], picks[i]);
        // With two songs the picks can only alternate 1, 0, 1, 0. With four, each pick has three
        // choices, and the chance of never hearing a given song in 60 picks is about (2/3)^60, or
        // 3e-11.
        Assert.Equal(songCount, picks.Distinct().Count());
        Assert.Equal(picks.Select(p => "song" + p), rig.Null.MusicPlays);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)] // at the minimum hearing distance
    [InlineData(6f, 0.5f)]
    [InlineData(10f, 0f)] // at the maximum
    [InlineData(25f, 0f)]
    public void Clip_at_a_position_fades_linearly_between_the_hearing_distances(float distance, float volume)
    {
        using var rig = new Rig();
        var player = new GameObject("Aircraft") { tag = Tags.Player };
        // The listener stands 5 units from the origin on purpose. Measured from the origin, the
        // row with distance 0 would give (10 - 5) / (10 - 2) = 0.625 instead of 1.
        player.transform.position = new Vector3(3f, 0f, 4f);
        var decoy = new GameObject("Far") { tag = Tags.Player };
        decoy.SetActive(false); // an inactive one is not the listener

        rig.Sound.PlayClipAtPosition(rig.Sound.explosionSound, player.transform.position + new Vector3(0f, 0f, distance), 2f, 10f);

        // Volume is (maximum - distance) / (maximum - minimum), held between 0 and 1: at distance
        // 6 that is 4 / 8 = 0.5. A sound out of earshot is still recorded once, at volume 0.
        var played = Assert.Single(rig.Null.OneShots);
        Assert.Equal(SoundLibrary.Explosion, played.ClipName);
        Assert.Equal(volume, played.Volume, 4);

        rig.Set(Constants.PrefKeySoundFx, false);
        rig.Sound.PlayClipAtPosition(rig.Sound.explosionSound, Vector3.Zero, 2f, 10f);
        Assert.Single(rig.Null.OneShots);
    }

    /// <summary>A rig on a real-like device whose songs render on workers once <paramref name="gate"/> opens (0.1 s of silence each).</summary>
    private static Rig GatedRig(RecordingDevice device, ManualResetEventSlim gate) =>
        new(device, songRenderer: _ =>
        {
            // The time limit keeps a worker from blocking forever when a test fails before it
            // opens the gate.
            gate.Wait(TimeSpan.FromSeconds(20));
            return new float[SoundLibrary.SampleRate / 10];
        });

    private static void StepUntilSongsLoaded(Rig rig)
    {
        // Frames step until the workers' songs have arrived (a condition, however busy the machine is).
        SpinWait.SpinUntil(() =>
        {
            // The condition runs on the calling thread, so the frames, and the clips made in them,
            // belong to the test's main thread. Callers open the gate first, or the workers
            // deliver nothing until their wait runs out.
            rig.Runner.Step();
            return !rig.Sound.SongsLoading;
        }, TimeSpan.FromSeconds(60));
        Assert.False(rig.Sound.SongsLoading);
    }

    [Fact]
    public void A_song_asked_for_while_it_renders_starts_when_ready_on_the_main_thread()
    {
        using var gate = new ManualResetEventSlim(false);
        var device = new RecordingDevice();
        using var rig = GatedRig(device, gate);
        var sound = rig.Sound;
        int mainThread = Environment.CurrentManagedThreadId;
        // While the song renders, waitSong holds a provisional clip. Loading puts a different
        // object in the field, and the reference kept here shows that the exchange took place.
        var standIn = sound.waitSong!;

        sound.PlayBackgroundMusic(sound.waitSong, 0.2f);
        rig.Runner.StepFrames(5);
        // With the gate shut the request is only remembered: the clip is chosen, but the device
        // has been asked to play nothing.
        Assert.True(sound.SongsLoading);
        Assert.Empty(device.Inner.MusicPlays);
        Assert.Same(standIn, sound.MusicClip);

        gate.Set();
        StepUntilSongsLoaded(rig);

        Assert.Equal(new[] { SoundLibrary.WaitSong }, device.Inner.MusicPlays);
        Assert.NotSame(standIn, sound.waitSong);
        // The request was made with the provisional clip, so the manager has to carry it over to
        // the rendered one in both MusicClip and the voice, keeping the requested volume of 0.2.
        Assert.Same(sound.waitSong, sound.MusicClip);
        Assert.Same(sound.waitSong, sound.MusicSource.Clip);
        Assert.Equal(0.2f, sound.MusicSource.Volume);
        Assert.All(sound.backgroundSongs, s => Assert.Equal(0.1f, s.Length, 3));
        // Only the samples are rendered on workers; each song's clip must still be created on the
        // main thread.
        foreach (string song in SoundLibrary.SongNames)
            Assert.Contains((song, mainThread), device.Created);
    }

    [Fact]
    public void A_song_stopped_while_it_renders_does_not_start_but_stays_on_the_voice()
    {
        using var gate = new ManualResetEventSlim(false);
        var device = new RecordingDevice();
        using var rig = GatedRig(device, gate);
        var sound = rig.Sound;

        sound.PlayRandomBackgroundMusic();
        // Stopping cancels the pending start but not the choice. Once loaded, the rendered song
        // sits on the voice in silence until Resume starts it.
        sound.StopBackgroundMusic();
        gate.Set();
        StepUntilSongsLoaded(rig);

        Assert.Empty(device.Inner.MusicPlays);
        Assert.Same(sound.backgroundSongs[1], sound.MusicClip);
        sound.ResumeBackgroundMusic();
        Assert.Equal(new[] { SoundLibrary.BackgroundSong2 }, device.Inner.MusicPlays);
    }

    [Theory]
    [InlineData(SoundLibrary.EngineHum)]
    [InlineData(SoundLibrary.RotorChop)]
    public void Engine_loops_are_seamless(string loop)
    {
        float[] s = SoundLibrary.GetClipSamples(loop);
        Assert.True(SoundLibrary.IsLoop(loop));
        Assert.Contains(loop, SoundLibrary.LoopNames);
        // Loops are listed apart from the one-shot clips, so code that walks ClipNames does not
        // meet them.
        Assert.DoesNotContain(loop, SoundLibrary.ClipNames);
        Assert.InRange(SoundLibrary.DurationSeconds(s), 0.5, 2);

        float peak = 0, maxStep = 0;
        double sum = 0;
        for (int i = 0; i < s.Length; i++)
        {
            Assert.True(float.IsFinite(s[i]));
            peak = Math.Max(peak, Math.Abs(s[i]));
            sum += s[i];
            // Records the largest jump between neighbouring samples inside the loop. The jump from
            // the last sample back to the first is held to that limit below, because a bigger one
            // would be heard as a click on every round.
            if (i > 0) maxStep = Math.Max(maxStep, Math.Abs(s[i] - s[i - 1]));
        }
        Assert.InRange(peak, 0.4f, 0.9f);
        // A mean close to zero keeps the wave centred, without a constant offset that would eat
        // into the headroom.
        Assert.InRange(sum / s.Length, -0.01, 0.01);
        // Around the joint the signal moves no more than anywhere inside, and it starts near zero.
        Assert.True(Math.Abs(s[0] - s[^1]) <= maxStep, $"joint {Math.Abs(s[0] - s[^1])}, largest step {maxStep}");
        Assert.InRange(s[0], -0.03f, 0.03f);
    }

    [Fact]
    public void The_player_aircraft_hums_on_its_own_voice_while_flying_and_whooshes_on_a_dash()
    {
        using var h = Harness.Flight().Started().Playing();
        h.Step(2);
        var player = h.Player;

        Assert.Equal(SoundLibrary.EngineHum, player.engineAudioClip?.Name);
        // The engine has a looping source of its own, apart from the music voice and the one-shot
        // effects, so it can be checked and stopped on its own.
        var voice = Assert.IsType<NullAudioSource>(player.engineAudioSource);
        Assert.True(voice.IsPlaying);
        Assert.True(voice.IsLooping);
        Assert.Same(player.engineAudioClip, voice.Clip);
        Assert.Equal(Character.EngineVolume, voice.Volume);

        var dash = player.GetComponent<DashComp>()!;
        Assert.Equal(SoundLibrary.DashWhoosh, dash.dashSoundClip?.Name);
        var audio = (NullAudioDevice)h.Context.Audio;
        // Clears what was played since the flight began, so the whoosh found below must come from
        // this dash.
        audio.ClearRecord();
        dash.Dash(player.transform.forward);
        Assert.Contains(SoundLibrary.DashWhoosh, audio.PlayedClipNames);

        // Every copy of the templates shares the clips made once through the scene's device.
        Assert.Same(player.engineAudioClip, SoundLibrary.Clip(h.Context.Audio, SoundLibrary.EngineHum));

        // A destroyed aircraft takes its engine with it (a new one is spawned for every mission).
        EngineObject.Destroy(player.gameObject);
        // Gives the destruction a frame to take effect before the voice is checked.
        h.Step();
        Assert.False(voice.IsPlaying);
    }
}
