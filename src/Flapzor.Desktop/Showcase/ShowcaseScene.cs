/*
 * Builds a scene with one component that synthesises a short tone in Start, then replays it from
 * Update through the host's audio device.
 */
using Flapzor.Desktop.Host;
using Flapzor.Engine;

namespace Flapzor.Desktop.Showcase;

/// <summary>The engine's visual check (--scene showcase).</summary>
public static class ShowcaseScene
{
    public const string SceneName = "Showcase";

    public static Scene Build(HostContext context)
    {
        var scene = new Scene(SceneName, context.Options.Seed);
        var go = new GameObject("Controller");
        go.AddComponent<BeepTest>().audio = context.Audio;
        return scene;
    }
}

public sealed class BeepTest : Component
{
    public IAudioDevice? audio;
    private AudioClip? clip;
    protected override void Start()
    {
        // Integer division gives 5512 samples, about a quarter of a second at 22050 per second.
        var s = new float[22050 / 4];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(2 * MathF.PI * 880 * i / 22050f);
        clip = audio!.CreateClip("beep", s, 22050);
    }
    protected override void Update()
    {
        // Plays on frames 10, 40, 70 and so on, so the interval follows the frame rate.
        if (Scene.FrameCount % 30 == 10) audio!.PlayOneShot(clip!, 1f, 1f);
    }
}
