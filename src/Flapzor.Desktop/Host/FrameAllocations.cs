using Flapzor.Desktop.Rendering;
using Flapzor.Desktop.Text;
using Flapzor.Engine;
using Flapzor.Foundation;
using Flapzor.GameFlow;

namespace Flapzor.Desktop.Host;

/// <summary>
/// What the window's frames allocate on the game thread during a mission, once its play has warmed up:
/// the bytes of the step and the draw of every frame that plays a mission from start to end. A frame in
/// which something grew (a pool made a copy, the renderer's streams or the fonts' sizes and glyphs grew)
/// or a log line was written is left out, as is any frame outside play (menus, panel switches).
/// </summary>
public sealed class FrameAllocations
{
    /// <summary>Frames of play before any is counted: pools, streams and glyphs reach their working size.</summary>
    public const int WarmupFrames = 300;

    private readonly FontLibrary? fonts;
    private readonly int thread = Environment.CurrentManagedThreadId;
    private int logs;
    private bool open, playingAtStart;
    private int playFrames;
    private int growth0, logs0;
    private long frameBytes, mark;

    public FrameAllocations(FontLibrary? fonts)
    {
        this.fonts = fonts;
        Log.Written += OnLog;
    }

    /// <summary>Frames counted (steady frames of play).</summary>
    public int SteadyFrames { get; private set; }

    /// <summary>Bytes the counted frames allocated, all together.</summary>
    public long SteadyFrameBytes { get; private set; }

    private void OnLog(LogEntry _)
    {
        if (Environment.CurrentManagedThreadId == thread)
            logs++;
    }

    private int Growth()
    {
        int n = SceneRenderer.Growths + OutlineGlyphs.Rendered + (fonts?.SizesWarmed ?? 0);
        if (PoolManager.pool is { } pools)
            foreach (var p in pools.Values)
                n += p.CreatedCount;
        return n;
    }

    private static bool Playing() => SceneInstance<GameManager>.Stored(Scene.Current) is { } gm && gm.curState == GameState.PLAYING;

    /// <summary>Starts measuring a stretch of the frame's own work (its step, then its draw).</summary>
    public void Resume()
    {
        if (!open)
        {
            open = true;
            frameBytes = 0;
            growth0 = Growth();
            logs0 = logs;
            playingAtStart = Playing();
        }
        mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends a stretch; with <paramref name="endOfFrame"/> the frame is judged and counted.</summary>
    public void Pause(bool endOfFrame)
    {
        if (!open)
            return;
        frameBytes += GC.GetAllocatedBytesForCurrentThread() - mark;
        if (!endOfFrame)
            return;
        open = false;
        bool playing = playingAtStart && Playing();
        playFrames = playing ? playFrames + 1 : 0;
        if (playing && playFrames > WarmupFrames && Growth() == growth0 && logs == logs0)
        {
            SteadyFrames++;
            SteadyFrameBytes += frameBytes;
        }
    }

    public void Stop() => Log.Written -= OnLog;
}
