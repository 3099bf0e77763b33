/*
 * Plays clips and music on the silent audio device and reads back its records: one-shots with
 * their volume and pitch, and the state of the single music voice through play, pause, resume and
 * stop.
 */
namespace Flapzor.Engine.Tests;

public class AudioTests
{
    [Fact]
    public void Null_device_is_silent_but_records_what_the_game_played()
    {
        var device = new NullAudioDevice();
        var hit = device.CreateClip("hit", new float[22050], 44100);
        var song = device.CreateClip("menu", new float[44100 * 3], 44100);
        // 22050 samples at 44100 per second last half a second.
        Assert.Equal(0.5f, hit.Length, 4);

        device.PlayOneShot(hit);
        device.PlayOneShot(hit, 0.8f, 1.2f);
        Assert.Equal(new[] { "hit", "hit" }, device.PlayedClipNames);
        Assert.Equal(new PlayedSound("hit", 0.8f, 1.2f), device.OneShots[1]);

        var music = device.Music;
        music.Play(song, loop: true);
        Assert.True(music.IsPlaying);
        Assert.Same(song, music.Clip);
        music.Pause();
        Assert.False(music.IsPlaying);
        music.Resume();
        Assert.True(music.IsPlaying);
        music.Stop();
        music.Resume(); // resuming a stopped voice does not restart it
        Assert.False(music.IsPlaying);
        // Only Play adds an entry; the two Resume calls do not.
        Assert.Equal(new[] { "menu" }, device.MusicPlays);
    }
}
