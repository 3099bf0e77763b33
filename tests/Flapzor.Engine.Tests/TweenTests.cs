/*
 * Steps tweens and sequences through a headless run at a fixed frame time and checks values,
 * callback order and lifetimes at chosen frames. A test that steps time creates its runner first,
 * then makes objects and tweens without naming a scene, and reads the live count from
 * run.Scene.Tweens. Landing points are mostly compared exactly, because a tween must finish on its
 * end value and not merely near it, while values on the way get a tolerance. FrameHook lets a test
 * act during Update, and Gauge counts the writes it receives. The easing tests call Eases directly
 * and need no runner.
 */
using System.Diagnostics;
using System.Numerics;

namespace Flapzor.Engine.Tests;

/// <summary>Runs a callback from its Update (to make tweens in the middle of a frame).</summary>
internal class FrameHook : Component
{
    public Action? onUpdate;
    /// <summary>
    /// The field is cleared before the call, so an action runs in one frame only, and it may set
    /// onUpdate again for a later frame without that being wiped.
    /// </summary>
    protected override void Update() { var a = onUpdate; onUpdate = null; a?.Invoke(); }
}

/// <summary>A component with a float that counts its writes, like a UI element's fill amount.</summary>
internal class Gauge : Component
{
    public float value;
    /// <summary>
    /// Tells a repeated write of the same value from no write at all, which comparing the value
    /// alone could not do.
    /// </summary>
    public int writes;
    public float Get() => value;
    public void Set(float v) { value = v; writes++; }
}

public class TweenTests
{
    /// <summary>
    /// The frame counts below take 60 steps as one second, so 0.5 s is 30 frames and 0.25 s is 15.
    /// Changing the step would break most of the literal counts.
    /// </summary>
    private const float Dt = HeadlessRunner.FixedStep;

    private static HeadlessRunner NewRun(int seed = 1) => new(seed);

    private static Transform NewObject(string name, Vector3 pos = default)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        return go.transform;
    }

    /// <summary>
    /// The tolerance is inclusive, and a NaN fails because a comparison with NaN is false.
    /// </summary>
    private static void AssertNear(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the angle between the two in degrees, so small rounding differences in the
    /// components don't fail a test.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolDeg = 0.01f) =>
        Assert.True(VMath.QuatAngle(expected, actual) <= tolDeg, $"expected {expected}, got {actual}");

    // ----- timing, endpoints, default ease -----

    [Theory]
    [InlineData(Ease.OutQuad, 0.37f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutBack, 0.41f)]
    [InlineData(Ease.InOutElastic, 1.03f)]
    [InlineData(Ease.OutBounce, 0f)]
    public void Move_ends_exactly_at_the_end_value_before_OnComplete(Ease ease, float duration)
    {
        // The extra half second after the duration covers rounding at the end and gives the
        // zero-length case frames in which to run.
        var run = NewRun();
        var t = NewObject("a", new Vector3(-7.3f, 3.3f, -0.3f));
        var end = new Vector3(0.3f, 0.1f, 1f); // start + (end - start) * 1 is not exactly end in floats
        Vector3? atComplete = null;
        int completes = 0;
        // Reading the position inside the callback shows that the final write has already happened
        // when OnComplete runs, which a check after the stepping could not tell.
        var tw = t.DOMove(end, duration).SetEase(ease).OnComplete(() => { completes++; atComplete = t.position; });

        run.StepSeconds(duration + 0.5f);

        Assert.Equal(end, t.position);
        Assert.Equal(end, atComplete);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive());
        Assert.Equal(0, run.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_the_first_step_applies_the_frame_time()
    {
        // One step must already move the value by a whole frame time; a tween that spent its first
        // frame only on starting would still be at 0. At half time OutQuad gives 1 - 0.5 * 0.5 =
        // 0.75, where a linear ease would give 0.5.
        var run = NewRun();
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 1f);

        run.Step();
        AssertNear(Eases.Evaluate(Ease.OutQuad, Dt), v, 1e-5f);
        run.StepFrames(29); // half time
        AssertNear(0.75f, v);
        run.StepFrames(30);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Tween_made_in_Update_steps_that_frame_one_made_in_a_tween_callback_waits_for_the_next()
    {
        // Update comes before the tween step within a frame, so a tween made by the hook advances
        // in that same frame. One made inside the tween step has to wait, or its progress would
        // depend on where in the list it landed.
        var run = NewRun();
        var hook = new GameObject("hook").AddComponent<FrameHook>();
        float a = 0f, b = 0f;
        hook.onUpdate = () =>
        {
            Tween.To(() => a, x => a = x, 1f, 1f).SetEase(Ease.Linear)
                .OnComplete(() => Tween.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear));
        };

        run.Step();
        AssertNear(Dt, a, 1e-6f);
        // Frame 60 completes the first tween, and its OnComplete makes the second one during that
        // very step.
        run.StepFrames(59);
        Assert.Equal(1f, a);
        Assert.Equal(0f, b);   // made inside this frame's tween step: not advanced yet
        run.Step();
        AssertNear(Dt, b, 1e-6f);
    }

    [Fact]
    public void Delay_holds_the_value_and_OnStart_runs_once_when_it_ends()
    {
        // The delay lasts 30 frames, so frame 29 is still waiting and frame 31 is moving. The
        // count must stay at 1 through the second loop, since OnStart belongs to the tween and not
        // to a cycle.
        var run = NewRun();
        var t = NewObject("a", new Vector3(5, 0, 0));
        int starts = 0;
        t.DOMoveX(10f, 0.5f).SetDelay(0.5f).SetLoops(2).OnStart(() => starts++);

        run.StepFrames(29);
        Assert.Equal(5f, t.position.X);
        Assert.Equal(0, starts);
        run.StepFrames(2);
        Assert.Equal(1, starts);
        Assert.True(t.position.X > 5f);
        run.StepSeconds(1.5f);
        Assert.Equal(10f, t.position.X);
        Assert.Equal(1, starts);
    }

    // ----- loops -----

    [Theory]
    [InlineData(LoopType.Restart, 10f)]
    [InlineData(LoopType.Yoyo, 0f)]       // 4 cycles: forward, back, forward, back
    [InlineData(LoopType.Incremental, 40f)]
    public void Loops_end_where_their_kind_says(LoopType type, float expectedEnd)
    {
        // A cycle lasts 30 frames and is sampled at its 15th, where a linear 0 to 10 tween reads 5
        // going either way. Incremental starts a cycle where the last one ended, so the samples
        // climb by 10 and the end is 4 * 10 = 40. OnStepComplete must count the last cycle too,
        // giving 4.
        var run = NewRun();
        float v = 0f;
        int steps = 0;
        var samples = new List<float>();
        Tween.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(4, type)
            .OnStepComplete(() => steps++);

        for (int i = 0; i < 4; i++) { run.StepFrames(15); samples.Add(v); run.StepFrames(15); }
        run.StepFrames(5);

        Assert.Equal(expectedEnd, v);
        Assert.Equal(4, steps);
        float[] mid = type switch
        {
            LoopType.Restart => new[] { 5f, 5f, 5f, 5f },
            LoopType.Yoyo => new[] { 5f, 5f, 5f, 5f },
            _ => new[] { 5f, 15f, 25f, 35f },
        };
        for (int i = 0; i < 4; i++) AssertNear(mid[i], samples[i], 1e-3f);
    }

    [Fact]
    public void Yoyo_goes_back_through_the_same_values()
    {
        // The default OutQuad makes this a real check. Frame 10 of 30 gives 1 - (2/3)² = 0.556.
        // Frame 50 is 10 frames from the end of the way back and must read the same, whereas
        // easing the return afresh would give 1 - 0.889 = 0.111.
        var run = NewRun();
        float v = 0f;
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetLoops(2, LoopType.Yoyo);
        run.StepFrames(10);
        float forward = v;
        run.StepFrames(40); // 0.5 s + 0.333 s: 10 frames before the end of the way back
        AssertNear(forward, v, 1e-4f);
    }

    [Fact]
    public void Endless_loop_runs_until_killed_and_then_stays_put()
    {
        // A loop count of -1 means no end: the duration is infinite and OnComplete never runs in
        // 20 seconds. A plain kill then fires OnKill alone and leaves the object where it was.
        var run = NewRun();
        var t = NewObject("a");
        int completes = 0, kills = 0;
        var tw = t.DOMoveY(3f, 0.4f).SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => completes++).OnKill(() => kills++);

        run.StepSeconds(20f);
        Assert.True(tw.IsPlaying());
        Assert.InRange(t.position.Y, 0f, 3f);
        Assert.Equal(float.PositiveInfinity, tw.Duration());

        float y = t.position.Y;
        tw.Kill();
        run.StepFrames(10);
        Assert.Equal(y, t.position.Y);
        Assert.False(tw.IsActive());
        Assert.Equal((0, 1), (completes, kills));
    }

    // ----- kill, complete, control -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_with_or_without_complete(bool complete)
    {
        // After 20 of 60 frames the object is clearly between start and end, so the two outcomes
        // can't be confused. Completing first writes the end value and runs OnComplete, then
        // OnKill; a plain kill leaves the position and runs OnKill only.
        var run = NewRun();
        var t = NewObject("a");
        var log = new List<string>();
        var tw = t.DOLocalMove(new Vector3(4, 0, 0), 1f)
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        run.StepFrames(20);
        float x = t.localPosition.X;

        tw.Kill(complete);
        run.StepFrames(5);

        if (complete)
        {
            Assert.Equal(new Vector3(4, 0, 0), t.localPosition);
            Assert.Equal(new[] { "complete", "kill" }, log);
        }
        else
        {
            Assert.Equal(x, t.localPosition.X);
            Assert.Equal(new[] { "kill" }, log);
        }
        Assert.False(tw.IsActive());
        tw.Kill(); // again: nothing more
        Assert.Equal(complete ? 2 : 1, log.Count);
    }

    [Fact]
    public void Kill_by_target_reaches_sequence_children_and_the_sequence_goes_on()
    {
        // Both objects have a tween inside the sequence and at least one outside it, so the test
        // can tell killing by target from killing a whole sequence.
        var run = NewRun();
        var a = NewObject("a");
        var b = NewObject("b");
        bool done = false;
        a.DOMoveX(1f, 1f);
        a.DOScale(2f, 1f);
        var seq = Tween.Sequence().Append(a.DOMoveY(1f, 1f)).Join(b.DOMoveY(1f, 1f)).OnComplete(() => done = true);
        var other = b.DOMoveX(1f, 1f);
        run.StepFrames(10);
        Assert.True(Tween.IsTweening(a));

        // The three are the X move, the scale and the Y move nested in the sequence. The sequence
        // itself has no such target and is not counted.
        Assert.Equal(3, Tween.Kill(a));
        float ay = a.position.Y;
        run.StepSeconds(1.2f);

        Assert.False(Tween.IsTweening(a));
        Assert.Equal(ay, a.position.Y);
        // The joined child of b still reaches its end, and the sequence completes although its
        // other child is gone.
        Assert.Equal(1f, b.position.Y);
        Assert.Equal(1f, b.position.X);
        Assert.True(done);
        Assert.False(seq.IsActive());
        Assert.False(other.IsActive());
    }

    [Fact]
    public void Kill_by_target_finds_the_live_tweens_of_an_object_whatever_came_and_went_before()
    {
        // An object's tweens are found by target or id after earlier ones ended every way a tween ends:
        // run out, killed alone or with their sequence, moved to another target or id, or kept at the end.
        var run = NewRun();
        var a = NewObject("a");
        var b = NewObject("b");
        var idObject = NewObject("id");
        a.DOMoveX(1f, 0.1f);
        run.StepSeconds(0.3f); // ran out and auto-killed
        Assert.Equal(0, Tween.Kill(a));

        // The first tween leaves a by getting a new target, while the second, which targets b, is
        // tied to a by its id. Kill(a) must therefore find only the second, and Kill(b) afterwards
        // only the first.
        var moved = a.DOMoveY(1f, 1f).SetTarget(b);
        var named = b.DOMoveZ(1f, 1f).SetId(a);
        Assert.True(Tween.IsTweening(a));
        Assert.Equal(1, Tween.Kill(a)); // by id, not the retargeted one
        Assert.False(named.IsActive());
        Assert.True(moved.IsActive());
        Assert.Equal(1, Tween.Kill(b));

        // Both children target a, but the second also carries idObject as its id. Killing by that
        // id takes one child, and killing the sequence takes the other, so nothing is left to find
        // under a.
        var seq = Tween.Sequence().Append(a.DOMoveX(2f, 1f)).Append(a.DOMoveY(2f, 1f).SetId(idObject));
        run.StepFrames(2);
        Assert.Equal(1, Tween.Kill(idObject)); // a child killed alone, the sequence runs on
        seq.Kill(); // the other child goes with its sequence
        Assert.Equal(0, Tween.Kill(a));
        Assert.False(Tween.IsTweening(idObject));

        // With auto-kill off the finished tween stays registered. IsTweening is false because
        // nothing is moving, yet pausing and killing by target still find it and count 1.
        var kept = a.DOScale(2f, 0.1f).SetAutoKill(false);
        run.StepSeconds(0.3f);
        Assert.True(kept.IsActive());
        Assert.False(Tween.IsTweening(a)); // at its end, still alive
        Assert.Equal(1, run.Scene.Tweens.PauseTweensOf(a));
        Assert.Equal(1, Tween.Kill(a));

        var late = a.DOMoveX(3f, 1f);
        // The copy is made while the original is moving. It must start with no tweens of its own,
        // and it must still accept new ones after the original has been destroyed.
        var copy = EngineObject.Instantiate(a.gameObject).transform;
        Assert.Equal(0, Tween.Kill(copy)); // a copy made while its original tweens has none of its own
        EngineObject.Destroy(a.gameObject);
        run.StepFrames(2);
        Assert.False(late.IsActive());
        Assert.Equal(0, Tween.Kill(a));
        var fresh = copy.DOMoveX(1f, 1f);
        Assert.Equal(1, Tween.Kill(copy));
        Assert.False(fresh.IsActive());
    }

    [Fact]
    public void Pause_play_restart_complete_and_progress()
    {
        // The tween is linear from 0 to 8 over 60 frames, so frame 30 reads 4. The 10 paused
        // frames add nothing, and 15 more after Play make 45 frames, or 6.
        var run = NewRun();
        float v = 0f;
        int completes = 0;
        var tw = Tween.To(() => v, x => v = x, 8f, 1f).SetEase(Ease.Linear).SetAutoKill(false).OnComplete(() => completes++);
        run.StepFrames(30);
        AssertNear(0.5f, tw.ElapsedPercentage(), 1e-4f);
        AssertNear(0.5f, tw.Elapsed(), 1e-4f);

        tw.Pause();
        run.StepFrames(10);
        AssertNear(4f, v, 1e-3f);
        Assert.False(tw.IsPlaying());
        tw.Play();
        run.StepFrames(15);
        AssertNear(6f, v, 1e-3f);

        // Restart writes the start value at once, without waiting for a step; 15 frames later the
        // value is 8 / 4 = 2.
        tw.Restart();
        Assert.Equal(0f, v);
        run.StepFrames(15);
        AssertNear(2f, v, 1e-3f);

        // Completing by hand counts as a completion. The tween stays alive because auto-kill is
        // off, so it can be restarted and complete a second time.
        tw.Complete();
        Assert.Equal(8f, v);
        Assert.Equal(1, completes);
        Assert.True(tw.IsActive()); // auto-kill off
        Assert.True(tw.IsComplete());
        tw.Restart();
        run.StepSeconds(1.1f);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Restart_and_kill_from_the_tweens_own_callbacks()
    {
        // A tween may be restarted or killed while its own callback is still running. The
        // variables are declared before the tweens are made so that the lambdas can refer to them.
        var run = NewRun();
        float v = 0f, w = 0f;
        int loops = 0;
        Tween? self = null;
        // The first two completions restart the tween and the third does not, so it runs three
        // times 0.25 s. Auto-kill must not remove it after a completion that restarted it.
        self = Tween.To(() => v, x => v = x, 1f, 0.25f).OnComplete(() => { if (++loops < 3) self!.Restart(); });
        Tween? other = null;
        // OutQuad reads 0.486 at frame 17 and 0.51 at frame 18, so the kill comes just above 0.5
        // and no later write follows.
        other = Tween.To(() => w, x => w = x, 1f, 1f).OnUpdate(() => { if (w > 0.5f) other!.Kill(); });

        run.StepSeconds(2f);
        Assert.Equal(3, loops);
        Assert.Equal(1f, v);
        Assert.False(self.IsActive());
        Assert.False(other.IsActive());
        Assert.InRange(w, 0.5f, 0.6f);
    }

    // ----- destroyed targets -----

    [Fact]
    public void Tween_whose_target_is_destroyed_ends_silently()
    {
        // A destroyed target ends its tween without any callback, not even OnKill, so code in
        // those callbacks never meets a dead object.
        var run = NewRun();
        var t = NewObject("a");
        var gauge = new GameObject("g").AddComponent<Gauge>();
        var log = new List<string>();
        var move = t.DOMove(new Vector3(10, 0, 0), 1f).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        // A method of a component as setter makes the component the target.
        var fill = Tween.To(gauge.Get, gauge.Set, 1f, 1f).OnComplete(() => log.Add("fill"));
        Assert.Same(gauge, fill.Target);
        run.StepFrames(20);

        var hook = new GameObject("hook").AddComponent<FrameHook>();
        // Destroying from Update puts the destruction just before the tween step of the same
        // frame, the moment when a late write would be easiest to miss. The write count and
        // position read below are therefore the last valid ones.
        hook.onUpdate = () => { EngineObject.Destroy(t.gameObject); EngineObject.Destroy(gauge); };
        int writes = gauge.writes;
        var x = t.position.X;
        run.StepSeconds(1.5f);

        Assert.Equal(writes, gauge.writes); // destroyed while pending: no write in that frame either
        Assert.Equal(x, t.position.X);
        Assert.Empty(log);
        Assert.False(move.IsActive());
        Assert.False(fill.IsActive());
        Assert.Equal(0, run.Scene.Tweens.ActiveCount);

        // Completed by hand right after its object was destroyed (before any step noticed): still silent.
        var u = NewObject("u");
        var late = u.DOMoveX(9f, 1f).OnComplete(() => log.Add("late"));
        run.Step();
        float ux = u.position.X;
        EngineObject.Destroy(u.gameObject);
        late.Complete();
        Assert.Equal(ux, u.position.X);
        Assert.Empty(log);
        Assert.False(late.IsActive());
    }

    [Fact]
    public void Sequence_child_with_a_destroyed_target_stops_while_the_sequence_runs_on()
    {
        // The object is destroyed during the first child, before the second has started. Both
        // children of a are lost, but the timeline keeps its length, so b still moves between 0.5
        // s and 1 s and the closing callback runs.
        var run = NewRun();
        var a = NewObject("a");
        var b = NewObject("b");
        var log = new List<string>();
        Tween.Sequence()
            .Append(a.DOMoveX(1f, 0.5f))
            .Append(a.DOMoveX(2f, 0.5f))
            .Join(b.DOMoveX(2f, 0.5f))
            .AppendCallback(() => log.Add("end"));
        run.StepFrames(10);
        EngineObject.Destroy(a.gameObject);
        run.StepSeconds(1.2f);
        Assert.Equal(new[] { "end" }, log);
        Assert.Equal(2f, b.position.X);
    }

    [Fact]
    public void Sequence_with_a_destroyed_target_of_its_own_ends_silently()
    {
        // SetTarget ties the whole sequence to the panel. Here the destruction ends the sequence
        // itself, so neither the callback at 0.5 s nor OnComplete runs; compare the test above,
        // where only a child's target dies.
        var run = NewRun();
        var owner = new GameObject("panel");
        var log = new List<string>();
        var seq = Tween.Sequence().SetTarget(owner).AppendInterval(0.5f).AppendCallback(() => log.Add("cb")).OnComplete(() => log.Add("done"));
        run.StepFrames(5);
        EngineObject.Destroy(owner);
        run.StepSeconds(1f);
        Assert.Empty(log);
        Assert.False(seq.IsActive());
    }

    // ----- sequences -----

    [Fact]
    public void Sequence_places_appends_joins_inserts_intervals_and_callbacks_on_its_timeline()
    {
        // Events are recorded with the frame they ran in, so both their order and their place on
        // the timeline can be checked.
        var run = NewRun();
        var t = NewObject("a");
        var events = new List<(string what, int frame)>();
        void Mark(string s) => events.Add((s, run.Scene.FrameCount));
        float startOfC = float.NaN;

        // The tween is made while X is 0 but begins after another child has moved X to 1. Its
        // start value must be read when it begins, not when it is made.
        var c = t.DOMoveX(2f, 0.5f).SetEase(Ease.Linear).OnStart(() => startOfC = t.position.X);
        var seq = Tween.Sequence()
            .Append(t.DOMoveX(1f, 0.5f).SetEase(Ease.Linear))      // 0.5 .. 1.0 after the prepend
            .Join(t.DOMoveY(1f, 0.5f).SetEase(Ease.Linear))        // same time
            .AppendInterval(0.25f)
            .AppendCallback(() => Mark("cb"))                        // 1.25 after the prepend
            .Append(c)                                              // 1.25 .. 1.75
            .InsertCallback(0.1f, () => Mark("insert"))             // 0.6
            .PrependInterval(0.5f)
            .PrependCallback(() => Mark("first"))
            .OnStart(() => Mark("start"))
            .OnComplete(() => Mark("complete"));

        // The length is 0.5 + 0.5 + 0.25 + 0.5 = 1.75 s, as a join adds nothing. Nested tweens are
        // not counted on their own, so only the sequence is active.
        Assert.Equal(1.75f, seq.Duration(), 5);
        Assert.Equal(1, run.Scene.Tweens.ActiveCount);

        run.StepFrames(29);                          // just before 0.5 s: still in the prepended wait
        Assert.Equal(Vector3.Zero, t.position);
        run.StepFrames(16);                          // 0.75 s: the first two are half way
        AssertNear(new Vector3(0.5f, 0.5f, 0), t.position, 1e-3f);
        run.StepSeconds(2f);

        Assert.Equal(new Vector3(2, 1, 0), t.position);
        Assert.Equal(1f, startOfC);                  // read its start when it started
        Assert.Equal(new[] { "start", "first", "insert", "cb", "complete" }, events.Select(e => e.what));
        // The times are multiplied by 60: 0.6 s is frame 36, 1.25 s is frame 75 and 1.75 s is
        // frame 105. The callback at time 0 runs in the first step, right after OnStart.
        Assert.Equal(new[] { 1, 1, 36, 75, 105 }, events.Select(e => e.frame));
    }

    [Fact]
    public void Prepend_and_insert_shift_and_overlap()
    {
        // Prepending moves the first tween to 0.25 .. 0.75 s. The insert adds no length, since
        // with its delay it runs from 0.05 to 0.15 s.
        var run = NewRun();
        float a = 0f, b = 0f;
        var seq = Tween.Sequence()
            .Append(Tween.To(() => a, x => a = x, 1f, 0.5f))
            .Prepend(Tween.To(() => b, x => b = x, 1f, 0.25f))
            .Insert(0f, Tween.To(() => b, x => b = x, 5f, 0.1f).SetDelay(0.05f));
        Assert.Equal(0.75f, seq.Duration(), 5);
        run.StepFrames(6);  // 0.1 s
        Assert.Equal(0f, a);
        // The inserted tween started at 0.05 s from the value the prepended one had then, and being later
        // in the list it wins while both run.
        float s = Eases.Evaluate(Ease.OutQuad, 0.05f / 0.25f);
        // In numbers, s is 1 - 0.8² = 0.36. At 0.1 s the inserted tween is half way, which OutQuad
        // turns into 0.75, so b is 0.36 + 4.64 * 0.75 = 3.84.
        AssertNear(s + (5f - s) * Eases.Evaluate(Ease.OutQuad, 0.5f), b, 1e-3f);
        run.StepSeconds(1f);
        Assert.Equal(1f, a);
        Assert.Equal(1f, b); // the prepended tween ends after the insert, so it has the last word
    }

    [Fact]
    public void Nested_sequences_loop_inside_their_parent()
    {
        // The outer length is 0.25 s of waiting plus three inner cycles of 0.25 s, so the loops of
        // a nested sequence count in full.
        var run = NewRun();
        float v = 0f;
        int ticks = 0;
        var inner = Tween.Sequence()
            .Append(Tween.To(() => v, x => v = x, 1f, 0.25f).SetEase(Ease.Linear))
            .AppendCallback(() => ticks++)
            .SetLoops(3);
        var outer = Tween.Sequence().AppendInterval(0.25f).Append(inner).AppendCallback(() => ticks += 100);
        Assert.Equal(1f, outer.Duration(), 5);
        Assert.Equal(1, run.Scene.Tweens.ActiveCount);

        // Frame 22 is 7 frames into an inner cycle of 15, hence 7/15. Another 15 frames reach the
        // same place in the second cycle, with one inner callback run in between.
        run.StepFrames(15 + 7);   // 1/4 + ~1/8: half of the first inner cycle
        AssertNear(7f / 15f, v, 1e-3f);
        run.StepFrames(15);       // same place one cycle later: restarted from 0
        AssertNear(7f / 15f, v, 1e-3f);
        Assert.Equal(1, ticks);
        run.StepSeconds(1f);
        // Three inner callbacks and one outer callback add up to 3 + 100.
        Assert.Equal(103, ticks);
        Assert.Equal(1f, v);
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void Looping_sequence_reruns_callbacks_and_yoyo_sequence_returns_to_start()
    {
        // The callback sits at the start of a 0.5 s cycle, so it runs at 0, 0.5, 1, 1.5 and 2 s.
        // The extra 0.01 s takes the run past the fifth.
        var run = NewRun();
        var t = NewObject("a");
        int calls = 0;
        var loop = Tween.Sequence().AppendCallback(() => calls++).Append(t.DOMoveX(1f, 0.5f)).SetLoops(-1);
        run.StepSeconds(2.01f);
        Assert.Equal(5, calls);
        loop.Kill();

        // A restarting cycle puts children that start later back to their start values.
        var w = NewObject("w");
        Tween.Sequence().AppendInterval(0.25f).Append(w.DOMoveX(1f, 0.25f)).SetLoops(2);
        // Frame 29 is one frame before the end of the first cycle. Six frames later the second
        // cycle is still in its interval, and the position must already be back at 0 though the
        // move has not begun again.
        run.StepFrames(29);
        Assert.True(w.position.X > 0.99f);
        run.StepFrames(6);
        Assert.Equal(0f, w.position.X);

        var u = NewObject("b");
        int ends = 0;
        Tween.Sequence().Append(u.DOMoveX(1f, 0.25f)).Append(u.DOMoveY(1f, 0.25f)).AppendCallback(() => ends++)
            .SetLoops(2, LoopType.Yoyo);
        // Frame 30 ends the way forward with both moves done, and the way back takes another 30.
        // The callback at the turning point must not run a second time on the return.
        run.StepFrames(30);
        AssertNear(new Vector3(1, 1, 0), u.position);
        run.StepFrames(31);
        Assert.Equal(Vector3.Zero, u.position);
        Assert.Equal(1, ends); // callbacks run going forward only
    }

    [Fact]
    public void Completing_a_sequence_runs_the_rest_at_once_even_from_its_own_callback()
    {
        // Completing early must still play what is left of the timeline in order, so both
        // callbacks run and both moves land before OnComplete and OnKill.
        var run = NewRun();
        var t = NewObject("a");
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(t.DOMoveX(1f, 0.5f))
            .AppendCallback(() => log.Add("one"))
            .Append(t.DOMoveY(1f, 0.5f))
            .AppendCallback(() => log.Add("two"))
            .OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        run.StepFrames(10);
        seq.Complete();
        Assert.Equal(new Vector3(1, 1, 0), t.position);
        Assert.Equal(new[] { "one", "two", "complete", "kill" }, log);

        log.Clear();
        Sequence? self = null;
        // The kill arrives while the sequence is in the middle of running its first callback. The
        // rest must follow exactly once, without running that callback again.
        self = Tween.Sequence()
            .AppendCallback(() => { log.Add("first"); self!.Kill(complete: true); })
            .Append(t.DOMoveZ(5f, 1f))
            .AppendCallback(() => log.Add("last"))
            .OnKill(() => log.Add("kill"));
        run.Step();
        Assert.Equal(new[] { "first", "last", "kill" }, log);
        Assert.Equal(5f, t.position.Z);
        Assert.False(self.IsActive());
    }

    [Fact]
    public void Long_sequence_is_seeked_so_it_does_not_drift()
    {
        // A child lasts three frames and moves the value from i - 1 to i. After 600 frames 200
        // children are done, and one more frame is a third of the next. The tolerance of 0.005
        // equals 0.25 ms of child time, so even a tiny loss at the 200 borders would show.
        var run = NewRun();
        float v = 0f;
        var seq = Tween.Sequence();
        for (int i = 1; i <= 300; i++) seq.Append(Tween.To(() => v, x => v = x, i, 0.05f).SetEase(Ease.Linear));
        Assert.Equal(15f, seq.Duration(), 3);

        run.StepFrames(601);  // 10.0167 s: 1/3 into child 201 (which runs from 200 to 201)
        AssertNear(200f + 1f / 3f, v, 5e-3f);
        run.StepSeconds(6f);
        Assert.Equal(300f, v);
    }

    [Fact]
    public void Sequence_refuses_running_and_nested_tweens()
    {
        // A refusal is a logged warning and leaves the sequence unchanged, not an exception, so
        // the log is captured and counted.
        var run = NewRun();
        using var log = Log.Capture();
        float v = 0f;
        var running = Tween.To(() => v, x => v = x, 1f, 1f);
        // This step starts the tween, which is what makes it unfit for a sequence.
        run.Step();
        var a = Tween.Sequence().Append(running);
        var b = Tween.To(() => v, x => v = x, 1f, 1f);
        // The first nesting is accepted and the second, into another sequence, is refused. That
        // leaves one item in a and two warnings: the running tween and the tween that already has
        // a parent.
        a.Append(b);
        Tween.Sequence().Append(b);
        Assert.Equal(1, a.ItemCount);
        Assert.Equal(2, log.Count(LogLevel.Warning));
        run.Step();
        a.AppendInterval(1f); // started: ignored
        Assert.Equal(3, log.Count(LogLevel.Warning));
    }

    // ----- punch, shake, jump, rotation -----

    [Fact]
    public void Punch_and_shake_return_exactly_to_the_start()
    {
        // Starts are deliberately not zero or identity for most objects, so that returning to the
        // start differs from being reset. Two punches run on the same object at once, on scale and
        // position, and must not disturb each other.
        var run = NewRun();
        var p = NewObject("p", new Vector3(1, 2, 3));
        var s = NewObject("s", new Vector3(-4, 0, 1));
        var r = NewObject("r");
        var q = NewObject("q");
        var z = NewObject("z");
        r.localRotation = VMath.Euler(10, 20, 30);
        q.localRotation = VMath.Euler(0, 45, 0);
        z.localScale = new Vector3(2, 2, 2);
        var r0 = r.localRotation;
        var q0 = q.localRotation;

        p.DOPunchScale(new Vector3(2, 2, 2), 0.5f, 10, 1f);
        p.DOPunchPosition(new Vector3(0, 1, 0), 0.5f, 30, 0.5f);
        s.DOShakePosition(0.7f, 2f, 20, 90f);
        r.DOPunchRotation(new Vector3(10, -20, -10), 0.5f);
        q.DOShakeRotation(2f, 20f, 60, 10f);
        z.DOShakeScale(0.1f, 1f, 10, 90f);

        // These samples prove that something moved. Without them, tweens that did nothing would
        // pass the checks on the final values.
        var seen = new HashSet<Vector3>();
        float maxScale = 0f;
        for (int i = 0; i < 20; i++)
        {
            run.Step();
            seen.Add(s.position);
            maxScale = MathF.Max(maxScale, p.localScale.X);
        }
        Assert.True(seen.Count > 15);
        Assert.True(maxScale > 1.5f);
        // The longest tween lasts 2 s, so by now all of them are finished.
        run.StepSeconds(2.1f);

        Assert.Equal(Vector3.One, p.localScale);
        Assert.Equal(new Vector3(1, 2, 3), p.localPosition);
        Assert.Equal(new Vector3(-4, 0, 1), s.localPosition);
        Assert.Equal(r0, r.localRotation);
        Assert.Equal(q0, q.localRotation);
        Assert.Equal(new Vector3(2, 2, 2), z.localScale);
        Assert.Equal(0, run.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void Shake_is_repeatable_with_the_same_seed()
    {
        // A new runner per call starts the random numbers afresh from the seed, so equal seeds
        // must give equal paths over all 60 frames. The strength along Z is 0, and so Z must stay
        // exactly 0.
        List<Vector3> Path(int seed)
        {
            var run = NewRun(seed);
            var t = NewObject("s");
            t.DOShakePosition(1f, new Vector3(1, 2, 0), 15, 45f, false);
            var path = new List<Vector3>();
            for (int i = 0; i < 60; i++) { run.Step(); path.Add(t.position); }
            Assert.All(path, v => Assert.Equal(0f, v.Z));
            return path;
        }
        Assert.Equal(Path(7), Path(7));
        Assert.NotEqual(Path(7), Path(8));
    }

    [Fact]
    public void Jump_hops_and_lands_exactly_on_the_end()
    {
        // Three hops share 90 frames, 30 for each. Start and end are both at height 1, so a jump
        // power of 2 puts the tops at 3.
        var run = NewRun();
        var t = NewObject("j", new Vector3(0, 1, 0));
        var end = new Vector3(3, 1, -2);
        t.DOJump(end, 2f, 3, 1.5f).SetEase(Ease.Linear);
        var ys = new List<float>();
        for (int i = 0; i < 90; i++) { run.Step(); ys.Add(t.position.Y); }
        Assert.Equal(end, t.position);

        int peaks = 0;
        // The strict test on the left and the loose one on the right count a flat top of two equal
        // samples once instead of twice or not at all.
        for (int i = 1; i < ys.Count - 1; i++) if (ys[i] > ys[i - 1] && ys[i] >= ys[i + 1]) peaks++;
        Assert.Equal(3, peaks);
        AssertNear(3f, ys.Max(), 0.01f);

        // Jumping in place, looping: always back on the spot between hops.
        var h = NewObject("h", new Vector3(5, 0, 5));
        // Three loops of 0.2 s end at 0.6 s. As start and end are the same point, any height or
        // offset left over from a hop would show in the exact comparison.
        var hop = h.DOLocalJump(h.localPosition, 1f, 1, 0.2f).SetLoops(3);
        run.StepSeconds(0.7f);
        Assert.Equal(new Vector3(5, 0, 5), h.localPosition);
        Assert.False(hop.IsActive());
    }

    [Fact]
    public void Rotations_take_the_short_way_and_end_on_the_target()
    {
        // From 350 to 10 degrees the short way is 20 degrees and passes 0 at half time; the long
        // way would pass 180 there.
        var run = NewRun();
        var a = NewObject("a");
        a.rotation = VMath.Euler(0, 350, 0);
        a.DORotate(new Vector3(0, 10, 0), 0.5f).SetEase(Ease.Linear);
        run.StepFrames(15);
        float yaw = VMath.YawOf(a.forward);
        AssertNear(0f, yaw, 0.05f); // through 0, not through 180
        run.StepFrames(20);
        AssertSameRotation(VMath.Euler(0, 10, 0), a.rotation);

        var b = NewObject("b");
        var target = VMath.Euler(30, -60, 15);
        b.DORotateQuaternion(target, 0.3f);
        var c = NewObject("c");
        // 720 degrees is the same pose as 0, so without keeping the full turns this object would
        // not move. A quarter of the way is 180 degrees, which turns its forward axis to -Z.
        c.DOLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        run.StepFrames(15); // a quarter: 180 degrees
        AssertNear(-1f, c.forward.Z, 1e-3f);
        run.StepSeconds(1f);
        // The quaternion tween must land on exactly the value it was given, while the rotations
        // given as angles are compared by angle.
        Assert.Equal(target, b.rotation);
        AssertSameRotation(Quaternion.Identity, c.localRotation);
    }

    [Fact]
    public void Generic_tweens_cover_vectors_colours_alpha_from_relative_and_virtual_floats()
    {
        // Each tween works on its own variable, so 31 frames can check them all together, one
        // frame past the longest duration.
        var run = NewRun();
        Vector2 anchored = new(10, 10);
        Color col = Color.white, faded = Color.white;
        Vector3 scale = Vector3.One;
        float scroll = 0.3f, virt = -1f;
        var t = NewObject("a", new Vector3(1, 1, 1));

        Tween.To(() => anchored, v => anchored = v, new Vector2(0, -100), 0.5f);
        Tween.To(() => col, v => col = v, Color.red, 0.5f);
        Tween.ToAlpha(() => faded, v => faded = v, 0f, 0.25f);
        // From sets the start value and writes it immediately, before any step. The end stays (1,
        // 1, 1), so the scale drops to zero at once and then grows back.
        var fromTween = Tween.To(() => scale, v => scale = v, new Vector3(1, 1, 1), 0.5f).From(Vector3.Zero);
        Assert.Equal(Vector3.Zero, scale); // applied at once
        // The current value 0.3 is ignored: the tween runs from 1 to 0.
        Tween.To(() => scroll, v => scroll = v, 0f, 0.5f).From(1f);
        // A relative end is added to the start, (1, 1, 1) + (0, 2, 0) = (1, 3, 1).
        t.DOMove(new Vector3(0, 2, 0), 0.5f).SetRelative();
        // There is no getter here; both ends are given and the callback receives the values.
        Tween.Float(5f, 6f, 0.5f, v => virt = v);
        run.StepFrames(31);

        Assert.Equal(new Vector2(0, -100), anchored);
        Assert.Equal(Color.red, col);
        Assert.Equal(new Color(1, 1, 1, 0), faded);
        Assert.Equal(Vector3.One, scale);
        Assert.Equal(0f, scroll);
        Assert.Equal(new Vector3(1, 3, 1), t.position);
        Assert.Equal(6f, virt);
        Assert.False(fromTween.IsActive());
    }

    [Fact]
    public void Delayed_call_runs_once_unless_killed()
    {
        // Both calls are due at frame 30. At frame 29 neither has run, and killing one by its id
        // must not touch the other.
        var run = NewRun();
        int a = 0, b = 0;
        Tween.DelayedCall(0.5f, () => a++);
        var kb = Tween.DelayedCall(0.5f, () => b++).SetId("later");
        run.StepFrames(29);
        Assert.Equal(0, a);
        Assert.Equal(1, Tween.Kill("later"));
        run.StepFrames(40);
        Assert.Equal((1, 0), (a, b));
        Assert.False(kb.IsActive());
    }

    // ----- robustness -----

    [Fact]
    public void A_failing_setter_or_callback_is_logged_and_does_not_stop_the_others()
    {
        // Three failures run side by side: a setter in a plain tween, a callback, and a setter
        // inside a sequence. They are treated differently, as the checks below show.
        var run = NewRun();
        using var log = Log.Capture();
        float v = 0f;
        int calls = 0;
        var bad = Tween.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        var noisy = Tween.To(() => v, x => v = x, 1f, 0.2f).OnUpdate(() => { calls++; throw new InvalidOperationException("cb"); });
        bool after = false;
        var seq = Tween.Sequence().Append(Tween.To(() => 0f, _ => throw new InvalidOperationException("in seq"), 1f, 0.1f))
            .AppendCallback(() => after = true);
        run.StepSeconds(0.5f);
        Assert.True(after);
        Assert.False(seq.IsActive());
        // This tween would last 1 s but only 0.5 s has passed, so it is inactive because its
        // setter threw. The one with the throwing OnUpdate carries on to its end, calling it in
        // all 12 frames of its 0.2 s.
        Assert.False(bad.IsActive());
        Assert.Equal(1f, v);
        Assert.Equal(12, calls);
        // At least one error is expected from each of the three sources.
        Assert.True(log.Count(LogLevel.Error) >= 3);
    }

    [Fact]
    public void Unload_kills_everything()
    {
        // Unloading counts as a kill and not as a silent end, so OnKill runs for both the plain
        // tween and the endless sequence.
        var run = NewRun();
        int kills = 0;
        var t = NewObject("a");
        t.DOMoveX(1f, 1f).OnKill(() => kills++);
        Tween.Sequence().Append(t.DOMoveY(1f, 1f)).SetLoops(-1).OnKill(() => kills++);
        run.StepFrames(3);
        Assert.Equal(2, run.Scene.Tweens.ActiveCount);
        run.Scene.Unload();
        Assert.Equal(0, run.Scene.Tweens.ActiveCount);
        Assert.Equal(2, kills);
    }

    // ----- performance -----

    private static int counter;
    /// <summary>
    /// One shared delegate serves the callbacks of the load below. It only increments a static
    /// field, so it adds no allocation of its own to the measured frames.
    /// </summary>
    private static readonly Action Count = () => counter++;

    private static void MakeManyTweens(int n)
    {
        // Gives n objects one top-level tween or sequence each, in five kinds. All of them loop
        // without end, so the active count stays at n however long the run lasts. A quarter of the
        // objects get a parent, which brings nested transforms into the load.
        var root = new GameObject("root").transform;
        for (int i = 0; i < n; i++)
        {
            var t = new GameObject("t" + i).transform;
            if (i % 4 == 0) t.SetParent(root, false);
            switch (i % 5)
            {
                // The lengths vary from 0.5 to 1.1 s, so cycles end in different frames. For i =
                // 10 it is 0.5 + 3 * 0.1 = 0.8 s.
                case 0: t.DOMove(new Vector3(i, 1, 2), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.DOScale(2f, 0.3f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Restart).OnStepComplete(Count); break;
                case 2: t.DORotate(new Vector3(0, 180, 0), 1f).SetLoops(-1, LoopType.Incremental); break;
                case 3:
                    Tween.Sequence().Append(t.DOLocalMoveX(3f, 0.2f)).Join(t.DOPunchScale(Vector3.One, 0.2f))
                        .AppendCallback(Count).AppendInterval(0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
                default: t.DOShakePosition(0.5f).SetLoops(-1); break;
            }
        }
    }

    [Fact]
    public void Steady_frames_of_a_thousand_tweens_allocate_nothing()
    {
        // The frame cost of the same load is measured in the benchmark (bench/Flapzor.Bench).
        var run = NewRun();
        MakeManyTweens(1000);
        run.StepFrames(30); // warm up: starts, JIT, list growth
        Assert.Equal(1000, run.Scene.Tweens.ActiveCount);

        // A busy machine can move a one-off runtime cost (tiered re-compilation, type loading) into a
        // measured window; a per-frame allocation shows in every window, so the quietest one must be 0.
        int counted = counter;
        long quietest = long.MaxValue;
        // Stops at the first window without allocations and otherwise tries up to five. A window
        // of 100 frames is about 1.67 s, longer than the longest cycle of 1.1 s, so starting a new
        // cycle is measured too.
        for (int window = 0; window < 5 && quietest > 0; window++)
        {
            // This counter covers the current thread only, so allocations by other threads don't
            // disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.StepFrames(100);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, quietest);
        // Guards against a false pass: tweens that had stopped would allocate nothing either.
        Assert.True(counter > counted, "the tweens kept running");
        Assert.Equal(1000, run.Scene.Tweens.ActiveCount);
    }

    // ----- easing curves -----

    public static TheoryData<Ease> AllEases()
    {
        // Takes the eases from the enum itself, so a newly added one is tested without touching
        // this list.
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_maps_0_to_0_and_1_to_1_and_stays_finite(Ease ease)
    {
        // The end points are compared exactly, with no tolerance. In between, the limits of -1 and
        // 2 leave room for curves that overshoot, such as the back and elastic ones.
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        for (int i = 1; i < 100; i++)
        {
            float v = Eases.Evaluate(ease, i / 100f);
            Assert.True(float.IsFinite(v) && v > -1f && v < 2f, $"{ease}({i / 100f}) = {v}");
        }
    }

    /// <summary>
    /// Points worked out from the formulas: OutCubic is 1 - 0.5³ = 0.875, InSine is 1 - cos 45° =
    /// 0.29289 and InExpo is 2 to the power -5. The two Flash rows pin its shape, up to 1 at a
    /// third and back to 0 at two thirds.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.Flash, 1f / 3f, 1f)]
    [InlineData(Ease.Flash, 2f / 3f, 0f)]
    public void Ease_values(Ease ease, float t, float expected) => AssertNear(expected, Eases.Evaluate(ease, t), 1e-4f);

    [Fact]
    public void Custom_curve_and_ease_parameters()
    {
        // Half way the custom curve gives 0.5³ = 0.125, times 10 is 1.25.
        var run = NewRun();
        float v = 0f, w = 0f;
        Tween.To(() => v, x => v = x, 10f, 1f).SetEase(x => x * x * x);
        Tween.To(() => w, x => w = x, 1f, 1f).SetEase(Ease.Flash, 2f); // an even count ends on the start
        run.StepFrames(30);
        AssertNear(1.25f, v, 1e-3f);
        run.StepFrames(30);
        Assert.Equal(10f, v);
        // Completion has to land on the ease's own last value, which for this Flash is the start
        // and not the tween's end value.
        Assert.Equal(0f, w);
        Assert.True(Eases.Evaluate(Ease.OutBack, 0.6f, 3f) > Eases.Evaluate(Ease.OutBack, 0.6f));
    }
}
