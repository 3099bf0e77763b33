using System.Text;
using Flapzor.Combat;
using Flapzor.Foundation;
using Flapzor.Frontend;
using Flapzor.GameFlow;
using Flapzor.Progression;

namespace Flapzor.Tests;

/// <summary>What a monkey run found: every fault, and what it went through on the way.</summary>
internal sealed class MonkeyReport
{
    public readonly List<string> Faults = new();
    public readonly SortedSet<string> Panels = new(StringComparer.Ordinal);
    public readonly SortedSet<string> States = new(StringComparer.Ordinal);
    public readonly SortedSet<string> Clicked = new(StringComparer.Ordinal);
    /// <summary>What the scene holds each time a game ends in the menu (once back on the home page): objects, running tweens, event listeners, colliders.</summary>
    public readonly List<Census> AtReady = new();
    public readonly List<string> Timeline = new();
    /// <summary>Frames spent in each state and top-most panel.</summary>
    public readonly Dictionary<string, int> Dwell = new(StringComparer.Ordinal);
    public int Frames;
    public int Restarts;
    public int Missions;
    public int BestLevel;

    public void Fault(int frame, string what)
    {
        if (Faults.Count < 50)
            Faults.Add("frame " + frame + ": " + what);
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("frames ").Append(Frames).Append(", restarts ").Append(Restarts).Append(", missions started ").Append(Missions)
          .Append(", best mission ").Append(BestLevel).AppendLine();
        sb.Append("states: ").AppendJoin(' ', States).AppendLine();
        sb.Append("panels: ").AppendJoin(' ', Panels).AppendLine();
        sb.Append("buttons clicked (").Append(Clicked.Count).Append("): ").AppendJoin(' ', Clicked).AppendLine();
        sb.Append("timeline: ").AppendJoin(' ', Timeline.Take(80)).AppendLine();
        sb.Append("time spent (s): ").AppendJoin(' ', Dwell.OrderByDescending(d => d.Value).Take(12).Select(d => d.Key + "=" + d.Value / 60)).AppendLine();
        sb.Append("at READY (objects/tweens/listeners/colliders, then apart: curtain clouds/objects in free pool copies/pool copies lost): ")
          .AppendJoin(' ', AtReady.Select(c => c.Objects + "/" + c.Tweens + "/" + c.Listeners + "/" + c.Colliders + "/" + c.CurtainClouds + "/" + c.Pooled + "/" + c.Lost)).AppendLine();
        foreach (var life in AtReady.GroupBy(c => c.Life))
        {
            var samples = life.ToList();
            if (samples.Count < 3)
                continue;
            var (from, to) = (samples[1], samples[^1]);
            var changes = from.Parts.Keys.Union(to.Parts.Keys)
                .Select(k => (k, d: to.Parts.GetValueOrDefault(k) - from.Parts.GetValueOrDefault(k), n: to.Parts.GetValueOrDefault(k)))
                .Where(c => c.d != 0).OrderByDescending(c => Math.Abs(c.d)).Take(25);
            sb.Append("life ").Append(life.Key).Append(", frame ").Append(from.Frame).Append(" -> ").Append(to.Frame).Append(" changed: ")
              .AppendJoin("; ", changes.Select(c => c.k + " " + (c.d > 0 ? "+" : "") + c.d + " (" + c.n + ")")).AppendLine();
        }
        foreach (var f in Faults)
            sb.Append("FAULT ").AppendLine(f);
        return sb.ToString();
    }
}

/// <summary>
/// A count of what a scene holds. The clouds curtain is counted apart: it adds columns whenever it is shown
/// in a wider view than before (a landscape window, a boss mission's wider camera), and its clouds' moves
/// run while it opens. Pool copies lost are those a pool made that are neither free nor in the scene: they
/// were destroyed while handed out, and the pool makes new ones in their place mid-fight.
/// </summary>
internal readonly record struct Census(int Frame, int Life, int Objects, int Tweens, int Listeners, int Colliders, int CurtainClouds, int Pooled, int Lost, Dictionary<string, int> Parts)
{
    public static Census Of(Scene scene, int frame, int life)
    {
        int listeners = 0;
        if (SceneInstance<EventManager>.Find(scene) is { } events)
        {
            foreach (var e in events.eventDictionary?.Values ?? Enumerable.Empty<NamedEvent>())
                listeners += e.ListenerCount;
            foreach (var e in events.oneArgEventDictionary?.Values ?? Enumerable.Empty<OneArgEvent>())
                listeners += e.ListenerCount;
        }
        var curtain = scene.FindObjectOfType<CloudsCurtain>(includeInactive: true);
        var parts = Breakdown(scene, curtain);
        int curtainObjects = curtain is null ? 0 : Monkey.CountObjects(curtain.transform);
        int clouds = curtain is null ? 0 : (curtain.leftCurtain?.Count ?? 0) + (curtain.rightCurtain?.Count ?? 0);
        int lost = parts.Where(p => p.Key.EndsWith(" lost", StringComparison.Ordinal)).Sum(p => p.Value);
        return new Census(frame, life, Monkey.CountObjects(scene) - curtainObjects - parts.GetValueOrDefault(FreeCopies),
            scene.Tweens.ActiveCount - parts.GetValueOrDefault(CurtainTweens), listeners, scene.Physics.ColliderCount, clouds, parts.GetValueOrDefault(FreeCopies), lost, parts);
    }

    private const string CurtainTweens = "curtain tweens", FreeCopies = "objects in free pool copies";

    private static readonly System.Reflection.FieldInfo TweenList =
        typeof(TweenManager).GetField("tweens", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>
    /// What the counts are made of: per pool the copies it made, those on its free stack and those lost,
    /// the other root objects by name (with all below them), and the live tweens by what they animate.
    /// </summary>
    public static Dictionary<string, int> Breakdown(Scene scene, CloudsCurtain? curtain)
    {
        var parts = new Dictionary<string, int>(StringComparer.Ordinal);
        void Add(string key, int n) => parts[key] = parts.GetValueOrDefault(key) + n;
        var free = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        var handedOut = new Dictionary<Pooler, int>(ReferenceEqualityComparer.Instance);
        var previous = Scene.Current;
        Scene.Current = scene;
        var pools = PoolManager.pool?.Values.ToList() ?? new List<Pooler>();
        Scene.Current = previous;
        foreach (var pool in pools)
        {
            foreach (var copy in pool.m_FreeInstances)
            {
                free.Add(copy);
                if (EngineObject.IsAlive(copy))
                    Add(FreeCopies, Monkey.CountObjects(copy.transform));
            }
        }
        var stack = new Stack<Transform>();
        foreach (var root in scene.RootObjects)
        {
            if (!free.Contains(root))
                Add("root " + root.name + (root.ActiveInHierarchy ? "" : " (inactive)"), Monkey.CountObjects(root.transform));
            stack.Push(root.transform);
        }
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!free.Contains(t.gameObject) && t.gameObject.GetComponent<PoolableObject>()?.GetPool() is { } owner)
                handedOut[owner] = handedOut.GetValueOrDefault(owner) + 1;
            for (int i = 0; i < t.ChildCount; i++)
                stack.Push(t.GetChild(i));
        }
        foreach (var pool in pools)
        {
            string name = "pool " + pool.m_Original.name;
            Add(name + " made", pool.CreatedCount);
            Add(name + " free", pool.m_FreeInstances.Count);
            // Copies that know their pool can be found in the scene; the others (decorations) are kept by their users.
            if (pool.m_Original.GetComponent<PoolableObject>() is null)
                continue;
            int lost = pool.CreatedCount - pool.m_FreeInstances.Count - handedOut.GetValueOrDefault(pool);
            if (lost != 0)
                Add(name + " lost", lost);
        }
        if (curtain is not null)
            Add("curtain columns", curtain.ColumnsPerBank);
        foreach (var t in (List<Tween>)TweenList.GetValue(scene.Tweens)!)
        {
            if (!t.IsActive() || t.IsNested)
                continue;
            if (curtain is not null && t.Target is Transform moved && moved.IsChildOf(curtain.transform))
            {
                Add(CurtainTweens, 1);
                continue;
            }
            string what = t.Target switch
            {
                Transform tr => tr.gameObject.name + ".Transform" + (tr.gameObject.ActiveInHierarchy ? "" : " (inactive)"),
                Component c => c.gameObject.name + "." + c.GetType().Name + (c.gameObject.ActiveInHierarchy ? "" : " (inactive)"),
                GameObject g => g.name + (g.ActiveInHierarchy ? "" : " (inactive)"),
                null => "no target, id " + (t.Id?.GetType().Name ?? "none"),
                var o => o.GetType().Name,
            };
            Add("tween " + t.GetType().Name + " on " + what + (t.Loops() < 0 ? " looping" : ""), 1);
        }
        return parts;
    }
}

/// <summary>
/// A seeded random player for the real game, headless from the loading scene on. The seed also picks
/// who plays (a first start, a player some way on, a veteran far ahead on the weakest aircraft, one
/// who never steers) and, per mission, how the plane is flown. It taps visible,
/// interactable buttons and random points, steers with fingers, the mouse, the keyboard and a gamepad
/// stick, two fingers at once, presses Escape, Space, Enter and F11, sends the application to the
/// background and back, turns the screen between portrait and landscape, moves
/// the clock by hours and days either way, switches languages, and quits and starts the game again on
/// the same data folder. After every frame it checks the balances; after every restart, that the
/// progress is what it was; over the run, that the game never sits still with nothing to press and
/// that the scene does not grow from mission to mission. Everything it decides comes from its seed.
/// </summary>
internal sealed class Monkey : IDisposable
{
    /// <summary>Game time with no change at all (state, panels, score, coins, energy) that counts as stuck.</summary>
    public const int StuckFrames = 60 * 90;

    private static readonly Key[] Keys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D, Key.Space, Key.Escape, Key.Enter, Key.F11, Key.Tab, Key.Backspace };
    private static readonly GamepadButton[] PadButtons = { GamepadButton.A, GamepadButton.B, GamepadButton.Start, GamepadButton.Back, GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight };
    private static readonly (int w, int h)[] Screens = { (540, 960), (960, 540), (720, 1280), (1280, 720), (600, 800), (1024, 600) };

    private readonly int seed;
    private readonly Random rng;
    private readonly List<TempFolder> folders = new();
    private TempFolder current;
    private readonly SettableClock clock = new();
    private readonly MonkeyReport report = new();
    private readonly Queue<Action<InputState>> script = new();
    private GameHarness h;
    private string signature = "";
    private int sameSince;
    private int noButtonSince;
    private GameState lastState = GameState.UNDEFINED;
    private int frame;
    private string tappable = "";
    private int bossHealth;
    private bool censusDue;
    private int panelsSeen;
    private bool restartNow;
    private readonly Persona persona;
    /// <summary>True while the player wants to get into a game: it mostly presses what leads there.</summary>
    private bool eager;
    /// <summary>How the current mission is flown.</summary>
    private Pilot pilot;

    /// <summary>Who plays: the kind of player a seed stands for.</summary>
    public enum Persona
    {
        /// <summary>A first start.</summary>
        Fresh,
        /// <summary>Some way on: a best mission up to 60 and coins to spend.</summary>
        FurtherOn,
        /// <summary>Far ahead on the first, weakest aircraft, short of coins, with many games behind it (the rate offer is due).</summary>
        Veteran,
        /// <summary>A first start, who never steers: the auto-aim fights alone and the results come often.</summary>
        HandsOff,
    }

    /// <summary>How a mission is flown: hands off, now and then steering, or steering all the time.</summary>
    private enum Pilot { HandsOff, Mixed, Busy }

    /// <summary>Per thousand planned actions, how many quit and restart the game at once (0: only at the frames asked for).</summary>
    public int RandomRestarts { get; set; }

    public Monkey(int seed)
    {
        this.seed = seed;
        rng = new Random(seed);
        current = new TempFolder();
        folders.Add(current);
        persona = (seed & 3) switch { 0 => Persona.FurtherOn, 1 => Persona.Fresh, 2 => Persona.Veteran, _ => Persona.HandsOff };
        if (persona is Persona.FurtherOn or Persona.Veteran)
        {
            // Players further on meet missions that fight back, bosses, and have coins to spend (or not).
            var stored = new PreferenceStore(current.Path);
            if (persona == Persona.FurtherOn)
            {
                stored.SetInt(Constants.PrefKeyBestLevel, rng.Next(3, 60));
                stored.SetInt(Constants.PrefKeyNumCoins, rng.Next(0, 20000));
            }
            else
            {
                stored.SetInt(Constants.PrefKeyBestLevel, rng.Next(60, 400));
                stored.SetInt(Constants.PrefKeyNumCoins, rng.Next(0, 300));
                stored.SetInt(Constants.PrefKeyAllTimePlayCount, rng.Next(11, 80));
            }
            stored.Save();
        }
        h = Start(seed);
    }

    public Persona Who => persona;

    public MonkeyReport Report => report;

    /// <summary>Frames [from, to) whose state, panels and input are written to <see cref="Trace"/>.</summary>
    public (int from, int to) TraceFrames { get; set; }

    public Action<string>? Trace { get; set; }

    public GameHarness Game => h;

    /// <summary>Runs <paramref name="frames"/> frames, quitting and restarting the game at each frame of <paramref name="restartAt"/>.</summary>
    public MonkeyReport Run(int frames, params int[] restartAt)
    {
        Screen.SetSize(540, 960);
        Action<LogEntry> traceLog = e =>
        {
            if (frame >= TraceFrames.from && frame < TraceFrames.to)
                Trace?.Invoke("    " + e);
        };
        if (Trace is not null)
            Log.Written += traceLog;
        try
        {
            for (int i = 0; i < frames; i++)
            {
                if (Array.IndexOf(restartAt, i) >= 0 || restartNow)
                {
                    restartNow = false;
                    Restart();
                }
                if (script.Count == 0)
                    Plan();
                var step = script.Dequeue();
                h.Input = step;
                try
                {
                    h.Step();
                }
                catch (Exception e)
                {
                    report.Fault(frame, "the frame threw " + e);
                    break;
                }
                h.Store.FlushDeferred();
                frame++;
                Check();
            }
        }
        finally
        {
            Log.Written -= traceLog;
            Screen.SetSize(540, 960);
        }
        report.Frames = frame;
        report.BestLevel = Gm?.bestLevel ?? 0;
        CheckGrowth();
        return report;
    }

    private GameManager? Gm => h.Scene.Name == GameScene.SceneName ? SceneInstance<GameManager>.Find(h.Scene) : null;

    private GameHarness Start(int runSeed)
    {
        var store = new PreferenceStore(current.Path) { DeferSaves = true };
        var run = Harness.Game().Seed(runSeed).Store(store).Clock(clock).FromLoadingScene().Build();
        return run;
    }

    // ---------------- planning input ----------------

    private void Plan()
    {
        int roll = rng.Next(1000);
        var g = Gm;
        if (g is { curState: GameState.PLAYING, isPaused: false } && (pilot != Pilot.Mixed || rng.Next(3) > 0))
        {
            // In flight mostly as a player would: hands off (the auto-aim fights) or steering a while.
            if (pilot == Pilot.HandsOff) Idle(rng.Next(60, 600));
            else if (roll < 15) Background();
            else if (roll < 40) TwoFingers();
            else if (pilot == Pilot.Busy || roll >= 600) Drag();
            else Idle(rng.Next(60, 600));
            return;
        }
        if (rng.Next(eager ? 40 : 25) == 0)
            eager = !eager;
        if (g is { curState: GameState.READY or GameState.GAME_OVER_2 } && rng.Next(100) == 0)
        {
            OpenLoosePanel();
            return;
        }
        if (eager && roll < 800)
        {
            TapButton();
            return;
        }
        if (roll < 420) TapButton();
        else if (roll < 500) TapPoint();
        else if (roll < 520) TwoFingers();
        else if (roll < 650) Drag();
        else if (roll < 760) PressKey();
        else if (roll < 820) Pad();
        else if (roll < 960) Idle(rng.Next(20, 400));
        else if (roll < 970) Rotate();
        else if (roll < 980) JumpClock();
        else if (roll < 990) Background();
        else ChangeLanguage();
        if (rng.Next(1000) < RandomRestarts)
            script.Enqueue(_ => restartNow = true);
    }

    /// <summary>
    /// One of the panels the game's own flow never opens but a control may (the between-missions boosts,
    /// the reminders question), or the rate question, opened the way such a control would.
    /// </summary>
    private void OpenLoosePanel()
    {
        int which = rng.Next(3);
        script.Enqueue(_ =>
        {
            var ui = UIManager.Find(h.Scene);
            if (ui is null)
                return;
            string name = which switch { 0 => "intermission", 1 => "reminders", _ => "rate" };
            report.Clicked.Add("open:" + name);
            Note("open " + name);
            if (which == 0) ui.ShowIntermission();
            else if (which == 1) ui.ShowRemindersPermission();
            else ui.ShowRate();
        });
        Idle(rng.Next(10, 60));
    }

    private Vector2 RandomPoint(InputState input) => new(rng.Next(input.ScreenWidth), rng.Next(input.ScreenHeight));

    private void Idle(int frames)
    {
        for (int i = 0; i < frames; i++)
            script.Enqueue(Nothing);
    }

    private static void Nothing(InputState i)
    {
        if (i.TouchCount > 0)
            i.ClearTouches();
    }

    private void TapButton()
    {
        var targets = Clickables();
        if (targets.Count == 0)
        {
            TapPoint();
            return;
        }
        // The buttons that lead on into a game are liked better, so runs get past the first mission.
        int total = 0;
        foreach (var t in targets)
            total += Weight(t.sel, t.name);
        int pick = rng.Next(total);
        var (_, name, at) = targets[^1];
        foreach (var t in targets)
        {
            pick -= Weight(t.sel, t.name);
            if (pick < 0)
            {
                (_, name, at) = t;
                break;
            }
        }
        report.Clicked.Add(name);
        Note("tap " + name + " at " + at);
        Tap(at);
        Idle(rng.Next(2, 40));
    }

    /// <summary>Says in the trace what the player is about to do.</summary>
    private void Note(string what)
    {
        if (Trace is not null && frame >= TraceFrames.from && frame < TraceFrames.to)
            Trace("  (" + what + ")");
    }

    private int Weight(Selectable sel, string name)
    {
        // The mission waiting to be played is one button among all those reached so far.
        if (sel.GetComponent<LevelGridButton>() is { } level)
            return level.levelType == LevelGridButton.LevelButtonType.kLevelWaitToPlay ? (eager ? 200 : 40) : 1;
        if (name is "RateButton" or "DailyRewardButton" or "FreeGiftButton")
            return 12;
        bool onward = name.Contains("Play", StringComparison.Ordinal) || name.Contains("Revive", StringComparison.Ordinal)
            || name.Contains("Replay", StringComparison.Ordinal) || name.Contains("Continue", StringComparison.Ordinal)
            || name.Contains("Next", StringComparison.Ordinal);
        return onward ? (eager ? 40 : 6) : 1;
    }

    private void TapPoint()
    {
        Tap(RandomPoint(h.Scene.Input));
        Idle(rng.Next(2, 30));
    }

    private void Tap(Vector2 at)
    {
        if (rng.Next(2) == 0)
        {
            script.Enqueue(i => i.SetMouse(at, true));
            script.Enqueue(i => i.SetMouse(at, false));
        }
        else
        {
            script.Enqueue(i => i.SetTouches(new[] { new Touch(3, at, TouchPhase.Began) }));
            script.Enqueue(i => i.SetTouches(new[] { new Touch(3, at, TouchPhase.Ended) }));
            script.Enqueue(Nothing);
        }
    }

    private void Drag()
    {
        var input = h.Scene.Input;
        var from = RandomPoint(input);
        var to = RandomPoint(input);
        int frames = rng.Next(5, 180);
        bool mouse = rng.Next(3) == 0;
        for (int f = 0; f <= frames; f++)
        {
            var at = Vector2.Lerp(from, to, (float)f / frames);
            var phase = f == 0 ? TouchPhase.Began : TouchPhase.Moved;
            if (mouse)
                script.Enqueue(i => i.SetMouse(at, true));
            else
                script.Enqueue(i => i.SetTouches(new[] { new Touch(5, at, phase) }));
        }
        if (mouse)
            script.Enqueue(i => i.SetMouse(to, false));
        else
        {
            script.Enqueue(i => i.SetTouches(new[] { new Touch(5, to, TouchPhase.Ended) }));
            script.Enqueue(Nothing);
        }
    }

    /// <summary>
    /// The window loses the focus and the application goes to the background (a phone call, another
    /// window), stays there a while (on the clock, sometimes hours), and comes back.
    /// </summary>
    private void Background()
    {
        double away = rng.Next(3) == 0 ? rng.Next(1, 20) : rng.Next(1, 120) / 3600.0;
        script.Enqueue(i =>
        {
            h.Scene.SendApplicationFocus(false);
            h.Scene.SendApplicationPause(true);
        });
        Idle(rng.Next(1, 30));
        script.Enqueue(i =>
        {
            clock.Advance(TimeSpan.FromHours(away));
            h.Scene.SendApplicationPause(false);
            h.Scene.SendApplicationFocus(true);
        });
        Idle(rng.Next(5, 60));
    }

    /// <summary>Two fingers at once (one may lift first, or the touch is cancelled by the system).</summary>
    private void TwoFingers()
    {
        var input = h.Scene.Input;
        Vector2 a = RandomPoint(input), b = RandomPoint(input);
        int frames = rng.Next(2, 90);
        bool cancel = rng.Next(4) == 0;
        script.Enqueue(i => i.SetTouches(new[] { new Touch(7, a, TouchPhase.Began), new Touch(8, b, TouchPhase.Began) }));
        for (int f = 1; f < frames; f++)
        {
            var bf = b + new Vector2(f, -f);
            script.Enqueue(i => i.SetTouches(new[] { new Touch(7, a, TouchPhase.Stationary), new Touch(8, bf, TouchPhase.Moved) }));
        }
        var last = cancel ? TouchPhase.Canceled : TouchPhase.Ended;
        script.Enqueue(i => i.SetTouches(new[] { new Touch(7, a, last), new Touch(8, b, TouchPhase.Moved) }));
        script.Enqueue(i => i.SetTouches(new[] { new Touch(8, b, last) }));
        script.Enqueue(Nothing);
    }

    private void PressKey()
    {
        var key = Keys[rng.Next(Keys.Length)];
        int hold = key is Key.Up or Key.Down or Key.Left or Key.Right or Key.W or Key.A or Key.S or Key.D ? rng.Next(5, 150) : 1;
        script.Enqueue(i => i.SetKey(key, true));
        for (int f = 1; f < hold; f++)
            script.Enqueue(Nothing);
        script.Enqueue(i => i.SetKey(key, false));
        Idle(rng.Next(1, 20));
    }

    private void Pad()
    {
        if (rng.Next(2) == 0)
        {
            var b = PadButtons[rng.Next(PadButtons.Length)];
            script.Enqueue(i => i.SetGamepad(true, Vector2.Zero, b));
            script.Enqueue(i => i.SetGamepad(true, Vector2.Zero, GamepadButton.None));
        }
        else
        {
            var stick = new Vector2((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
            int hold = rng.Next(10, 200);
            for (int f = 0; f < hold; f++)
                script.Enqueue(i => i.SetGamepad(true, stick, GamepadButton.None));
            script.Enqueue(i => i.SetGamepad(true, Vector2.Zero, GamepadButton.None));
        }
        if (rng.Next(8) == 0)
            script.Enqueue(i => i.SetGamepad(false, Vector2.Zero, GamepadButton.None));
    }

    private void Rotate()
    {
        var (w, hh) = Screens[rng.Next(Screens.Length)];
        script.Enqueue(i =>
        {
            i.SetScreen(w, hh, InputState.DefaultDpi);
            Screen.SetSize(w, hh);
        });
        Idle(rng.Next(5, 60));
    }

    private void JumpClock()
    {
        double hours = rng.Next(4) switch
        {
            0 => rng.Next(1, 24),
            1 => rng.Next(1, 24) * 24.0,
            2 => -rng.Next(1, 24),
            _ => -rng.Next(1, 5) * 24.0,
        };
        script.Enqueue(i => clock.Advance(TimeSpan.FromHours(hours)));
        Idle(rng.Next(5, 60));
    }

    private void ChangeLanguage()
    {
        var file = LocalizationManager.Languages[rng.Next(LocalizationManager.Languages.Count)].file;
        script.Enqueue(i =>
        {
            if (h.Scene.Name == GameScene.SceneName)
                SceneInstance<LocalizationManager>.Find(h.Scene)?.SetLanguage(file);
        });
        Idle(rng.Next(5, 60));
    }

    /// <summary>Every interactable control a tap would reach now, with the point it takes the tap at.</summary>
    private List<(Selectable sel, string name, Vector2 at)> Clickables()
    {
        var list = new List<(Selectable, string, Vector2)>();
        var ui = UiSystem.Find(h.Scene);
        if (ui is null)
            return list;
        ui.Raycast(Vector2.Zero); // lays the canvases out for this frame
        var seen = new HashSet<Selectable>();
        var input = h.Scene.Input;
        foreach (var canvas in ui.Canvases)
        {
            foreach (ref readonly var item in canvas.DrawItems)
            {
                if (!item.raycast || item.graphic is null)
                    continue;
                var sel = SelectableAbove(item.graphic.transform);
                if (sel is null || seen.Contains(sel) || !sel.isActiveAndEnabled || !sel.IsInteractable())
                    continue;
                var centre = new Vector2(item.rect.x + item.rect.width / 2, item.rect.y + item.rect.height / 2);
                var at = canvas.CanvasToScreen(Vector2.Transform(centre, item.matrix));
                if (at.X < 0 || at.Y < 0 || at.X >= input.ScreenWidth || at.Y >= input.ScreenHeight)
                    continue;
                var hit = ui.Raycast(at);
                if (hit is null || !IsUnder(hit.transform, sel.transform))
                    continue;
                seen.Add(sel);
                list.Add((sel, sel.gameObject.name, at));
            }
        }
        return list;
    }

    private static Selectable? SelectableAbove(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
            if (x.gameObject.GetComponent<Selectable>() is { } s)
                return s;
        return null;
    }

    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
            if (x == ancestor)
                return true;
        return false;
    }

    // ---------------- checking ----------------

    private void Check()
    {
        var g = Gm;
        if (g is null)
            return;
        var ui = UIManager.Find(h.Scene);
        var energyManager = h.Scene.FindObjectOfType<EnergyTicketManager>();
        int energy = energyManager?.currentEnergyCount ?? 0;
        if (g.numCoins < 0)
            report.Fault(frame, "coin balance " + g.numCoins);
        if (energy < 0)
            report.Fault(frame, "energy stock " + energy);
        if (g.score < 0)
            report.Fault(frame, "score " + g.score);
        if (g.player is { } p && p.gameObject is not null && !IsFinite(p.transform.position))
            report.Fault(frame, "player position " + p.transform.position);

        report.States.Add(g.curState.ToString());
        string where = g.curState + "/" + (ui is { panelNamesStack.Count: > 0 } ? ui.panelNamesStack[^1] : ui?.mainScreen is { } ms ? ms.curPage.ToString() : "");
        report.Dwell[where] = report.Dwell.GetValueOrDefault(where) + 1;
        var opened = h.Context.Stats.Panels;
        for (int i = panelsSeen; i < opened.Count; i++)
            report.Panels.Add(opened[i]);
        panelsSeen = opened.Count;
        // The scene is counted once per stay in the menu, on the home page with no panel open: mission
        // select's grid or the hangar's aircraft would otherwise count as growth of the arena.
        if (g.curState == GameState.READY && lastState != GameState.READY)
            censusDue = true;
        else if (g.curState != GameState.READY)
            censusDue = false;
        if (censusDue && ui is { panelNamesStack.Count: 0, mainScreen.curPage: MenuPage.HOME })
        {
            censusDue = false;
            report.AtReady.Add(Census.Of(h.Scene, frame, report.Restarts));
        }
        if (g.curState == GameState.PLAYING && lastState != GameState.PLAYING)
        {
            report.Missions++;
            pilot = persona == Persona.HandsOff ? Pilot.HandsOff : (Pilot)rng.Next(3);
            // The veteran's games go on as long runs do: a score that puts the rate offer on the results.
            if (persona == Persona.Veteran && rng.Next(2) == 0)
                g.score += rng.Next(300, 3000);
        }
        if (g.curState == GameState.GAME_OVER_2 && lastState != GameState.GAME_OVER_2 && rng.Next(5) < 3)
        {
            // A player who reads the results: the offers in the middle grow in after a while.
            Idle(rng.Next(120, 600));
        }
        if (g.curState != lastState)
            report.Timeline.Add(frame + ":" + g.curState);
        lastState = g.curState;
        if (Trace is not null && frame >= TraceFrames.from && frame < TraceFrames.to)
        {
            var inp = h.Scene.Input;
            Trace(frame + " " + g.curState + (g.isPaused ? " paused" : "") + " [" + (ui is null ? "" : string.Join(",", ui.panelNamesStack)) + "] mouse "
                  + inp.MousePosition + (inp.GetMouseButton(0) ? " down" : "") + " touches " + inp.TouchCount + (inp.TouchCount > 0 ? " " + inp.GetTouch(0) : "")
                  + (inp.AnyKeyDown ? " key" : ""));
        }

        if (frame % 30 == 0)
        {
            tappable = string.Join(" ", Clickables().Select(c => c.name));
            // A boss takes no score until it dies: its health going down is a fight going on, not a stuck one.
            bossHealth = g.curState == GameState.PLAYING && g.isBossLevel
                ? (int)h.Scene.FindObjectsOfType<Boss>().Sum(b => b.healthComponent?.Health() ?? 0f)
                : 0;
        }
        var sig = g.curState + "|" + g.isPaused + "|" + (ui is null ? "" : string.Join(",", ui.panelNamesStack)) + "|" + g.score + "|" + g.numCoins + "|" + energy + "|" + g.currentLevel + "|" + tappable + "|" + bossHealth;
        if (sig != signature)
        {
            signature = sig;
            sameSince = frame;
        }
        else if (frame - sameSince == StuckFrames)
        {
            report.Fault(frame, "nothing changed for " + StuckFrames / 60 + " s: " + sig + (g.curState == GameState.PLAYING ? " " + FlightDetail(g) : ""));
        }

        if (frame % 30 == 0)
        {
            if (Clickables().Count > 0 || g.curState == GameState.PLAYING)
                noButtonSince = frame;
            else if (frame - noButtonSince >= StuckFrames)
            {
                report.Fault(frame, "no button to press for " + StuckFrames / 60 + " s: " + sig);
                noButtonSince = frame;
            }
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>What a mission that does not move on holds: enough to tell a quiet arena from a stuck one.</summary>
    private string FlightDetail(GameManager g)
    {
        var enemies = h.Scene.FindObjectsOfType<Enemy>();
        var p = g.player;
        return "(boss level " + g.isBossLevel + ", kills " + g.currentLevelKillsCount + "/" + g.nextLevelKillsCount
               + ", enemies " + enemies.Count + " (" + enemies.Count(e => e is Boss) + " boss, health " + string.Join(",", enemies.Take(3).Select(e => e.healthComponent?.Health() ?? -1f))
               + "), player " + (p is null ? "none" : (p.gameObject.ActiveInHierarchy ? "active" : "inactive") + " health " + (p.healthComponent?.Health() ?? -1f) + " at " + p.transform.position)
               + ", spawning " + g.SpawnRoutinesRunning + ", max on screen " + g.maxEnemiesOnScreen + ", frozen " + g.isFreezed + ")";
    }

    public static int CountObjects(Scene scene)
    {
        int n = 0;
        foreach (var root in scene.RootObjects)
            n += CountObjects(root.transform);
        return n;
    }

    public static int CountObjects(Transform t)
    {
        int c = 1;
        for (int i = 0; i < t.ChildCount; i++)
            c += CountObjects(t.GetChild(i));
        return c;
    }

    /// <summary>
    /// Within one run of the game nothing may keep growing from game to game: what the later half of its
    /// times in the menu holds at least, the earlier half held at most (give or take). The counts are
    /// taken as the menu comes back, so they swing with what it is showing at that moment.
    /// </summary>
    private void CheckGrowth()
    {
        foreach (var life in report.AtReady.GroupBy(c => c.Life))
        {
            var samples = life.Skip(1).ToList(); // the first game builds the pools
            if (samples.Count < 4)
                continue;
            var early = samples.Take(samples.Count / 2).ToList();
            var late = samples.Skip(samples.Count / 2).ToList();
            Grew("objects", early.Max(c => c.Objects), late.Min(c => c.Objects), 300);
            Grew("running tweens", early.Max(c => c.Tweens), late.Min(c => c.Tweens), 100);
            Grew("event listeners", early.Max(c => c.Listeners), late.Min(c => c.Listeners), 20);
            Grew("colliders", early.Max(c => c.Colliders), late.Min(c => c.Colliders), 100);
            // A copy destroyed while handed out is one the pool has to make again in a later fight.
            if (samples[^1].Lost > samples[0].Lost)
                report.Fault(frame, "pools lost " + (samples[^1].Lost - samples[0].Lost) + " copies between missions: "
                    + string.Join(", ", samples[^1].Parts.Where(p => p.Key.EndsWith(" lost", StringComparison.Ordinal)).Select(p => p.Key + " " + p.Value)));
        }
    }

    private void Grew(string what, int baseline, int last, int slack)
    {
        if (last > baseline * 3 / 2 + slack)
            report.Fault(frame, "the scene's " + what + " grew from " + baseline + " to " + last + " between missions");
    }

    /// <summary>What a player keeps between two runs of the game.</summary>
    public sealed record Progress(int Coins, int Energy, int BestLevel, int BestScore, int DailyStreak, string Unlocked, string Upgrades);

    public Progress? Snapshot()
    {
        var g = Gm;
        var energyManager = h.Scene.FindObjectOfType<EnergyTicketManager>();
        if (g is null || energyManager is null)
            return null;
        var unlocked = new StringBuilder();
        var upgrades = new StringBuilder();
        for (int i = 1; i < g.playerTemplates.Length; i++)
        {
            unlocked.Append(g.IsPlayerUnlocked(i) ? '1' : '0');
            upgrades.Append(g.GetStoredUpgradeIndex(i)).Append(',');
        }
        int streak = h.Store.GetInt(Constants.PrefKeyLastDailyRewardDaysInARow, 0);
        // The game's own best score is that of this run of the game; the record is the stored one.
        int record = h.Store.GetInt(Constants.PrefKeyBestScore, 0);
        return new Progress(g.numCoins, energyManager.EnergyCount(), g.bestLevel, record, streak, unlocked.ToString(), upgrades.ToString());
    }

    /// <summary>
    /// The game is killed where it stands (as a crash or a closed window would) and started again on what
    /// its data folder held at that moment. In the menus the old game first runs on untouched for a few
    /// seconds, so what it was still paying out (coins or tickets on their way to a counter) counts as
    /// earned: the new game has to start with all of it.
    /// </summary>
    public void Restart()
    {
        var atKill = new TempFolder();
        folders.Add(atKill);
        foreach (var file in Directory.GetFiles(current.Path))
        {
            try { File.Copy(file, Path.Combine(atKill.Path, Path.GetFileName(file))); }
            catch (IOException) { }
        }
        var before = Snapshot();
        // A capture ball paid for but not opened yet draws its prize at the next start, maybe another one
        // than the old game would have shown: the characters owned at the kill are what must be kept.
        string ownedAtKill = before?.Unlocked ?? "";
        bool drawPending = h.Store.GetInt(PokeballPopup.PrefKeyPaidDraw, 0) != 0;
        string where = Gm is { } g0 ? g0.curState + " [" + string.Join(",", UIManager.Find(h.Scene)?.panelNamesStack ?? new List<string>()) + "]" : h.Scene.Name;
        // The gift map opens its box by itself, paying the gift together with its record: a gift that
        // had not opened at the kill is still there to take, so that screen is not run on.
        if (Gm is { curState: GameState.READY, isPaused: false } && UIManager.Find(h.Scene)?.panelNamesStack.Contains("FreeGiftPanel") != true)
        {
            int spent = h.Context.Stats.coinsSpent;
            h.Input = Nothing;
            h.Step(300);
            // A purchase the old game made only after the kill (a tap just before it, paid at the end of
            // its animation) was never made: then the kill's own state is what the new game must have.
            if (h.Context.Stats.coinsSpent == spent)
                before = Snapshot();
        }
        h.Input = null;
        h.Dispose();
        report.Restarts++;
        current = atKill;
        h = Start(seed + 1000 * report.Restarts);
        lastState = GameState.UNDEFINED;
        panelsSeen = 0;
        var input = h.Scene.Input;
        input.SetScreen(540, 960, InputState.DefaultDpi);
        Screen.SetSize(540, 960);
        bool ready = h.StepUntil(() => Gm is { curState: GameState.READY }, 600);
        h.Store.FlushDeferred();
        if (!ready)
        {
            report.Fault(frame, "the restarted game did not reach READY");
            return;
        }
        var after = Snapshot();
        if (before is null || after is null)
            return;
        // The record may be ahead of the screen: a win is stored at once, mission select shows it later.
        if (after.Coins != before.Coins || after.BestLevel < before.BestLevel || !Keeps(after.Unlocked, drawPending ? ownedAtKill : before.Unlocked)
            || after.Upgrades != before.Upgrades || after.Energy < before.Energy || after.BestScore < before.BestScore
            || after.DailyStreak != before.DailyStreak)
            report.Fault(frame, "progress changed across a restart in " + where + ": before " + before + ", after " + after);
    }

    /// <summary>Every character owned before is owned after (a paid capture ball may add one at the start).</summary>
    private static bool Keeps(string after, string before)
    {
        if (after.Length != before.Length)
            return false;
        for (int i = 0; i < before.Length; i++)
            if (before[i] == '1' && after[i] != '1')
                return false;
        return true;
    }

    public void Dispose()
    {
        h.Input = null;
        h.Dispose();
        foreach (var f in folders)
            f.Dispose();
    }
}
