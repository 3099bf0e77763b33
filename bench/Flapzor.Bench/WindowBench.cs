/*
 * Measures how long the game's window frames take and what they allocate, by running the real game
 * loop in a child process and passing the figures back as text. RunInChild starts this same
 * assembly again with the argument "window", reads its output and parses one tagged line; RunHere
 * is the child's side, which runs a BenchGame to its end and prints that line. Inside BenchGame
 * the MonoGame loop calls Update, BeginDraw, Draw and EndDraw in turn, and they share the frame
 * number, the clock readings and the running sums. Update takes the baselines and steps the game,
 * Draw adds its own share and moves the frame number on. After the warm-up and the measured
 * frames, Draw hands over to a list of stages, each starting with one game or UI action, and the
 * last stage ends the run.
 */
using System.Diagnostics;
using System.Globalization;
using Flapzor.Desktop.Host;
using Flapzor.Desktop.Text;
using Flapzor.Engine;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;

namespace Flapzor.Bench;

/// <summary>
/// The window frame at mission 200 through the real renderer (MonoGame, GL; under Xvfb the software
/// renderer): the game step and the draw build, the bytes they allocate, the frame rate; then the
/// results screen, the switch from it back to the menu and the panel openings, each with its worst
/// frame. Runs in a child process under xvfb-run when no display is set.
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// The order of the fields is the order of the numbers in the tagged line, so RunHere and Parse
    /// must change together with it. worstSwitch comes last because stage names contain spaces. It
    /// names the stage that held switchWorstStepMs, which need not be the stage that held
    /// switchWorstMs.
    /// </summary>
    public readonly record struct Result(double bytesPerFrame, double stepMs, double drawMs, double fps, double switchWorstMs, double switchWorstStepMs, string worstSwitch);

    /// <summary>
    /// Upper case keeps this line apart from the report lines, which start with a lower-case
    /// "window" and are compared ordinally in RunInChild.
    /// </summary>
    public const string ResultTag = "WINDOW-RESULT";

    /// <summary>Runs the window bench in a child process (under xvfb-run when there is no display) and reads its result.</summary>
    public static Result? RunInChild()
    {
        var self = typeof(WindowBench).Assembly.Location;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // With a display the child is started through dotnet directly. Without one, xvfb-run must
        // be on the path, and its absence gives a null result and a message rather than an
        // exception.
        string? xvfb = display ? null : FindOnPath("xvfb-run");
        if (!display && xvfb is null)
        {
            Console.WriteLine("window frame: not measured (no display and no xvfb-run)");
            return null;
        }
        // Both streams are redirected, so nothing the child writes reaches the console unless the
        // code below prints it.
        var psi = new ProcessStartInfo(display ? "dotnet" : xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display)
        {
            // -a lets xvfb-run choose a free display number, so parallel runs do not collide. The
            // value after -s is one argument although it holds spaces, since xvfb-run passes it on
            // to the X server; the 1280x1024 screen has room for the 540x960 window.
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("window");
        using var p = Process.Start(psi)!;
        // The error stream is drained in the background while the loop below blocks on standard
        // output. Reading them one after the other could deadlock: a child with a full error pipe
        // stops, and its output then never ends.
        var err = p.StandardError.ReadToEndAsync();
        Result? result = null;
        string? line;
        var lines = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            // Three ways for a line: the tagged one becomes the result, report lines are echoed as
            // they come, and the rest is kept for the failure message. The single slow-frame
            // lines, with five spaces before "frame", go with the rest, so a good run does not
            // show them.
            if (line.StartsWith(ResultTag, StringComparison.Ordinal))
                result = Parse(line);
            else if (line.StartsWith("window", StringComparison.Ordinal) && !line.StartsWith("window     frame", StringComparison.Ordinal))
                Console.WriteLine(line);
            else
                lines.Add(line);
        }
        // The output has ended by now, but the process may still be closing; ExitCode can be read
        // only after it has exited.
        p.WaitForExit();
        if (result is null)
        {
            // A run that gave no tagged line is explained by its exit code, the last 15 kept lines
            // and the child's error text, where RunHere writes the exception.
            Console.WriteLine($"window frame: not measured (the window run exited with {p.ExitCode})");
            foreach (var l in lines.TakeLast(15))
                Console.WriteLine("  " + l);
            Console.WriteLine(err.Result);
        }
        return result;
    }

    /// <summary>
    /// Sequential layout with two 64-bit fields matches the C timespec of 64-bit Linux, which
    /// clock_gettime fills in place; the order of the fields must stay.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long sec, nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>CPU time of the calling thread in milliseconds (Linux), or -1: unlike the wall clock it
    /// does not count the time a busy machine keeps the thread waiting.</summary>
    internal static double ThreadCpuMs()
    {
        try
        {
            const int ClockThreadCpuTime = 3;
            // Seconds and nanoseconds both become milliseconds: 2 s and 500,000,000 ns give 2000 +
            // 500 = 2500. Callers use the difference of two readings taken on one thread, so where
            // the clock is missing both are -1 and the difference is 0.
            return ClockGetTime(ClockThreadCpuTime, out var ts) == 0 ? ts.sec * 1000.0 + ts.nsec / 1e6 : -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    /// <summary>
    /// Returns the first match in the order of PATH, which is split at the colon as on Unix, or
    /// null when no directory holds the file.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f))
                return f;
        }
        return null;
    }

    /// <summary>
    /// Reads back what RunHere wrote. "WINDOW-RESULT 0 3.2 4.1 120 18.5 9.7 results -&gt; menu"
    /// splits into ten parts: part 0 is the tag, parts 1 to 6 are the numbers, and parts 7 to 9 are
    /// joined again with spaces to "results -&gt; menu".
    /// </summary>
    private static Result Parse(string line)
    {
        var parts = line.Split(' ');
        // The invariant culture mirrors the writing side, so a machine with a decimal comma reads
        // the same numbers.
        double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new Result(D(1), D(2), D(3), D(4), D(5), D(6), parts.Length > 7 ? string.Join(' ', parts.Skip(7)) : "");
    }

    /// <summary>In the child: the window run itself.</summary>
    /// <param name="mission">The mission shown (its chapter picks the ground theme).</param>
    public static int RunHere(int mission = 200)
    {
        // As the game does, before the GL context exists.
        GlThread.Apply();
        using var game = new BenchGame(mission);
        // Blocks until the game calls Exit, which happens after the last stage, after the measured
        // frames when the switches are turned off, or after a failure.
        game.Run();
        if (game.Failure is not null)
        {
            // The parent keeps this stream and prints it when no result line came; the line below
            // is therefore not written after a failure.
            Console.Error.WriteLine(game.Failure);
            return 1;
        }
        var r = game.Outcome;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultTag} {r.bytesPerFrame} {r.stepMs} {r.drawMs} {r.fps} {r.switchWorstMs} {r.switchWorstStepMs} {r.worstSwitch}"));
        return 0;
    }

    /// <summary>
    /// The frame number decides the phase: 0 to 299 is the drawn warm-up, 300 to 899 is measured,
    /// and from 900 on the stages run. Sums grow only in the measured frames, while the worst
    /// values belong to the stages.
    /// </summary>
    private sealed class BenchGame : Game
    {
        private const int Width = 540, Height = 960;
        private const int Warmup = 300, Measured = 600;
        // Switch frames slower than this are listed with what they did (FLAPZOR_SLOW_FRAME_MS to change it).
        private static readonly double SlowFrameMs =
            double.TryParse(Environment.GetEnvironmentVariable("FLAPZOR_SLOW_FRAME_MS"), CultureInfo.InvariantCulture, out var ms) ? ms : 25;
        /// <summary>
        /// Setting the variable does more than move the limit: it also turns on the heap and
        /// collection lines and keeps the profiler attached during the stages. A value that is not
        /// a number leaves the limit at 25 ms but still turns these on.
        /// </summary>
        private static readonly bool ListSlowFrames = Environment.GetEnvironmentVariable("FLAPZOR_SLOW_FRAME_MS") is not null;
        private (object? what, double ms) lastTop;
        private string lastTopParts = "";
        private readonly FrameCosts costs = new() { Prefix = "window " };
        private readonly GraphicsDeviceManager graphics;
        private FrameRenderer? renderer;
        /// <summary>
        /// Static because PoolCopies is static and reads it; until LoadContent has filled it, it
        /// counts as no sizes warmed.
        /// </summary>
        private static FontLibrary? fontLibrary;
        private Scene? scene;
        private HeadlessRunner? run;
        private int frame;
        /// <summary>
        /// bytes sums only the steady frames and is divided by steadyFrames, whereas the tick sums
        /// take in all measured frames and are divided by Measured.
        /// </summary>
        private long bytes, stepTicks, drawTicks, frameTicks0;
        private long frameStartBytes, frameBytes, stepped0;
        /// <summary>
        /// Holds at most 40 lines, enough to show a pattern without growing the list; they are
        /// printed after the measured frames so that console output does not fall between them.
        /// </summary>
        private readonly List<string> allocatingFrames = new(40);
        private int frameCopies, steadyFrames;

        /// <summary>
        /// A running count whose value alone means nothing: Update reads it before the step, Draw
        /// reads it again after the drawing, and a frame is steady when both are equal.
        /// </summary>
        private static int PoolCopies()
        {
            // Copies made by pools, and the renderer's and fonts' caches growing: not the steady state.
            int n = Flapzor.Desktop.Rendering.SceneRenderer.Growths + (fontLibrary?.SizesWarmed ?? 0);
            var pools = Flapzor.Foundation.PoolManager.pool;
            if (pools is not null)
                foreach (var p in pools.Values)
                    n += p.CreatedCount;
            return n;
        }
        private long sceneTicks, uiTicks, sceneBytes, uiBytes, stepBytes;
        /// <summary>
        /// Sums of the times the scene renderer reports for its own parts. The fields ending in
        /// GlMs below hold the share of the same parts spent in the GL driver, so that the report
        /// can subtract one from the other.
        /// </summary>
        private double gatherMs, helperMs, submitMs, quadMs, textMs;
        private double placeMs, submitGlMs, quadGlMs, textGlMs, uiGlMs, lastUiGlMs;
        /// <summary>
        /// A maximum over the measured frames, not a sum like its neighbours.
        /// </summary>
        private int slicesMax;
        private long meshes, culled, texts, vertices, triangles, pictures, uiItems, uiCalls, particles, particlesCulled, simpler;
        private double drawCpuMs, lastDrawCpuMs, stageWorstDrawCpu, stepCpuMs;
        private readonly List<(string what, int frames)> stages = new();
        /// <summary>
        /// -1 until PlanSwitches has run. Afterwards it is an index into stages, and it equals the
        /// number of stages once the last one is over.
        /// </summary>
        private int stage = -1, stageFrame;
        private double stageWorst, stageWorstWhole, stageWorstStep, worstStepOverall, stageWorstCpu, loadWorst, loadWorstCpu;
        private string worstName = "";
        // Whether the last two pictures drawn showed the iris shut over the whole screen: a frame's step
        // and draw then run while the screen shows a still black picture (with the present after the next
        // step, the one before last), so its length is not seen.
        private bool shutBefore, shutBeforeThat, shutNow;
        private long loadBytes0, loadTotal0;
        /// <summary>
        /// stageHidden starts again with each stage; the two counts over 25 ms and
        /// switchCollections run on through all the stages for the closing line.
        /// </summary>
        private int stageHidden, visibleOver25, hiddenOver25, switchCollections;
        private double stageHiddenWorst;
        private long stageBytes0, stageCollections0;
        private double worstOverall;
        private long frameStartTicks;
        /// <summary>
        /// Set by NextStage during a Draw and used up by the following Update, which carries the
        /// action out inside its timed part.
        /// </summary>
        private bool actionPending;
        private double lastStepMs, lastStepCpuMs, lastSceneCpuMs;
        private int frameGlyphs0, frameGcs0;
        // The frame loop around the step and the draw build: the present (swap), and what MonoGame does
        // between the present and the next step (events, timing); GL time inside the draw build.
        private long presentTicks, gapTicks, drawGlTicks, drawGlCalls, presentEndTicks;
        private double presentCpuMs;
        /// <summary>
        /// The GL counters at the start of the measured frames, handed to GlCallTimer.Top so that
        /// the calls of the load and the warm-up stay out of the figures.
        /// </summary>
        private (long ticks, long calls)[]? glAtStart;

        /// <summary>
        /// Exceptions in LoadContent, Update and Draw are stored here and followed by Exit. RunHere
        /// can then report them and return 1, and later Update and Draw calls return at once.
        /// </summary>
        public Exception? Failure;
        public Result Outcome;

        private readonly int mission;
        // FLAPZOR_LEAVE_OUT=kind,...: those kinds of drawing are left out of every frame.
        private readonly LeaveOut? leaveOut = LeaveOut.FromEnvironment();
        // FLAPZOR_PARTICLE_CENSUS=1: the particles' pixels by emitter.
        private readonly ParticleCensus? census = ParticleCensus.FromEnvironment();
        // FLAPZOR_UI_CENSUS=1: the UI's pixels by graphic.
        private readonly UiCensus? uiCensus = UiCensus.FromEnvironment();

        public BenchGame(int mission)
        {
            this.mission = mission;
            // The device settings have to be known before MonoGame creates the device, so the
            // manager is made in the constructor. Without waiting for the vertical retrace, the
            // frame rate shows the cost of a frame and not the refresh rate of the screen.
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Width,
                PreferredBackBufferHeight = Height,
                SynchronizeWithVerticalRetrace = false,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            // With a fixed time step MonoGame may run several updates for one draw to catch up.
            // The frame accounting here needs exactly one step for each draw.
            IsFixedTimeStep = false;
        }

        /// <summary>
        /// Brings the game to a full arena before the first drawn frame. The profiler, the GL timer
        /// and the presenter are set up after the filling steps, so those steps are not in their
        /// figures.
        /// </summary>
        protected override void LoadContent()
        {
            try
            {
                fontLibrary = FontLibrary.Load();
                renderer = new FrameRenderer(GraphicsDevice, fontLibrary);
                Screen.SetSize(Width, Height);
                (scene, run, _, _) = MissionBench.StartMission(mission);
                scene.Input.SetScreen(Width, Height, InputState.DefaultDpi);
                // The arena fills without drawing (a few enemies a second), then the drawn warm-up.
                var gm = GameManager.Instance;
                // Taken before the arena is filled; the heap line at the end of the drawn warm-up
                // reports what was allocated since this point, on this thread and on all threads.
                loadBytes0 = GC.GetAllocatedBytesForCurrentThread();
                loadTotal0 = GC.GetTotalAllocatedBytes();
                if (ListSlowFrames)
                {
                    Console.WriteLine("window   heap with the mission loaded: " + GcTrace.Heap());
                    GcTrace.Mark();
                }
                run.StepUntil(() => gm.CountEnemiesAroundPlayer() >= gm.maxEnemiesOnScreen, 60 * 180);
                if (ListSlowFrames)
                    Console.WriteLine("window   collections while the arena filled: " + GcTrace.Since());
                // Another 600 steps after the arena has filled, so that the crowd has been in play
                // for a while before anything is drawn.
                run.StepFrames(600);
                if (ListSlowFrames)
                    Console.WriteLine("window   heap with the arena full: " + GcTrace.Heap() + "; collections: " + GcTrace.Since());
                // FLAPZOR_WINDOW_PROFILE=0: the measured steps run without the per-part timing.
                if (Environment.GetEnvironmentVariable("FLAPZOR_WINDOW_PROFILE") != "0")
                    scene.Profiler = costs;
                scene.SetService<ITextMeasurer>(renderer.Ui.Measurer);
                // FLAPZOR_PICTURES=0: small unlit meshes are drawn as meshes, not pictures.
                if (Environment.GetEnvironmentVariable("FLAPZOR_PICTURES") == "0")
                    renderer.Scenes.Pictures = false;
                // FLAPZOR_WINDOW_GL=0: no clock around the GL calls.
                if (Environment.GetEnvironmentVariable("FLAPZOR_WINDOW_GL") != "0" && !GlCallTimer.TryInstall(out var problem))
                    Console.WriteLine("window   GL calls not timed: " + problem);
                // The scene renderer gets the timer's running total as its driver clock only when
                // the timer is in place, since the total would otherwise stand still.
                if (GlCallTimer.Installed)
                    Flapzor.Desktop.Rendering.SceneRenderer.DriverClock = () => GlCallTimer.TotalTicks;
                // FLAPZOR_PRESENT=now: each frame presented when drawn; FLAPZOR_FLUSH_TRIANGLES: the flush cadence.
                presenter = new FramePresenter(GraphicsDevice, deferred: Environment.GetEnvironmentVariable("FLAPZOR_PRESENT") != "now");
                Flapzor.Desktop.Rendering.MappedBuffers.Start(GraphicsDevice);
                if (int.TryParse(Environment.GetEnvironmentVariable("FLAPZOR_FLUSH_TRIANGLES"), out var every))
                    DriverFlush.FlushTriangles = every;
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
            }
        }

        /// <summary>
        /// Runs one game step and takes the baselines that Draw and StageFrame compare against:
        /// time, bytes, pool copies, glyphs and collections. It must come before the Draw with the
        /// same frame number.
        /// </summary>
        protected override void Update(XnaGameTime gameTime)
        {
            if (Failure is not null || run is null)
                return;
            // Runs once, just before the first measured step. It stands ahead of the readings
            // below, so the snapshot, the settling and the printing do not count as part of that
            // step.
            if (frame == Warmup)
            {
                glAtStart = GlCallTimer.Snapshot();
                // FLAPZOR_SETTLE_WARM=1: what is alive goes to the old generation here too, after the drawn
                // warm-up (the code and glyph warm-ups and the songs done), as the start-up splash does it
                // seconds after the first drawn frame; by default only the load's objects are settled.
                if (Environment.GetEnvironmentVariable("FLAPZOR_SETTLE_WARM") == "1")
                {
                    GcTrace.Mark();
                    GameManager.Instance.SettleHeap();
                    Console.WriteLine("window   settled after the warm-up: " + GcTrace.Since());
                }
                if (ListSlowFrames)
                    Console.WriteLine(FormattableString.Invariant(
                        $"window   heap after the drawn warm-up: {GcTrace.Heap()}; since the load {(GC.GetAllocatedBytesForCurrentThread() - loadBytes0) / 1048576.0:0.0} MB on the game thread, {(GC.GetTotalAllocatedBytes() - loadTotal0) / 1048576.0:0.0} MB on all; code warm-up {(Flapzor.Desktop.UI.CodeWarmup.Done ? "done" : "running")}, songs {(Flapzor.Services.SoundManager.Instance.SongsLoading ? "rendering" : "done")}"));
            }
            frameStartTicks = Stopwatch.GetTimestamp();
            // The gap reaches from the end of the last EndDraw to this point, which is MonoGame's
            // own work between frames. A zero means that no EndDraw has finished yet.
            if (frame >= Warmup && frame < Warmup + Measured && presentEndTicks != 0)
                gapTicks += frameStartTicks - presentEndTicks;
            frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
            frameCopies = PoolCopies();
            frameGlyphs0 = Flapzor.Desktop.Text.OutlineGlyphs.Rendered;
            // Packs three counters into one number: generation 0 in the units, generation 1 in the
            // hundreds, generation 2 in the ten-thousands. StageFrame takes the difference and
            // splits it again.
            frameGcs0 = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
            double stepCpu0 = ThreadCpuMs();
            try
            {
                Scene.Current = run.Scene;
                if (actionPending)
                {
                    // The stage's click or call lands inside the frame it is measured in.
                    actionPending = false;
                    StageAction();
                }
                // The && binds tighter than the ||, so costs are recorded in the measured frames
                // and in all stage frames, but not in the warm-up.
                costs.recording = frame >= Warmup && frame < Warmup + Measured || stage >= 0;
                run.Step();
                // The profiler's view of this step has to be taken here, since Draw closes the
                // frame with costs.EndFrame.
                lastTop = costs.TopOfFrame();
                lastTopParts = ListSlowFrames && stage >= 0 ? costs.TopParts(4) : "";
                // Counted from the start of the frame, so a stage's action is included, as it is
                // in the CPU time below. A panel that is slow to open thus shows up in the step
                // that opened it.
                lastStepMs = (Stopwatch.GetTimestamp() - frameStartTicks) * 1000.0 / Stopwatch.Frequency;
                lastStepCpuMs = ThreadCpuMs() - stepCpu0;
                if (frame >= Warmup && frame < Warmup + Measured)
                {
                    stepTicks += Stopwatch.GetTimestamp() - frameStartTicks;
                    stepCpuMs += lastStepCpuMs;
                }
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
            }
            // Counts the bytes of the calling thread only, and gives 0 outside the measured
            // frames. frameBytes starts from this value and Draw adds its own bytes to it.
            long stepped = frame >= Warmup && frame < Warmup + Measured ? GC.GetAllocatedBytesForCurrentThread() - frameStartBytes : 0;
            frameBytes = stepped;
            stepped0 = stepped;
            stepBytes += stepped;
        }

        /// <summary>
        /// Draws in a set order: the UI is prepared, the screen cleared, the scene drawn, then the
        /// UI on top. Clock and byte readings between these steps split the cost, and the rest of
        /// the method books it, prints the report after the last measured frame or passes the frame
        /// to the current stage.
        /// </summary>
        protected override void Draw(XnaGameTime gameTime)
        {
            if (Failure is not null || renderer is null || run is null)
                return;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadCpuMs();
            long gl0 = GlCallTimer.TotalTicks, glCalls0 = GlCallTimer.TotalCalls;
            long t0 = Stopwatch.GetTimestamp();
            // tScene, tUi and bScene are readings of a running clock or counter, while tPrep,
            // bPrep and prepCpu are amounts already subtracted. The sums further down depend on
            // this difference.
            long tScene = 0, tUi = 0, bScene = b0, tPrep = 0, bPrep = 0;
            double prepCpu = 0;
            try
            {
                // As the frame renderer draws, with the scene's and the UI's parts timed apart (the UI's
                // preparing, before the scene, counts as the UI's).
                Screen.SetSize(Width, Height);
                GraphicsDevice.SetRenderTarget(null);
                renderer.Ui.Prepare(run.Scene);
                // SceneOpening is read after Prepare, so the area passed to the scene renderer
                // belongs to this frame's UI and not to the last one.
                renderer.Scenes.OpenArea = renderer.Ui.SceneOpening;
                // The hole's width is scaled so that 640 becomes the full 540 pixels, and less
                // than one pixel counts as shut. A width of 1 gives 0.84 and is shut; a width of
                // 1.2 gives 1.01 and is not. Without a UI, a main screen, an iris or an opening to
                // read, the result is false.
                shutNow = UIManager.Find(run.Scene)?.mainScreen?.holeInOut is { } iris && iris.TryGetOpening(out var hole)
                    && hole.width * Width / 640f < 1f;
                tPrep = Stopwatch.GetTimestamp() - t0;
                prepCpu = ThreadCpuMs() - c0;
                bPrep = GC.GetAllocatedBytesForCurrentThread() - b0;
                GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(20, 24, 32));
                if (frame >= Warmup && frame < Warmup + Measured)
                {
                    census?.Count(run.Scene, Height);
                    uiCensus?.Count(run.Scene, Width);
                }
                leaveOut?.Hide(run.Scene);
                try
                {
                    renderer.Scenes.Render(run.Scene, null);
                }
                finally
                {
                    // Restoring in the finally block puts the hidden things back even when the
                    // drawing throws, so the next game step works on the whole scene.
                    leaveOut?.Restore();
                }
                tScene = Stopwatch.GetTimestamp();
                // Leaves out the UI's preparing. When StageFrame subtracts this value from the CPU
                // time of the whole draw, the remainder holds the UI's preparing and drawing
                // together.
                lastSceneCpuMs = ThreadCpuMs() - c0 - prepCpu;
                bScene = GC.GetAllocatedBytesForCurrentThread();
                long uiGl0 = GlCallTimer.TotalTicks;
                // The pattern also holds when leaveOut is null, so the UI is drawn unless it was
                // asked to be left out.
                if (leaveOut is not { Ui: true })
                    renderer.Ui.Draw(run.Scene);
                tUi = Stopwatch.GetTimestamp();
                lastUiGlMs = (GlCallTimer.TotalTicks - uiGl0) * 1000.0 / Stopwatch.Frequency;
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
                return;
            }
            // The end of the draw build is read before the bookkeeping below, which therefore does
            // not count as drawing time.
            long t1 = Stopwatch.GetTimestamp();
            double c1 = ThreadCpuMs();
            bool measured = frame >= Warmup && frame < Warmup + Measured;
            if (measured)
            {
                drawTicks += t1 - t0;
                drawCpuMs += c1 - c0;
                drawGlTicks += GlCallTimer.TotalTicks - gl0;
                drawGlCalls += GlCallTimer.TotalCalls - glCalls0;
                // Moves the preparing from the scene to the UI. If it took 2, the scene ended 10
                // after t0 and the UI 13 after t0, then the scene gets 10 - 2 = 8 and the UI 13 -
                // 10 + 2 = 5, which add up to 13 again. The bytes are split in the same way.
                sceneTicks += tScene - t0 - tPrep;
                sceneBytes += bScene - b0 - bPrep;
                uiBytes += GC.GetAllocatedBytesForCurrentThread() - bScene + bPrep;
                uiTicks += tUi - tScene + tPrep;
                var st = renderer.Scenes.Stats;
                gatherMs += st.GatherMilliseconds;
                helperMs += st.GatherHelperMilliseconds;
                slicesMax = Math.Max(slicesMax, st.GatherSlices);
                submitMs += st.SubmitMilliseconds;
                placeMs += st.PlaceMilliseconds;
                submitGlMs += st.SubmitDriverMilliseconds;
                quadGlMs += st.QuadDriverMilliseconds;
                textGlMs += st.TextDriverMilliseconds;
                uiGlMs += lastUiGlMs;
                quadMs += st.QuadMilliseconds;
                textMs += st.TextMilliseconds;
                particles += st.Particles;
                particlesCulled += st.ParticlesCulled;
                simpler += st.SimplerForms;
                meshes += st.MeshesDrawn;
                culled += st.MeshesCulled;
                texts += st.Texts;
                vertices += st.Vertices;
                triangles += st.Triangles;
                pictures += st.Pictures;
                uiItems += renderer.Ui.LastItems;
                uiCalls += renderer.Ui.LastDrawCalls;
                frameBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                // A frame in which a pool made a copy or a cache grew is growth, not the steady state.
                bool steady = PoolCopies() == frameCopies;
                if (steady)
                {
                    // Frames with growth are left out here but stay in the time sums and in the
                    // bytes listed for step, scene and UI, so those figures can be higher than the
                    // bytes of a steady frame.
                    bytes += frameBytes;
                    steadyFrames++;
                    if (frameBytes > 0 && allocatingFrames.Count < 40)
                        allocatingFrames.Add(string.Create(CultureInfo.InvariantCulture,
                            $"window   steady frame {frame - Warmup} allocated {frameBytes} bytes: step {stepped0} ({costs.AllocatingParts()}), scene draw {bScene - b0 - bPrep}"));
                }
                costs.EndFrame(steady);
            }
            else
                costs.EndFrame(false);
            base.Draw(gameTime);
            // Starting values for the wall clock and for counters that run on from the start of
            // the process; the report uses only what was added since.
            if (frame == Warmup)
            {
                frameTicks0 = Stopwatch.GetTimestamp();
                rasterCpu0 = RasteriserCpuMs();
                glThreadCpu0 = GlThreadCpuMs();
                mappedWaits0 = Flapzor.Desktop.Rendering.MappedBuffers.Waits;
                flushes0 = DriverFlush.Flushes;
            }
            // From here on the number belongs to the next frame. The test below is therefore true
            // once, after the frame numbered 899 has been drawn, and the first stage frame arrives
            // as 901.
            frame++;
            if (frame == Warmup + Measured)
            {
                double wall = (Stopwatch.GetTimestamp() - frameTicks0) * 1000.0 / Stopwatch.Frequency;
                // Only the four frame figures are set now. The switch figures keep their defaults
                // until NextStage has finished the last stage, and stay so when the switches are
                // turned off.
                Outcome = Outcome with
                {
                    bytesPerFrame = steadyFrames > 0 ? bytes / (double)steadyFrames : 0,
                    stepMs = stepTicks * 1000.0 / Stopwatch.Frequency / Measured,
                    drawMs = drawTicks * 1000.0 / Stopwatch.Frequency / Measured,
                    fps = Measured * 1000.0 / wall,
                };
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window at mission {mission} ({Width}x{Height}, {GraphicsDevice.Adapter.Description}, {(GlThread.On ? "GL thread on" : "GL thread off")}, mapped buffers {Flapzor.Desktop.Rendering.MappedBuffers.Status}): step {Outcome.stepMs:0.000} ms (thread CPU {stepCpuMs / Measured:0.000} ms), draw build {Outcome.drawMs:0.000} ms ({(GlCallTimer.Installed ? FormattableString.Invariant($"our code {Outcome.drawMs - drawGlTicks * 1000.0 / Stopwatch.Frequency / Measured:0.000} ms, inside GL calls {drawGlTicks * 1000.0 / Stopwatch.Frequency / Measured:0.000} ms; ") : "")}thread CPU {drawCpuMs / Measured:0.000} ms; with the gather helper threads' CPU {(drawCpuMs + helperMs) / Measured:0.000} ms), {Outcome.fps:0.0} frames/s unsynchronised, {Outcome.bytesPerFrame:0.0} bytes per steady frame ({steadyFrames} of {Measured})"));
                // Clock ticks in a millisecond times the number of measured frames, so a sum
                // divided by f is the mean in milliseconds. At 1,000,000,000 ticks a second f is
                // 600,000,000, and a sum of 1,200,000,000 ticks is 2 ms a frame.
                double f = Stopwatch.Frequency / 1000.0 * Measured;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window   draw: scene {sceneTicks / f:0.000} ms (gather {gatherMs / Measured:0.000} with {helperMs / Measured:0.000} more on helper threads in up to {slicesMax} pieces, submit {submitMs / Measured:0.000}, particles and lines {quadMs / Measured:0.000}, texts {textMs / Measured:0.000}; {meshes / Measured} meshes drawn ({simpler / Measured} in a simpler form), {culled / Measured} culled, {vertices / Measured} vertices, {triangles / Measured} triangles, {pictures / Measured} pictures, {particles / Measured} particles ({particlesCulled / Measured} off screen), {texts / Measured} texts), UI {uiTicks / f:0.000} ms ({uiItems / Measured} items, {uiCalls / Measured} draw calls); bytes/frame: step {stepBytes / (double)Measured:0.0}, scene draw {sceneBytes / (double)Measured:0.0}, UI draw {uiBytes / (double)Measured:0.0}"));
                if (GlCallTimer.Installed)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"window   draw, our own code of it: gather {gatherMs / Measured:0.000} (placing {placeMs / Measured:0.000}), submit {(submitMs - submitGlMs) / Measured:0.000}, particles and lines {(quadMs - quadGlMs) / Measured:0.000}, texts {(textMs - textGlMs) / Measured:0.000}, UI {(uiTicks / f) - uiGlMs / Measured:0.000} ms"));
                costs.Print(Measured, 8);
                PrintFrameLoop();
                // FLAPZOR_WINDOW_SCREENSHOT=FILE: a PNG of the frame after the measured ones, drawn as they were.
                if (Environment.GetEnvironmentVariable("FLAPZOR_WINDOW_SCREENSHOT") is { Length: > 0 } shot)
                {
                    // The screenshot draws the scene anew, so the kinds left out must be hidden
                    // again for the picture to match what was measured.
                    leaveOut?.Hide(run.Scene);
                    try
                    {
                        renderer.SaveScreenshot(run.Scene, shot, Width, Height);
                    }
                    finally
                    {
                        leaveOut?.Restore();
                    }
                }
                // FLAPZOR_WINDOW_SWITCHES=0: the frame figures only, without the switches after them.
                if (Environment.GetEnvironmentVariable("FLAPZOR_WINDOW_SWITCHES") == "0")
                {
                    Exit();
                    return;
                }
                foreach (var line in allocatingFrames)
                    Console.WriteLine(line);
                // Listing slow switch frames names their costliest part, at the price of profiling them.
                if (!ListSlowFrames)
                    run.Scene.Profiler = null;
                if (ListSlowFrames)
                {
                    Console.WriteLine("window   heap before the switches: " + GcTrace.Heap());
                    GcTrace.Mark();
                }
                PlanSwitches();
            }
            else if (frame > Warmup + Measured)
            {
                // Each stage's frames, whole (step, draw and present), measured from the step's start.
                double ms = (Stopwatch.GetTimestamp() - frameStartTicks) * 1000.0 / Stopwatch.Frequency;
                lastDrawCpuMs = c1 - c0;
                // The first value runs from the start of the step to this point. It takes in a
                // deferred present, which BeginDraw did for the picture before, but not this
                // frame's EndDraw, which is still to come. The second is the wall time of the step
                // and the draw build alone.
                StageFrame(ms, lastStepMs + (t1 - t0) * 1000.0 / Stopwatch.Frequency);
            }
        }

        protected override void EndDraw()
        {
            // frame was counted up in Draw: the frame handed over here is frame - 1.
            bool measured = frame - 1 >= Warmup && frame - 1 < Warmup + Measured;
            long t = Stopwatch.GetTimestamp();
            double c = ThreadCpuMs();
            // Stands in place of the base call, which would present at once. In deferred mode the
            // time spent here is booked as flushing, and the present follows in the next
            // BeginDraw; otherwise the whole call counts as the present and also as its wait.
            presenter!.EndDraw();
            presentEndTicks = Stopwatch.GetTimestamp();
            if (!measured)
                return;
            if (presenter.Deferred)
                flushTicks += presentEndTicks - t;
            else
                CountPresent(t, c, presentEndTicks - t);
        }

        /// <summary>
        /// MonoGame calls this between Update and Draw. A deferred picture is shown here, after the
        /// next step, so the driver can rasterise while the game steps. The picture is that of
        /// frame - 1, but its present is booked to the current frame.
        /// </summary>
        protected override bool BeginDraw()
        {
            if (presenter is { Pending: true })
            {
                bool measured = frame >= Warmup && frame < Warmup + Measured;
                long t = Stopwatch.GetTimestamp();
                double c = ThreadCpuMs();
                // The wait for the rasteriser apart from the swap itself (the copy to the X server).
                DriverFlush.WaitForDriver();
                long waited = Stopwatch.GetTimestamp() - t;
                presenter.PresentPending();
                if (measured)
                    CountPresent(t, c, waited);
            }
            Flapzor.Desktop.Rendering.MappedBuffers.BeginFrame();
            return base.BeginDraw();
        }

        /// <summary>
        /// waited is a part of the time since start and not an addition to it, so the report prints
        /// it in brackets behind the present.
        /// </summary>
        private void CountPresent(long start, double cpuStart, long waited)
        {
            presentTicks += Stopwatch.GetTimestamp() - start;
            presentCpuMs += ThreadCpuMs() - cpuStart;
            waitTicks += waited;
            presents++;
        }

        private FramePresenter? presenter;
        private int presents;
        private long waitTicks, flushTicks;
        private double rasterCpu0, glThreadCpu0;
        private long mappedWaits0;
        private long flushes0;

        /// <summary>Where a measured frame's wall time goes: step, draw build (our code and the GL calls
        /// in it), present (the wait for the rasteriser and the swap), and the rest of MonoGame's loop.</summary>
        private void PrintFrameLoop()
        {
            // Ticks in one millisecond, without the frame count that Draw's value of the same name
            // includes; the divisions by Measured or by the number of presents are therefore
            // written out.
            double f = Stopwatch.Frequency / 1000.0;
            double step = stepTicks / f / Measured, draw = drawTicks / f / Measured, gl = drawGlTicks / f / Measured;
            // At least 1, so that a run with no counted present does not divide by zero.
            int n = Math.Max(1, presents);
            double present = presentTicks / f / n, gap = gapTicks / f / n;
            double raster = RasteriserCpuMs() - rasterCpu0;
            double glThread = GlThreadCpuMs() - glThreadCpu0;
            long mappedWaits = Flapzor.Desktop.Rendering.MappedBuffers.Waits - mappedWaits0;
            string glPart = GlCallTimer.Installed
                ? FormattableString.Invariant($"our code {draw - gl:0.000} ms + inside GL calls {gl:0.000} ms in {drawGlCalls / (double)Measured:0} calls: {GlCallTimer.Top(glAtStart!, Measured, 3)}")
                : "GL calls not timed";
            string order = presenter!.Deferred
                ? FormattableString.Invariant($"presented after the next step, {(DriverFlush.Flushes - flushes0) / (double)Measured:0.0} flushes a frame (every {DriverFlush.FlushTriangles} triangles), the last {flushTicks / f / Measured:0.000} ms")
                : "presented when drawn";
            if (Environment.GetEnvironmentVariable("FLAPZOR_GL_CALLS") == "1")
                Console.WriteLine("window   GL calls a frame: " + GlCallTimer.Top(glAtStart!, Measured, 40, byCalls: true));
            Console.WriteLine(FormattableString.Invariant(
                $"window   frame loop ({order}): {1000.0 / Outcome.fps:0.000} ms a frame = step {step:0.000} + draw build {draw:0.000} ({glPart}) + present {present:0.000} (waiting for the rasteriser {waitTicks / f / n:0.000}, thread CPU {presentCpuMs / n:0.000}) + between frames {gap:0.000}; the rasteriser threads' CPU {(raster < 0 ? "unknown" : FormattableString.Invariant($"{raster / Measured:0.0} ms a frame"))}{(GlThread.On && glThread > 0 ? FormattableString.Invariant($", the GL thread's CPU {glThread / Measured:0.0} ms a frame") : "")}{(Flapzor.Desktop.Rendering.MappedBuffers.Enabled ? FormattableString.Invariant($", {mappedWaits} waits for a mapped buffer ({Flapzor.Desktop.Rendering.MappedBuffers.Pairs} pairs, {Flapzor.Desktop.Rendering.MappedBuffers.MappedBytes / 1048576.0:0.0} MB)") : "")}"));
            if (leaveOut is not null)
                Console.WriteLine("window   " + leaveOut.Describe());
            census?.Print();
            uiCensus?.Print();
        }

        /// <summary>CPU time of the driver's rasteriser threads (named llvmpipe-N) so far, in ms; -1 when unknown.</summary>
        private static double RasteriserCpuMs() => ThreadsCpuMs("llvmpipe");

        /// <summary>CPU time of the driver's GL thread (Mesa names it gl0, or process:gl0) so far, in ms; -1 when unknown.</summary>
        private static double GlThreadCpuMs() => ThreadsCpuMs(":gl0", "gl0");

        /// <summary>
        /// Adds up the CPU time of this process's threads with a matching name. A name that starts
        /// with a colon is compared with the end of the thread's name, others with its beginning:
        /// ":gl0" finds "dotnet:gl0", and "llvmpipe" finds "llvmpipe-3". Without any match the sum
        /// is 0; a missing /proc or a thread that ends during the reading gives -1.
        /// </summary>
        private static double ThreadsCpuMs(params string[] names)
        {
            try
            {
                long jiffies = 0;
                foreach (var task in Directory.GetDirectories("/proc/self/task"))
                {
                    var comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                    bool named = false;
                    foreach (var name in names)
                        named |= name.StartsWith(':') ? comm.EndsWith(name, StringComparison.Ordinal) : comm.StartsWith(name, StringComparison.Ordinal);
                    if (!named)
                        continue;
                    var stat = File.ReadAllText(Path.Combine(task, "stat"));
                    // The thread's name stands in brackets in this line and may itself hold spaces
                    // or brackets, so the split begins after the last bracket and the space behind
                    // it. The state is then field 0, and fields 11 and 12 are the user and the
                    // system time.
                    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    jiffies += long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
                }
                // Linux gives these times in ticks of a hundredth of a second, so 250 of them are
                // 2500 ms.
                return jiffies * 10.0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                return -1;
            }
        }

        /// <summary>
        /// The stages build on each other: a panel must be opened before its closing is timed, and
        /// the menu must be back before the panels. The names are also the keys in StageAction and
        /// StageFrame, where a name spelled differently would match nothing. Together they take
        /// 2100 frames.
        /// </summary>
        private void PlanSwitches()
        {
            // The crowd of mission 200 ends on the results screen and goes back to the menu, then an
            // ordinary game: mission 1 played, its results, the menu and the panels.
            stages.Add(("results at mission 200 open", 150));
            stages.Add(("results at mission 200 -> menu", 240));
            stages.Add(("mission 1 plays", 600));
            stages.Add(("results screen opens", 150));
            stages.Add(("results -> menu", 240));
            stages.Add(("mission select opens", 60));
            stages.Add(("mission select closes", 60));
            stages.Add(("character choice opens", 60));
            stages.Add(("character choice closes", 60));
            stages.Add(("languages open", 60));
            stages.Add(("languages close", 60));
            stages.Add(("credits open", 60));
            stages.Add(("credits close", 60));
            stages.Add(("daily reward opens", 60));
            stages.Add(("daily reward closes", 60));
            stages.Add(("free gift opens", 60));
            stages.Add(("free gift closes", 60));
            NextStage();
        }

        /// <summary>
        /// Prints the stage just finished, clears its worst values and either starts the next one
        /// or ends the run. The first call comes from PlanSwitches with stage at -1, so there is
        /// nothing to print yet.
        /// </summary>
        private void NextStage()
        {
            if (stage >= 0)
            {
                string load = loadWorst > 0
                    ? FormattableString.Invariant($"; its load (the arena before it cleared, the mission started) {loadWorst:0.0} ms (thread CPU {loadWorstCpu:0.0} ms)")
                    : "";
                string hidden = stageHidden > 0
                    ? FormattableString.Invariant($"; {stageHidden} frames under the shut iris, worst {stageHiddenWorst:0.0} ms")
                    : "";
                // The runtime counts a collection of an older generation in generation 0 too, so
                // this difference covers collections of all generations.
                long collections = GC.CollectionCount(0) - stageCollections0;
                switchCollections += (int)collections;
                Console.WriteLine(FormattableString.Invariant($"window   {stages[stage].what}: worst game step {stageWorstStep:0.0} ms, worst frame with its draw {stageWorst:0.0} ms (thread CPU {stageWorstCpu:0.0} ms; worst draw build thread CPU {stageWorstDrawCpu:0.0} ms){load}{hidden}; allocated {(GC.GetAllocatedBytesForCurrentThread() - stageBytes0) / 1024.0:0} KB, {collections} collections"));
            }
            stage++;
            stageFrame = 0;
            stageWorst = 0;
            stageWorstCpu = loadWorst = loadWorstCpu = 0;
            stageWorstWhole = 0;
            stageWorstStep = 0;
            stageWorstDrawCpu = 0;
            stageHidden = 0;
            stageHiddenWorst = 0;
            // Read after the report above has been built and printed, so its strings do not count
            // towards the next stage.
            stageBytes0 = GC.GetAllocatedBytesForCurrentThread();
            stageCollections0 = GC.CollectionCount(0);
            // All stages are done: the worst values over all of them join the frame figures in
            // Outcome, which RunHere reads after Exit has ended the loop.
            if (stage >= stages.Count)
            {
                Console.WriteLine(FormattableString.Invariant($"window   switch frames over 25 ms with their draw: {visibleOver25} seen, {hiddenOver25} under the shut iris; {switchCollections} collections in the switches"));
                Outcome = Outcome with { switchWorstMs = worstOverall, switchWorstStepMs = worstStepOverall, worstSwitch = worstName };
                Exit();
                return;
            }
            actionPending = true;
        }

        private void StageAction()
        {
            var gm = GameManager.Instance;
            var ui = UIManager.Instance;
            switch (stages[stage].what)
            {
                case "results at mission 200 open": gm.GameOver2(); break;
                case "results at mission 200 -> menu":
                    // Leaves through the results panel's own button handler when the panel is in
                    // the scene; otherwise the new game is started directly, so that the following
                    // stages still begin from the menu.
                    var crowded = run!.Scene.FindObjectOfType<GameOver2PanelController>();
                    if (crowded is not null) crowded.OnButtonReplay();
                    else gm.NewGameBehindIris();
                    break;
                case "mission 1 plays":
                    // The screens are switched in an ordinary game: mission 1 after the crowd of 200.
                    gm.LoadLevel(1);
                    // A kill count that cannot be reached within the stage's 600 frames, so the
                    // mission does not end by itself while it is being measured.
                    gm.nextLevelKillsCount = int.MaxValue;
                    gm.StartGame();
                    break;
                case "results screen opens": gm.GameOver2(); break;
                case "results -> menu":
                    var results = run!.Scene.FindObjectOfType<GameOver2PanelController>();
                    if (results is not null) results.OnButtonReplay();
                    else gm.NewGameBehindIris();
                    break;
                case "mission select opens": ui.ShowSelectLevel(); break;
                case "mission select closes": ui.CloseSelectLevel(); break;
                case "character choice opens": ui.ShowPickCharacter(); break;
                case "character choice closes": ui.ClosePickCharacter(); break;
                case "languages open": ui.ShowLanguages(); break;
                case "languages close": ui.CloseLanguages(); break;
                case "credits open": ui.ShowCredits(); break;
                case "credits close": ui.CloseCredits(); break;
                case "daily reward opens": ui.ShowDailyReward(); break;
                case "daily reward closes": ui.CloseDailyReward(); break;
                case "free gift opens": ui.ShowFreeGift(); break;
                case "free gift closes": ui.CloseFreeGift(); break;
            }
        }

        /// <summary>One frame of a stage: <paramref name="whole"/> from the step's start to the end of the
        /// present (under the software renderer mostly its rasterising), <paramref name="cpu"/> the game's
        /// own work in it (the step and the draw build).</summary>
        private void StageFrame(double whole, double cpu)
        {
            // Does nothing before the stages are planned or after the last one, when a frame may
            // still pass before the game ends.
            if (stage < 0 || stage >= stages.Count)
                return;
            // The first frames of mission 1 are its load (behind the loading screen in the game).
            bool load = stages[stage].what == "mission 1 plays" && stageFrame < 5;
            // Looks at the two pictures before this frame, then moves them on. If the pictures 10,
            // 11 and 12 are shut, frame 11 is not hidden because picture 9 was open, frames 12 and
            // 13 are hidden, and frame 14 is not because picture 13 was open.
            bool hidden = shutBefore && shutBeforeThat;
            shutBeforeThat = shutBefore;
            shutBefore = shutNow;
            double threadCpu = lastStepCpuMs + lastDrawCpuMs;
            // The limit here is fixed at 25 ms, whatever the environment sets for the listing
            // below, so the closing counts stay comparable between runs.
            if (!load && cpu > 25)
            {
                if (hidden) hiddenOver25++;
                else visibleOver25++;
            }
            if (hidden && !load)
            {
                stageHidden++;
                stageHiddenWorst = Math.Max(stageHiddenWorst, cpu);
            }
            else if (load)
            {
                // Load frames get their own worst values, since the start of a mission would
                // otherwise hide the cost of playing it.
                loadWorst = Math.Max(loadWorst, cpu);
                loadWorstCpu = Math.Max(loadWorstCpu, threadCpu);
            }
            else if (cpu > stageWorst)
                stageWorst = cpu;
            bool seen = !load && !hidden;
            if (seen && threadCpu > stageWorstCpu)
                stageWorstCpu = threadCpu;
            if (seen && lastStepMs > stageWorstStep)
                stageWorstStep = lastStepMs;
            if (seen && lastDrawCpuMs > stageWorstDrawCpu)
                stageWorstDrawCpu = lastDrawCpuMs;
            if (whole > stageWorstWhole)
                stageWorstWhole = whole;
            // Compares with the packed counters from the start of the step, so a collection in the
            // step or in the draw is reported even when the frame was fast.
            if (ListSlowFrames && GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 != frameGcs0)
                Console.WriteLine(FormattableString.Invariant(
                    $"window     collection in frame {stageFrame} of '{stages[stage].what}' (step and draw build {cpu:0.0} ms): {GcTrace.Since()}"));
            // Hidden and load frames are listed as well; being seen matters only for the worst
            // values.
            if (cpu > SlowFrameMs)
            {
                // What the frame did, in thread CPU time (the wall clock also counts a busy machine's waits).
                int gcs = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 - frameGcs0;
                string top = ListSlowFrames && lastTop.what is not null
                    ? FormattableString.Invariant($"; costliest parts of the step {lastTopParts}")
                    : "";
                Console.WriteLine(FormattableString.Invariant(
                    $"window     frame {stageFrame} of '{stages[stage].what}'{(hidden ? " (under the shut iris)" : "")}: step and draw build {cpu:0.0} ms (step {lastStepMs:0.0} ms), whole frame {whole:0.0} ms; thread CPU: step {lastStepCpuMs:0.0}, scene draw {lastSceneCpuMs:0.0}, UI draw {lastDrawCpuMs - lastSceneCpuMs:0.0} ms; glyphs made {Flapzor.Desktop.Text.OutlineGlyphs.Rendered - frameGlyphs0}, collections gen0/1/2 {gcs % 100}/{gcs / 100 % 100}/{gcs / 10000}{top}"));
            }
            if (seen && cpu > worstOverall)
                worstOverall = cpu;
            if (seen && lastStepMs > worstStepOverall)
            {
                worstStepOverall = lastStepMs;
                worstName = stages[stage].what;
            }
            // Counts the frame before comparing, so a stage of 60 frames ends after its frame 59.
            // The next stage's action then runs in the Update that follows.
            if (++stageFrame >= stages[stage].frames)
                NextStage();
        }
    }
}
