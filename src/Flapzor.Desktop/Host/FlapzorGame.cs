using Flapzor.Desktop.Text;
using Flapzor.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GameTime = Microsoft.Xna.Framework.GameTime;

namespace Flapzor.Desktop.Host;

/// <summary>
/// The window: a MonoGame game stepping the scene at a fixed 60 Hz. Each Update writes the frame's
/// input and steps the scene once through <see cref="HostLoop"/>; each Draw renders the scene and
/// then its UI; under a software renderer the frame is presented after the next step (<see cref="FramePresenter"/>).
/// F11 toggles fullscreen. When the run is over (frame limit, the game quits) the last frame is
/// drawn, saved as PNG when --screenshot asks, presented, and the window closes.
/// </summary>
public sealed class FlapzorGame : Game
{
    private readonly HostContext context;
    private readonly GamepadHaptics? haptics;
    private readonly GraphicsDeviceManager graphics;
    private readonly int? frameLimit;
    private HostLoop? loop;
    private DesktopInput? input;
    private FrameRenderer? renderer;
    private FrameAllocations? allocations;
    private FramePresenter? presenter;
    private bool finishing;
    // Set when the window loses or regains focus; the scene hears of it at the start of the next frame.
    private readonly FocusSignals focus;
    private bool resizing;
    private int windowedWidth, windowedHeight;
    private readonly DesktopGameWindow gameWindow = new();

    /// <summary>The --window size, else the size the window had when the game last stored it, else the default.</summary>
    private static (int, int) StartSize(HostOptions o, PreferenceStore prefs)
    {
        if (o.WindowSizeGiven)
            return (o.WindowWidth, o.WindowHeight);
        int w = prefs.GetInt("PrefKeyWindowWidth", 0), h = prefs.GetInt("PrefKeyWindowHeight", 0);
        bool valid = w >= HostOptionsParser.MinWindowSide && h >= HostOptionsParser.MinWindowSide
            && w <= HostOptionsParser.MaxWindowSide && h <= HostOptionsParser.MaxWindowSide;
        return valid ? (w, h) : (o.WindowWidth, o.WindowHeight);
    }
    // The frame at which saving was first seen to fail; the notice stays up for a while after it.
    private int saveFailureFrame = -1;
    private const int SaveNoticeFrames = 8 * 60;

    public FlapzorGame(HostContext context, GamepadHaptics? haptics = null)
    {
        this.context = context;
        this.haptics = haptics;
        var o = context.Options;
        focus = new FocusSignals(scripted: o.Autoplay);
        frameLimit = o.FrameLimit ?? (o.ScreenshotPath is not null ? HostOptions.DefaultScreenshotFrames : null);
        shootWhenSettled = o.FrameLimit is null && o.ScreenshotPath is not null;
        if (shootWhenSettled)
            Log.Info($"--screenshot with no --frames or --seconds: taking it at the game's first settled frame (other scenes: after {HostOptions.DefaultScreenshotFrames} frames)");

        (windowedWidth, windowedHeight) = StartSize(o, context.Preferences);
        context.GameWindow = gameWindow;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedWidth,
            PreferredBackBufferHeight = windowedHeight,
            IsFullScreen = o.Fullscreen,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        IsMouseVisible = true;
        Window.Title = "Flapzor";
        Window.AllowUserResizing = true;
    }

    // --screenshot alone: the game scene is shot once it has settled (the splash, curtain and panels at
    // rest, then a second for the menu's own entrance), other scenes after the default frame count.
    private readonly bool shootWhenSettled;
    private int settledFrames;
    public const int SettledShotDelayFrames = 60, SettledShotMaxFrames = 60 * 30;

    private bool ReachedShotFrame()
    {
        if (loop is null)
            return false;
        if (!shootWhenSettled || loop.Scene.Name != Flapzor.GameFlow.GameScene.SceneName)
        {
            if (shootWhenSettled && loop.Scene.Name == Flapzor.Foundation.LoadingScene.SceneName)
                return false; // the game scene is on its way
            return frameLimit is int n && loop.Frames >= n;
        }
        settledFrames = Flapzor.GameFlow.GameScene.IsSettled(loop.Scene) ? settledFrames + 1 : 0;
        return settledFrames >= SettledShotDelayFrames || loop.Frames >= SettledShotMaxFrames;
    }

    /// <summary>The exception that stopped the run, if any.</summary>
    public Exception? Failure { get; private set; }

    /// <summary>True when --screenshot asked for a picture that could not be saved (logged).</summary>
    public bool ScreenshotFailed { get; private set; }

    public int ExitCode => Failure is not null || ScreenshotFailed ? HostApp.ExitFailure
        : context.ExitRequested ? context.RequestedExitCode : HostApp.ExitOk;

    public int BackBufferWidth => GraphicsDevice.PresentationParameters.BackBufferWidth;
    public int BackBufferHeight => GraphicsDevice.PresentationParameters.BackBufferHeight;

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        Deactivated += (_, _) =>
        {
            if (loop is not null) input?.ReleaseAll(loop.Input);
            focus.FocusLost();
        };
        Activated += (_, _) => focus.FocusRegained();
        base.Initialize();
    }

    protected override void LoadContent()
    {
        try
        {
            input = new DesktopInput(Window);
            presenter = new FramePresenter(GraphicsDevice, deferred: FramePresenter.IsSoftwareRenderer(GraphicsDevice.Adapter.Description));
            Rendering.MappedBuffers.Start(GraphicsDevice);
            renderer = new FrameRenderer(GraphicsDevice, context.Fonts ??= FontLibrary.Load());
            context.TextMeasurer = renderer.Ui.Measurer;
            context.SetScreenSize(BackBufferWidth, BackBufferHeight);
            var scene = SceneRegistry.Build(context.Options.SceneName, context);
            loop = new HostLoop(context, scene);
            allocations = new FrameAllocations(context.Fonts);
            Log.Info($"Window {BackBufferWidth}x{BackBufferHeight}{(graphics.IsFullScreen ? " fullscreen" : "")}, graphics {GraphicsDevice.Adapter.Description}"
                + (presenter.Deferred ? " (software renderer: each frame is presented after the next step)" : "")
                + $", {(GlThread.On ? "GL thread on" : "GL thread off")}, mapped buffers {Rendering.MappedBuffers.Status}");
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        renderer = null;
        Rendering.MappedBuffers.Stop();
        base.UnloadContent();
    }

    protected override void Update(GameTime gameTime)
    {
        if (finishing || loop is null || Failure is not null) return;
        allocations?.Resume();
        try
        {
            var state = loop.Input;
            input!.Write(state, BackBufferWidth, BackBufferHeight);
            context.SetScreenSize(BackBufferWidth, BackBufferHeight);
            if (state.GetKeyDown(Key.F11)) ToggleFullscreen();
            ApplyWindowRequests();
            haptics?.Tick(state.GamepadConnected);
            if (context.Replay is { IsPlayback: true } watched)
                StepWatched(watched, state);
            else
            {
                focus.Send(loop.Scene, IsActive);
                loop.Step();
            }
            if (loop.Finished || ReachedShotFrame())
                finishing = true;
        }
        catch (Exception e)
        {
            Fail(e);
        }
        allocations?.Pause(endOfFrame: false);
        base.Update(gameTime);
    }

    // --replay-from: the frames before it run unseen, as many per window frame as fit in this budget.
    // Most of the time goes to stepping; the picture still moves a dozen times a second, and Escape works.
    private const long SkipBudgetMs = 70;

    /// <summary>
    /// A replay is watched, not played: focus does not pause it, the watcher's keys do (Space or P pause,
    /// 1, 2 and 4 the speed, Escape closes it). The badge in the corner says so.
    /// </summary>
    private void StepWatched(ReplaySession watched, InputState state)
    {
        if (loop!.Frames == 0 && context.Options.ReplaySpeed is int speed) watched.StartAt(speed);
        int from = context.Options.ReplayFrom ?? 0;
        if (loop.Frames < from)
        {
            if (state.GetKeyDown(Key.Escape))
            {
                context.RequestExit(HostApp.ExitOk);
                return;
            }
            if (loop.Frames == 0) Window.Title = "Flapzor - replay (skipping to the mission)";
            long until = System.Diagnostics.Stopwatch.GetTimestamp() + SkipBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000;
            while (loop.Frames < from && !loop.Finished && System.Diagnostics.Stopwatch.GetTimestamp() < until)
                loop.Step();
            renderer!.Badge = watched.SkipBadge((int)(100L * loop.Frames / Math.Max(1, from)));
            renderer.BadgePaused = false;
            if (loop.Frames >= from) Window.Title = watched.WatchTitle;
            return;
        }
        if (watched.ReadWatcherKeys(state) || loop.Frames == 0) Window.Title = watched.WatchTitle;
        if (watched.StopRequested)
        {
            Log.Info("Replay closed by the watcher");
            context.RequestExit(HostApp.ExitOk);
            return;
        }
        for (int i = 0; i < watched.Speed && !watched.Paused && !loop.Finished; i++)
            loop.Step();
        renderer!.Badge = watched.WatchBadge;
        renderer.BadgePaused = watched.Paused;
    }

    /// <summary>The frame drawn last time is presented now, after this frame's step (see <see cref="FramePresenter"/>).</summary>
    protected override bool BeginDraw()
    {
        presenter?.PresentPending();
        // Right after the present nothing is queued: the moment to take note of the frames the driver finished.
        Rendering.MappedBuffers.BeginFrame();
        return base.BeginDraw();
    }

    protected override void EndDraw()
    {
        if (presenter is null)
        {
            base.EndDraw();
            return;
        }
        presenter.EndDraw();
        // The last frame of the run is not left waiting.
        if (finishing || Failure is not null)
            presenter.PresentPending();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (loop is null || renderer is null || Failure is not null)
        {
            if (Failure is not null) Exit();
            return;
        }
        allocations?.Resume();
        try
        {
            renderer.Notice = SaveNotice();
            if (finishing && context.Options.ScreenshotPath is string path)
                ScreenshotFailed = !renderer.SaveScreenshot(loop.Scene, path, BackBufferWidth, BackBufferHeight);
            renderer.Draw(loop.Scene, BackBufferWidth, BackBufferHeight);
        }
        catch (Exception e)
        {
            Fail(e);
        }
        allocations?.Pause(endOfFrame: true);
        base.Draw(gameTime);
        if (finishing || Failure is not null)
        {
            loop.FillSummary(context.Summary);
            FillAllocations(context.Summary);
            Log.Info($"Window run done: {loop.Frames} frames, mean step {loop.MeanFrameMs:0.000} ms, worst {loop.WorstFrameMs:0.000} ms");
            Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (loop is not null && !finishing)
        {
            loop.FillSummary(context.Summary);
            FillAllocations(context.Summary);
        }
        allocations?.Stop();
        base.OnExiting(sender, args);
    }

    private void FillAllocations(RunSummary summary)
    {
        if (allocations is null)
            return;
        summary.SteadyFrames = allocations.SteadyFrames;
        summary.SteadyFrameBytes = allocations.SteadyFrameBytes;
    }

    /// <summary>
    /// Once saving fails, the player is told so, with the folder, for a few seconds (the log has the
    /// details, and the run's exit code says it too).
    /// </summary>
    private string? SaveNotice()
    {
        var prefs = context.Preferences;
        if (prefs.FailedSaves == 0 || loop is null) return null;
        if (saveFailureFrame < 0) saveFailureFrame = loop.Frames;
        if (loop.Frames - saveFailureFrame > SaveNoticeFrames) return null;
        return $"Progress cannot be saved: the folder {context.DataFolder} cannot be written ({prefs.FirstSaveError}). " +
               "What you win now is lost when the game closes.";
    }

    private void ToggleFullscreen()
    {
        presenter?.PresentPending();
        if (!graphics.IsFullScreen)
        {
            windowedWidth = BackBufferWidth;
            windowedHeight = BackBufferHeight;
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        resizing = true;
        try { graphics.ApplyChanges(); }
        finally { resizing = false; }
        Log.Info($"Fullscreen {(graphics.IsFullScreen ? "on" : "off")}: {BackBufferWidth}x{BackBufferHeight}");
    }

    /// <summary>What the game asked of the window since the last frame: fullscreen on or off, a new size.</summary>
    private void ApplyWindowRequests()
    {
        if (gameWindow.TakeFullscreen(out bool on) && on != graphics.IsFullScreen)
            ToggleFullscreen();
        if (gameWindow.TakeSize(out int w, out int h) && !graphics.IsFullScreen && (w != BackBufferWidth || h != BackBufferHeight))
        {
            presenter?.PresentPending();
            resizing = true;
            try
            {
                graphics.PreferredBackBufferWidth = w;
                graphics.PreferredBackBufferHeight = h;
                graphics.ApplyChanges();
            }
            finally { resizing = false; }
            Log.Info($"Window resized to {BackBufferWidth}x{BackBufferHeight}");
        }
        gameWindow.Fullscreen = graphics.IsFullScreen;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (b.Width == BackBufferWidth && b.Height == BackBufferHeight) return;
        presenter?.PresentPending();
        resizing = true;
        try
        {
            graphics.PreferredBackBufferWidth = b.Width;
            graphics.PreferredBackBufferHeight = b.Height;
            graphics.ApplyChanges();
        }
        finally { resizing = false; }
    }

    private void Fail(Exception e)
    {
        if (Failure is null)
        {
            Failure = e;
            Log.Error("The window run stops on an error: " + e);
        }
        Exit();
    }
}
