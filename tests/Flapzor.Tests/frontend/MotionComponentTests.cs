/*
 * Puts one motion component at a time on a small canvas, steps simulated frames and checks the
 * sprite, position or scale it leaves behind. UiScene gives each test its own runner and canvas,
 * with a seed for the components that choose at random. Waits are a little longer than the motion
 * they cover, so end positions can be compared exactly. The iris test also works out by geometry,
 * with the help of Inside, that nothing outside the opening is left uncovered.
 */
using Flapzor.Combat;
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Tests.Frontend;

/// <summary>The decorative motion components' rules, on small fixtures stepped at 60 Hz.</summary>
public class MotionComponentTests
{
    private static (HeadlessRunner runner, RectTransform canvas) UiScene(int seed = 1)
    {
        var runner = new HeadlessRunner(seed);
        // The distances expected further down come from this size: panels leave by 640 across or
        // 1136 upwards. At this density a screen pixel and a dp are the same length.
        runner.Scene.Input.SetScreen(640, 1136, 160);
        var canvas = GameObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        return (runner, (RectTransform)canvas.transform);
    }

    [Fact]
    public void BlinkingButton_AlternatesSprites_ButKeepsTheLastOneWhilePressedOrNotClickable()
    {
        var (runner, canvas) = UiScene();
        var rt = UiKit.Node("Button", canvas, UiKit.Center, Vector2.Zero, new Vector2(100, 100));
        var image = UiKit.Image(rt, null, Color.white, raycast: true);
        var button = rt.gameObject.AddComponent<Button>();
        var s1 = new Sprite("one", SpriteShape.Rect);
        var s2 = new Sprite("two", SpriteShape.Rect);
        var blink = rt.gameObject.AddComponent<BlinkingButton>();
        blink.blinkSprite1 = s1;
        blink.blinkSprite2 = s2;
        // Half a second is 30 frames for each sprite, so the 70 frames stepped below cover more
        // than one full cycle of 60.
        blink.blinkRate = 0.5f;

        var shown = new HashSet<Sprite?>();
        for (int i = 0; i < 70; i++) { runner.Step(); shown.Add(image.sprite); }
        Assert.Equal(2, shown.Count); // both halves of the 1 s cycle

        // Takes whichever sprite is showing once the state is set, and asks that it stay for 70
        // frames, long enough for a running blink to change it. The reset sets the button blinking
        // again for the next case.
        void Holds(Action set, Action reset)
        {
            set();
            var kept = image.sprite;
            for (int i = 0; i < 70; i++) { runner.Step(); Assert.Same(kept, image.sprite); }
            reset();
        }
        Holds(() => blink.OnPointerDown(new PointerEventData()), () => blink.OnPointerUp(new PointerEventData()));
        Holds(() => button.interactable = false, () => button.interactable = true);

        // Stopping goes back to the first sprite whichever one was showing, and 40 frames, more
        // than one half of the cycle, must not bring the second.
        blink.StopBlinking();
        Assert.Same(s1, image.sprite);
        runner.StepFrames(40);
        Assert.Same(s1, image.sprite);
    }

    [Fact]
    public void RepeatScrolling_MovesOnlyWhenBothTileCountsAreAboveZero_AndJumpsBackAfterWholeTiles()
    {
        var tile = Sprite.FromPixels("tile", 64, 64, new byte[64 * 64 * 4]);
        int still = 0, moving = 0;
        // Whether a background moves depends on the seed, so seeds are tried until both kinds have
        // turned up, 40 at most. No seed is tied to an outcome.
        for (int seed = 0; seed < 40 && (still == 0 || moving == 0); seed++)
        {
            var (runner, canvas) = UiScene(seed);
            var rt = UiKit.Fill("Background", canvas);
            UiKit.Image(rt, tile, Color.white);
            var scroll = rt.gameObject.AddComponent<RepeatScrolling>();
            // Read before the first step: the component enlarges the rectangle as it is added, and
            // a lower left offset of zero on an axis means no extra tiles there.
            var lowerLeft = rt.offsetMin;
            var start = rt.anchoredPosition;
            // One axis without tiles is enough to keep the background still on both.
            bool zero = lowerLeft.X == 0f || lowerLeft.Y == 0f;
            var seen = new List<Vector2>();
            for (int i = 0; i < 240; i++) { runner.Step(); seen.Add(rt.anchoredPosition); }
            if (zero)
            {
                still++;
                Assert.All(seen, p => Assert.Equal(start, p));
            }
            else
            {
                moving++;
                Assert.Contains(seen, p => p != start);
                // It never runs past its own enlargement.
                Assert.All(seen, _ => Assert.True(rt.offsetMin.X < 0f && rt.offsetMin.Y < 0f));
                // The movement points from the enlarged corner back towards the origin. An offset
                // of (-64, -128), for example, gives a direction of about (0.45, 0.89), up and to
                // the right.
                Assert.Equal(-Vector2.Normalize(lowerLeft), scroll.moveDirection);
            }
        }
        // Without this check the test could pass with one of the two branches never entered.
        Assert.True(still > 0 && moving > 0, $"seeds gave {still} still and {moving} moving backgrounds");
    }

    [Fact]
    public void MoveInOut_OutLeftThenInLeft_LeavesAndComesBackOnTheRight()
    {
        var (runner, canvas) = UiScene();
        var rt = UiKit.Node("Panel", canvas, UiKit.Center, new Vector2(20f, 30f), new Vector2(200, 100));
        var move = rt.gameObject.AddComponent<MoveInOut>();
        Assert.Equal(1136f, move.screenHeightDp);

        move.MoveOutLeft();
        runner.StepSeconds(0.55f);
        // The panel ends at x = 640, the screen's width and not 20 plus or minus it, and keeps its
        // height of 30. MoveOutRight below ends at -640 in the same way.
        Assert.Equal(new Vector2(640f, 30f), rt.anchoredPosition);

        rt.anchoredPosition = new Vector2(20f, 30f); // where it belongs
        // The position at the moment of the call becomes the goal, so it has to be restored first.
        // The call itself puts the panel at 640, before any frame runs.
        var tween = move.MoveInLeft();
        Assert.Equal(640f, rt.anchoredPosition.X); // starts off the right edge
        runner.Step();
        Assert.True(rt.anchoredPosition.X > 20f);
        runner.StepSeconds(0.55f);
        Assert.Equal(new Vector2(20f, 30f), rt.anchoredPosition);
        Assert.True(tween.IsComplete());

        move.MoveInDown();
        Assert.Equal(1136f, rt.anchoredPosition.Y);
        runner.StepSeconds(0.55f);
        move.MoveOutRight();
        runner.StepSeconds(0.55f);
        Assert.Equal(new Vector2(-640f, 30f), rt.anchoredPosition);
    }

    [Fact]
    public void HoleInOut_ClosesAndOpensTheIris_OnTopOfItsSiblings()
    {
        var (runner, canvas) = UiScene();
        var iris = FrontEndLayouts.Iris(canvas);
        // Added after the iris and so drawn over it, until HoleIn makes the iris the last child.
        UiKit.Fill("Later", canvas);
        iris.gameObject.SetActive(true);
        var hole = iris.unmaskedHole!;

        iris.HoleIn();
        Assert.Equal(canvas.ChildCount - 1, iris.transform.GetSiblingIndex());
        Assert.Equal(Vector3.One, hole.localScale);
        runner.StepSeconds(0.8f);
        Assert.Equal(Vector3.Zero, hole.localScale);

        iris.HoleOut();
        // 0.3 s is 0.4 of the 0.75 s duration, and 0.4 to the fifth power is about 0.01; an even
        // pace would already be at 0.4.
        runner.StepSeconds(0.3f);
        Assert.True(hole.localScale.X < 0.1f); // in-quint: slow at first
        runner.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, hole.localScale);
        Assert.Equal(0.75f, iris.GetDuration());
    }

    [Fact]
    public void HoleInOut_ReportsItsOpening_AndCoversTheCanvasOutsideIt()
    {
        // The host leaves the world undrawn outside the opening: every point of the canvas outside it
        // has to lie under the ring or a wall, however far the iris has closed.
        var (runner, canvas) = UiScene();
        var iris = FrontEndLayouts.Iris(canvas);
        Assert.False(iris.TryGetOpening(out _)); // off
        iris.gameObject.SetActive(true);
        iris.HoleIn();
        // The ring is a child of the hole and shrinks with it, so the gap it leaves has to be
        // filled by the four walls.
        var ring = (RectTransform)iris.unmaskedHole!.GetChild(0);
        var walls = iris.GetComponent<IrisWalls>()!;
        var size = canvas.rect.size;
        // These are readings of the scene's clock, not waits added together. The last lies beyond
        // the 0.75 s duration, when the iris is closed.
        foreach (float seconds in new[] { 0.05f, 0.15f, 0.3f, 0.5f, 0.8f })
        {
            while (runner.Scene.Time.time < seconds) runner.Step();
            Assert.True(iris.TryGetOpening(out var open));
            Assert.Equal(size.X * 0.5f, open.center.X, 2);
            Assert.Equal(size.Y * 0.5f, open.center.Y, 2);
            Span<Vector2> c = stackalloc Vector2[4];
            ring.GetCanvasCorners(c);
            var ringCentre = (c[0] + c[2]) * 0.5f;
            // Corners 0 and 2 lie opposite each other: their middle is the ring's centre and half
            // their distance across is its outer radius. The inner edge is at half of that.
            float outer = MathF.Abs(c[2].X - c[0].X) * 0.5f, inner = outer * 0.5f;
            // A grid with a point every 7 units, about 15,000 points on this canvas, stands for
            // the whole surface.
            for (float x = 0.5f; x < size.X; x += 7f)
                for (float y = 0.5f; y < size.Y; y += 7f)
                {
                    var p = new Vector2(x, y);
                    // Points in the opening may stay uncovered; the half unit around it allows for
                    // rounding at its edge.
                    if (p.X > open.xMin - 0.5f && p.X < open.xMax + 0.5f && p.Y > open.yMin - 0.5f && p.Y < open.yMax + 0.5f) continue;
                    float d = Vector2.Distance(p, ringCentre);
                    bool covered = d >= inner && d <= outer
                        || Inside(walls.left!, p) || Inside(walls.right!, p) || Inside(walls.top!, p) || Inside(walls.bottom!, p);
                    Assert.True(covered, $"at {seconds} s the point {p} is outside the opening {open} and uncovered");
                }
        }
        Assert.True(iris.TryGetOpening(out var shut));
        Assert.True(shut.width <= 0.01f); // closed: nothing of the world shows
        iris.gameObject.SetActive(false);
        Assert.False(iris.TryGetOpening(out _));
    }

    /// <summary>
    /// Takes the smaller and larger value of two opposite corners, so their order does not matter,
    /// and counts the edges as inside.
    /// </summary>
    private static bool Inside(RectTransform rt, Vector2 p)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        return p.X >= MathF.Min(c[0].X, c[2].X) && p.X <= MathF.Max(c[0].X, c[2].X) && p.Y >= MathF.Min(c[0].Y, c[2].Y) && p.Y <= MathF.Max(c[0].Y, c[2].Y);
    }

    [Theory]
    [InlineData(typeof(ScaleBackForth))]
    [InlineData(typeof(AnchorMoveBackForth))]
    [InlineData(typeof(MoveBackForth))]
    public void BackAndForth_StaysBetweenItsTwoEnds_AndReachesBoth(Type kind)
    {
        var (runner, canvas) = UiScene();
        var rt = UiKit.Node("Thing", canvas, UiKit.Center, new Vector2(10f, 10f), new Vector2(50, 50));
        var comp = rt.gameObject.AddComponent(kind);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 300; i++)
        {
            runner.Step();
            // The starting offset of 10 is taken away, so the limits below are distances from the
            // resting place. The last arm is MoveBackForth.
            float v = comp switch
            {
                ScaleBackForth => rt.localScale.X,
                AnchorMoveBackForth => rt.anchoredPosition.Y - 10f, // 0 degrees: vertical
                _ => rt.localPosition.Y - 10f,
            };
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
        }
        (float a, float b) = comp switch
        {
            ScaleBackForth => (0.9f, 1.1f),
            AnchorMoveBackForth => (-5f, 5f),
            _ => (-0.05f, 0.05f),
        };
        // Each end must be reached to within 2% of the full swing and passed by no more than
        // rounding. For the scale that is 0.004, so the lowest value has to lie between 0.8999 and
        // 0.904.
        float tol = (b - a) * 0.02f;
        Assert.InRange(lo, a - 1e-4f, a + tol);
        Assert.InRange(hi, b - tol, b + 1e-4f);
    }
}
