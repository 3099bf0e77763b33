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
    public readonly record struct Result(double bytesPerFrame, double stepMs, double drawMs, double fps, double switchWorstMs, string worstSwitch);

    public const string ResultTag = "WINDOW-RESULT";

    /// <summary>Runs the window bench in a child process (under xvfb-run when there is no display) and reads its result.</summary>
    public static Result? RunInChild()
    {
        var self = typeof(WindowBench).Assembly.Location;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        string? xvfb = display ? null : FindOnPath("xvfb-run");
        if (!display && xvfb is null)
        {
            Console.WriteLine("window frame: not measured (no display and no xvfb-run)");
            return null;
        }
        var psi = new ProcessStartInfo(display ? "dotnet" : xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!display)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("window");
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        Result? result = null;
        string? line;
        var lines = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith(ResultTag, StringComparison.Ordinal))
                result = Parse(line);
            else if (line.StartsWith("window", StringComparison.Ordinal))
                Console.WriteLine(line);
            else
                lines.Add(line);
        }
        p.WaitForExit();
        if (result is null)
        {
            Console.WriteLine($"window frame: not measured (the window run exited with {p.ExitCode})");
            foreach (var l in lines.TakeLast(15))
                Console.WriteLine("  " + l);
            Console.WriteLine(err.Result);
        }
        return result;
    }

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

    private static Result Parse(string line)
    {
        var parts = line.Split(' ');
        double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new Result(D(1), D(2), D(3), D(4), D(5), parts.Length > 6 ? string.Join(' ', parts.Skip(6)) : "");
    }

    /// <summary>In the child: the window run itself.</summary>
    public static int RunHere()
    {
        using var game = new BenchGame();
        game.Run();
        if (game.Failure is not null)
        {
            Console.Error.WriteLine(game.Failure);
            return 1;
        }
        var r = game.Outcome;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{ResultTag} {r.bytesPerFrame} {r.stepMs} {r.drawMs} {r.fps} {r.switchWorstMs} {r.worstSwitch}"));
        return 0;
    }

    private sealed class BenchGame : Game
    {
        private const int Width = 540, Height = 960;
        private const int Warmup = 1200, Measured = 900;
        private readonly GraphicsDeviceManager graphics;
        private FrameRenderer? renderer;
        private Scene? scene;
        private HeadlessRunner? run;
        private int frame;
        private long bytes, stepTicks, drawTicks, frameTicks0;
        private long frameStartBytes;
        private long sceneTicks, uiTicks;
        private double gatherMs, submitMs;
        private long meshes, culled, texts, vertices;
        private readonly List<(string what, int frames)> stages = new();
        private int stage = -1, stageFrame;
        private double stageWorst;
        private string worstName = "";
        private double worstOverall;
        private long frameStartTicks;
        private bool actionPending;

        public Exception? Failure;
        public Result Outcome;

        public BenchGame()
        {
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = Width,
                PreferredBackBufferHeight = Height,
                SynchronizeWithVerticalRetrace = false,
                PreferredDepthStencilFormat = DepthFormat.Depth24Stencil8,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            IsFixedTimeStep = false;
        }

        protected override void LoadContent()
        {
            try
            {
                renderer = new FrameRenderer(GraphicsDevice, FontLibrary.Load());
                Screen.SetSize(Width, Height);
                (scene, run, _, _) = MissionBench.StartMission(200);
                scene.Input.SetScreen(Width, Height, InputState.DefaultDpi);
                scene.SetService<ITextMeasurer>(renderer.Ui.Measurer);
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
            }
        }

        protected override void Update(XnaGameTime gameTime)
        {
            if (Failure is not null || run is null)
                return;
            frameStartTicks = Stopwatch.GetTimestamp();
            frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                Scene.Current = run.Scene;
                if (actionPending)
                {
                    // The stage's click or call lands inside the frame it is measured in.
                    actionPending = false;
                    StageAction();
                }
                run.Step();
                if (frame >= Warmup && frame < Warmup + Measured)
                    stepTicks += Stopwatch.GetTimestamp() - frameStartTicks;
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
            }
            bytes += frame >= Warmup && frame < Warmup + Measured ? GC.GetAllocatedBytesForCurrentThread() - frameStartBytes : 0;
        }

        protected override void Draw(XnaGameTime gameTime)
        {
            if (Failure is not null || renderer is null || run is null)
                return;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            long tScene = 0, tUi = 0;
            try
            {
                // As the frame renderer draws, with the scene's and the UI's parts timed apart.
                Screen.SetSize(Width, Height);
                GraphicsDevice.SetRenderTarget(null);
                GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(20, 24, 32));
                renderer.Scenes.Render(run.Scene, null);
                tScene = Stopwatch.GetTimestamp();
                renderer.Ui.Draw(run.Scene);
                tUi = Stopwatch.GetTimestamp();
            }
            catch (Exception e)
            {
                Failure = e;
                Exit();
                return;
            }
            long t1 = Stopwatch.GetTimestamp();
            bool measured = frame >= Warmup && frame < Warmup + Measured;
            if (measured)
            {
                drawTicks += t1 - t0;
                sceneTicks += tScene - t0;
                uiTicks += tUi - tScene;
                var st = renderer.Scenes.Stats;
                gatherMs += st.GatherMilliseconds;
                submitMs += st.SubmitMilliseconds;
                meshes += st.MeshesDrawn;
                culled += st.MeshesCulled;
                texts += st.Texts;
                vertices += st.Vertices;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            base.Draw(gameTime);
            if (frame == Warmup)
                frameTicks0 = Stopwatch.GetTimestamp();
            frame++;
            if (frame == Warmup + Measured)
            {
                double wall = (Stopwatch.GetTimestamp() - frameTicks0) * 1000.0 / Stopwatch.Frequency;
                Outcome = Outcome with
                {
                    bytesPerFrame = bytes / (double)Measured,
                    stepMs = stepTicks * 1000.0 / Stopwatch.Frequency / Measured,
                    drawMs = drawTicks * 1000.0 / Stopwatch.Frequency / Measured,
                    fps = Measured * 1000.0 / wall,
                };
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window at mission 200 ({Width}x{Height}, {GraphicsDevice.Adapter.Description}): step {Outcome.stepMs:0.000} ms, draw build {Outcome.drawMs:0.000} ms, {Outcome.fps:0.0} frames/s unsynchronised, {Outcome.bytesPerFrame:0.0} bytes/frame"));
                double f = Stopwatch.Frequency / 1000.0 * Measured;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window   draw: scene {sceneTicks / f:0.000} ms (gather {gatherMs / Measured:0.000}, submit {submitMs / Measured:0.000}; {meshes / Measured} meshes drawn, {culled / Measured} culled, {vertices / Measured} vertices, {texts / Measured} texts), UI {uiTicks / f:0.000} ms"));
                PlanSwitches();
            }
            else if (frame > Warmup + Measured)
            {
                // Each stage's frames, whole (step, draw and present), measured from the step's start.
                double ms = (Stopwatch.GetTimestamp() - frameStartTicks) * 1000.0 / Stopwatch.Frequency;
                StageFrame(ms);
            }
        }

        private void PlanSwitches()
        {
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

        private void NextStage()
        {
            if (stage >= 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"window   {stages[stage].what}: worst frame {stageWorst:0.0} ms"));
            stage++;
            stageFrame = 0;
            stageWorst = 0;
            if (stage >= stages.Count)
            {
                Outcome = Outcome with { switchWorstMs = worstOverall, worstSwitch = worstName };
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

        private void StageFrame(double ms)
        {
            if (stage < 0 || stage >= stages.Count)
                return;
            if (ms > stageWorst)
                stageWorst = ms;
            if (ms > worstOverall)
            {
                worstOverall = ms;
                worstName = stages[stage].what;
            }
            if (++stageFrame >= stages[stage].frames)
                NextStage();
        }
    }
}
