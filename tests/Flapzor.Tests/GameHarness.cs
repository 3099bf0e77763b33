using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Platform;

namespace Flapzor.Tests;

/// <summary>A temporary data folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flapzor-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>A real game scene built by <see cref="GameScene.Build"/>, stepped headless at 60 Hz.</summary>
internal sealed class GameHarness : IDisposable
{
    public GameHarness(PreferenceStore? store = null, SettableClock? clock = null, int seed = 7, GamePlatform? platform = null, IHaptics? haptics = null)
    {
        Clock = clock ?? new SettableClock();
        Store = store ?? new PreferenceStore();
        Audio = new NullAudioDevice();
        Context = new GameContext(Store, Clock, Audio, haptics ?? new NullHaptics(), new GameOptions { Seed = seed }, platform);
        Scene = GameScene.Build(Context);
        Runner = new HeadlessRunner(Scene);
    }

    public PreferenceStore Store { get; }
    public SettableClock Clock { get; }
    public NullAudioDevice Audio { get; }
    public GameContext Context { get; }
    public Scene Scene { get; }
    public HeadlessRunner Runner { get; }

    public GameManager Game
    {
        get
        {
            Scene.Current = Scene;
            return GameManager.Instance;
        }
    }

    public UIManager UI
    {
        get
        {
            Scene.Current = Scene;
            return UIManager.Instance;
        }
    }

    /// <summary>Runs the first frame (the start-up) and a few more so the services answer.</summary>
    public GameHarness Started(int frames = 3)
    {
        Runner.StepFrames(frames);
        return this;
    }

    public void Step(int frames = 1) => Runner.StepFrames(frames);

    public void StepSeconds(float seconds) => Runner.StepSeconds(seconds);

    public void Dispose()
    {
        Scene.Unload();
    }
}

internal static class LogAssert
{
    /// <summary>Asserts that each expected line occurs, in this order, among the captured messages.</summary>
    public static void InOrder(IReadOnlyList<LogEntry> entries, params string[] expected)
    {
        int from = 0;
        foreach (var line in expected)
        {
            int found = -1;
            for (int i = from; i < entries.Count; i++)
            {
                if (entries[i].Message == line)
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, "Expected log line not found in order: \"" + line + "\"\nLog:\n" + string.Join("\n", Messages(entries)));
            from = found + 1;
        }
    }

    public static List<string> Messages(IReadOnlyList<LogEntry> entries)
    {
        var list = new List<string>(entries.Count);
        foreach (var e in entries)
            list.Add(e.Message);
        return list;
    }
}
