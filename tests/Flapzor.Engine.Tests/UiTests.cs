/*
 * Tests the UI layer by building small canvases in code, stepping a headless scene frame by frame,
 * and comparing rectangles, hits and events with numbers worked out by hand. In UiTests the nested
 * Ui fixture owns the runner, the canvas and the input script being played. A typical test builds
 * its objects, steps a frame so that layout settles, and, where input matters, feeds touches,
 * clicks or keys through Play. Positions are in canvas units with y pointing up, and Px turns them
 * into the pixels the scripts take. UiAllocationTests wires up its own runner and measures
 * allocated bytes instead of results on screen.
 */
using System.Numerics;

namespace Flapzor.Engine.Tests;

/// <summary>Counts the pointer events that reach it.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Separate counts let a test tell a press that was released elsewhere (down and up, no click)
    /// from a full click.
    /// </summary>
    public int downs, ups, clicks;
    public void OnPointerDown(PointerEventData e) => downs++;
    public void OnPointerUp(PointerEventData e) => ups++;
    public void OnPointerClick(PointerEventData e) => clicks++;
}

/// <summary>
/// A component rather than a captured local, so that a listener bound to Count has a target inside
/// the object tree. The template test relies on this: the copy of a button has to call the copy of
/// the counter.
/// </summary>
internal sealed class ClickCounter : Component
{
    public int clicks;
    public void Count() => clicks++;
}

public class UiTests
{
    // ----- fixture -----

    private sealed class Ui
    {
        /// <summary>
        /// Created by the field initializer, so it exists before the constructor body. The canvas
        /// is then created without naming a scene and is expected to turn up in this runner's
        /// scene.
        /// </summary>
        public readonly HeadlessRunner Run = new(seed: 3);
        public readonly Canvas Canvas;
        /// <summary>
        /// Null means that frames run without scripted input. The BeforeFrame callback reads the
        /// field anew each frame, so a test can swap scripts without hooking up the runner again.
        /// </summary>
        public InputScript? Script;

        /// <summary>
        /// The default 540 pixel width gives a scale of 540 / 640 = 0.84375, so pixels and canvas
        /// units differ. Most tests pass 640 to work at scale 1.
        /// </summary>
        public Ui(int screenW = 540, int screenH = 960)
        {
            Run.Scene.Input.SetScreen(screenW, screenH, 96);
            Canvas = GameObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
            Run.BeforeFrame = (s, _) => Script?.Step(s.Input);
        }

        public RectTransform Root => Canvas.rectTransform;
        public float Scale => Canvas.ScaleFactor;
        /// <summary>
        /// Canvas units to screen pixels: on a 540 pixel wide screen x = 320 becomes 270. Input
        /// scripts and Raycast take pixels, while CanvasRect is in canvas units.
        /// </summary>
        public Vector2 Px(float x, float y) => new Vector2(x, y) * Scale;

        /// <summary>A child placed by its lower-left corner in the parent's lower-left-anchored space.</summary>
        public RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
        {
            // With both anchors and the pivot at zero, the anchored position is the lower-left
            // corner itself, and with coinciding anchors sizeDelta is the plain size.
            var rt = (RectTransform)GameObject.Create<RectTransform>(name, parent).transform;
            rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            return rt;
        }

        public Image Img(string name, Transform parent, float x, float y, float w, float h) =>
            Box(name, parent, x, y, w, h).gameObject.AddComponent<Image>();

        /// <summary>
        /// Runs a script from its own frame 0 to its end plus some frames for the UI to react. Pass
        /// a script that has not been stepped yet. A test that must look while a finger is still
        /// down sets Script itself and steps the runner.
        /// </summary>
        public void Play(InputScript script, int extraFrames = 2)
        {
            Script = script;
            // Frames count from 0, so reaching LastFrame takes LastFrame + 1 steps.
            Run.StepFrames(script.LastFrame + 1 + extraFrames);
            // Cleared so that frames stepped later by the test do not go on feeding this script.
            Script = null;
        }

        /// <summary>
        /// Takes canvas units and gives the name of the top-most hit object, or null when nothing
        /// is hit. Step a frame after building or moving objects before asking.
        /// </summary>
        public string? HitName(float x, float y) => UiSystem.Of(Run.Scene).Raycast(Px(x, y))?.gameObject.name;
    }

    /// <summary>
    /// Compares the four numbers separately, each strictly within the tolerance. A NaN in either
    /// rectangle fails, because comparisons with NaN are false.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tol = 0.01f)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < tol && MathF.Abs(expected.y - actual.y) < tol
            && MathF.Abs(expected.width - actual.width) < tol && MathF.Abs(expected.height - actual.height) < tol,
            $"expected {expected}, got {actual}");
    }

    // ----- anchoring -----

    [Theory]
    [InlineData(540, 960, 1137.7778f)]
    [InlineData(1080, 1920, 1137.7778f)]
    [InlineData(960, 540, 360f)]
    public void Canvas_is_640_wide_and_anchors_follow_its_edges(int sw, int sh, float canvasH)
    {
        var ui = new Ui(sw, sh);
        // The width is pinned at 640 and the height follows the screen's shape: 960 * 640 / 540 =
        // 1137.78, and 540 * 640 / 960 = 360 for the wide screen.
        Assert.Equal(640f, ui.Canvas.Size.X, 3);
        Assert.Equal(canvasH, ui.Canvas.Size.Y, 2);
        Assert.Equal(sw / 640f, ui.Canvas.ScaleFactor, 4);

        var corner = (RectTransform)GameObject.Create<RectTransform>("corner", ui.Root).transform;
        // Anchors and pivot all sit at the upper right, so the offset places the rectangle's
        // upper-right corner: x = 640 - 10 - 100 = 530 and y = canvasH - 20 - 50.
        corner.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        var stretch = (RectTransform)GameObject.Create<RectTransform>("stretch", ui.Root).transform;
        // Insets from the four edges: the width is 640 - 10 - 30 = 600 and the height canvasH - 20
        // - 40.
        stretch.Stretch(left: 10, bottom: 20, right: 30, top: 40);
        var centre = (RectTransform)GameObject.Create<RectTransform>("centre", ui.Root).transform;
        // Sets the size alone, so this also checks that a new RectTransform has its anchors and
        // pivot in the middle: x = (640 - 200) / 2 = 220.
        centre.sizeDelta = new Vector2(200, 80);

        AssertRect(new Rect(640 - 110, canvasH - 70, 100, 50), corner.CanvasRect);
        AssertRect(new Rect(10, 20, 600, canvasH - 60), stretch.CanvasRect);
        AssertRect(new Rect(220, canvasH / 2 - 40, 200, 80), centre.CanvasRect);

        // Resizing the screen re-lays the tree out on the next read.
        ui.Canvas.ScreenSize = new Vector2(640, 640);
        AssertRect(new Rect(10, 20, 600, 580), stretch.CanvasRect);
        AssertRect(new Rect(530, 570, 100, 50), corner.CanvasRect);
    }

    [Fact]
    public void Pivot_offsets_and_local_position_stay_consistent()
    {
        var ui = new Ui(640, 640);
        var panel = ui.Box("panel", ui.Root, 100, 100, 400, 300);
        var rt = (RectTransform)GameObject.Create<RectTransform>("child", panel).transform;

        // Pivot moves the rectangle around the anchored point.
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 1), new Vector2(10, 0), new Vector2(50, 40));
        // The local rectangle is measured from the pivot. With the pivot at the upper left, it
        // reaches from y = -40 up to 0.
        AssertRect(new Rect(-0, -40, 50, 40), rt.rect);
        // The anchor is the panel's centre, (300, 250). The pivot lands 10 to its right, and the
        // child hangs 40 below it, so its bottom is at 210.
        AssertRect(new Rect(100 + 200 + 10, 100 + 150 - 40, 50, 40), rt.CanvasRect);

        // Offsets are the corners relative to their anchors.
        rt.anchorMin = new Vector2(0, 0);
        // The anchors now span the whole panel, so the size comes from the offsets: 400 - 5 - 7 =
        // 388 wide and 300 - 6 - 8 = 286 high.
        rt.anchorMax = new Vector2(1, 1);
        rt.offsetMin = new Vector2(5, 6);
        rt.offsetMax = new Vector2(-7, -8);
        AssertRect(new Rect(105, 106, 388, 286), rt.CanvasRect);
        // Both offsets are read back after both writes, which shows that setting offsetMax left
        // offsetMin alone.
        Assert.Equal(new Vector2(5, 6), rt.offsetMin);
        Assert.Equal(new Vector2(-7, -8), rt.offsetMax);

        // Writing the local position moves the anchored position by the same amount.
        var before = rt.anchoredPosition;
        rt.localPosition += new Vector3(3, -4, 0);
        Assert.Equal(before + new Vector2(3, -4), rt.anchoredPosition);

        // A parent resize keeps the offsets (stretching child) and the anchored position (pinned child).
        var pinned = (RectTransform)GameObject.Create<RectTransform>("pinned", panel).transform;
        pinned.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-1, -2), new Vector2(10, 10));
        // The stretched child shrinks to 200 - 5 - 7 = 188. The pinned one follows the panel's
        // upper-right corner, now at (300, 200), and keeps its size of 10.
        panel.sizeDelta = new Vector2(200, 100);
        Assert.Equal(188f, rt.rect.width, 3);
        AssertRect(new Rect(100 + 200 - 11, 100 + 100 - 12, 10, 10), pinned.CanvasRect);

        // Edge insets and sizes.
        pinned.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 15, 30);
        pinned.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, 20, 60);
        AssertRect(new Rect(120, 200 - 15 - 30, 60, 30), pinned.CanvasRect);

        // Reparenting with world position kept.
        var other = ui.Box("other", ui.Root, 0, 0, 100, 100);
        // The new parent covers 0 to 100 on both axes, so the kept rectangle lies outside it. That
        // is allowed, since nothing here clips or lays out the child.
        pinned.SetParent(other, true);
        AssertRect(new Rect(120, 155, 60, 30), pinned.CanvasRect);
    }

    [Fact]
    public void Rotation_and_scale_apply_to_the_canvas_rectangle_and_hits()
    {
        var ui = new Ui(640, 640);
        var img = ui.Img("img", ui.Root, 100, 100, 100, 50);
        img.rectTransform.pivot = new Vector2(0.5f);
        // Moving the pivot to the middle makes the anchored position mean the centre, so it is set
        // to (150, 125) to keep the rectangle at (100, 100).
        img.rectTransform.anchoredPosition = new Vector2(150, 125);
        img.transform.localScale = new Vector3(2, 2, 1);
        // Scaling works around the pivot: 100 by 50 becomes 200 by 100 around (150, 125), which
        // starts at (50, 75).
        AssertRect(new Rect(50, 75, 200, 100), img.rectTransform.CanvasRect);
        img.transform.localRotation = VMath.Euler(0, 0, 90);
        // A quarter turn swaps width and height around the same centre. The looser tolerance
        // leaves room for rounding in the rotation.
        AssertRect(new Rect(100, 25, 100, 200), img.rectTransform.CanvasRect, 0.05f);
        ui.Run.Step();
        // The two points tell the turned shape from the unturned one: (150, 30) is inside only
        // after the rotation, and (60, 125) was inside only before it.
        Assert.Equal("img", ui.HitName(150, 30));
        Assert.Null(ui.HitName(60, 125));
    }

    // ----- layout -----

    [Fact]
    public void Horizontal_and_vertical_groups_place_children()
    {
        var ui = new Ui(640, 640);
        var row = ui.Box("row", ui.Root, 0, 0, 300, 100);
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(10, 10, 5, 5);
        h.spacing = 20;
        h.childForceExpandHeight = true;
        var a = ui.Box("a", row, 0, 0, 1, 1);
        var b = ui.Box("b", row, 0, 0, 1, 1);
        var hidden = ui.Box("hidden", row, 0, 0, 1, 1);
        // An inactive child must take neither width nor spacing. If it counted, b could not get
        // all the remaining 200 units.
        hidden.gameObject.SetActive(false);
        var fixedW = a.gameObject.AddComponent<LayoutElement>();
        fixedW.preferredWidth = 60;
        fixedW.flexibleWidth = 0;
        // With forced expansion off, spare width is shared by flexibleWidth alone: a has 0 and
        // stays at 60, b has 1 and takes the rest.
        h.childForceExpandWidth = false;
        b.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;

        var col = ui.Box("col", ui.Root, 320, 0, 200, 600);
        // With the pivot on the top edge, the fitter's change of height moves the bottom edge and
        // leaves the top at 600, which the checks below count down from.
        col.pivot = new Vector2(0, 1);
        col.anchoredPosition = new Vector2(320, 600);
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.childForceExpandHeight = false;
        col.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var t1 = GameObject.Create<RectTransform>("t1", col).AddComponent<Text>();
        t1.fontSize = 20;
        t1.text = "short";
        var t2 = GameObject.Create<RectTransform>("t2", col).AddComponent<Text>();
        t2.fontSize = 20;
        t2.text = "a much longer line of text that has to wrap over several lines";

        // One frame has to be enough for the whole chain: the column gives the texts their width,
        // the width decides the wrapping, the wrapping gives the heights, and the heights size the
        // column.
        ui.Run.Step();

        AssertRect(new Rect(10, 5, 60, 90), a.CanvasRect);
        // 300 less 20 padding, 20 spacing and 60 for a leaves 200. b starts at 10 + 60 + 20 = 90.
        AssertRect(new Rect(90, 5, 200, 90), b.CanvasRect);
        // Texts get the column's width, then their wrapped heights; the fitter sizes the column to them.
        float line = 20 * 1.2f;
        Assert.Equal(200f, t1.rectTransform.rect.width, 2);
        Assert.Equal(line, t1.rectTransform.rect.height, 2);
        // The exact count depends on how the text is measured, so the test asks for at least three
        // lines and derives the expected heights from the count it finds.
        int lines = t2.GetLayout().LineCount;
        Assert.True(lines >= 3, $"{lines} lines");
        for (int i = 0; i < lines; i++) Assert.True(t2.GetLayout().GetLineWidth(i) <= 200.01f);
        Assert.Equal(line * (1 + lines) + 10, col.rect.height, 2);
        AssertRect(new Rect(320, 600 - line, 200, line), t1.rectTransform.CanvasRect);
        Assert.Equal(600 - line - 10 - line * lines, t2.rectTransform.CanvasRect.y, 2);
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 3, TextAnchor.UpperLeft, 0f)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, TextAnchor.UpperCenter, 20f)]
    public void Grid_fills_rows_from_the_upper_left(GridLayoutGroup.Constraint constraint, int count, TextAnchor align, float startX)
    {
        var ui = new Ui(640, 640);
        // Three 100 wide cells fill 300 of the 340 units. The spare 40 stays on the right when
        // aligned left and is halved to 20 when centred. The flexible case has to find the three
        // columns itself.
        var grid = ui.Box("grid", ui.Root, 0, 0, 340, 400);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(0, 10);
        g.constraint = constraint;
        g.constraintCount = count;
        g.childAlignment = align;
        var cells = new RectTransform[5];
        for (int i = 0; i < 5; i++) cells[i] = ui.Box("c" + i, grid, 0, 0, 1, 1);
        ui.Run.Step();
        AssertRect(new Rect(startX, 350, 100, 50), cells[0].CanvasRect);
        AssertRect(new Rect(startX + 200, 350, 100, 50), cells[2].CanvasRect);
        // The last cell is the second of the second row: x = startX + 100 and y = 400 - 50 - 10 -
        // 50 = 290. The short row keeps the column positions of the full one instead of being
        // centred by itself.
        AssertRect(new Rect(startX + 100, 290, 100, 50), cells[4].CanvasRect);
    }

    [Fact]
    public void Flow_wraps_children_of_their_own_widths_into_centred_rows_and_fits_its_height()
    {
        var ui = new Ui(640, 640);
        var flow = ui.Box("flow", ui.Root, 0, 640, 340, 0);
        // The height starts at 0 and is set by the fitter. With the pivot on top, the box grows
        // down from y = 640.
        flow.pivot = new Vector2(0, 1);
        var f = flow.gameObject.AddComponent<FlowLayoutGroup>();
        f.spacing = new Vector2(10, 20);
        f.padding = new RectOffset(10, 10, 5, 5);
        f.childAlignment = TextAnchor.UpperCenter;
        flow.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        float[] widths = { 100, 100, 100, 200, 50 };
        var cells = new RectTransform[widths.Length];
        for (int i = 0; i < widths.Length; i++)
        {
            cells[i] = ui.Box("c" + i, flow, 0, 0, 1, 1);
            var e = cells[i].gameObject.AddComponent<LayoutElement>();
            e.minWidth = widths[i];
            // The fourth child is taller, to show that a row is as high as its highest child and
            // that the row's other child keeps its own height.
            e.minHeight = i == 3 ? 60 : 40;
        }
        ui.Run.Step();
        // 320 wide inside the padding: 100+100+100 fill the first row, 200+50 the second (centred), both 20 apart.
        AssertRect(new Rect(10, 595, 100, 40), cells[0].CanvasRect);
        // The first row needs 3 * 100 + 2 * 10 = 320, exactly the inner width, so a row that just
        // fits must not wrap.
        AssertRect(new Rect(230, 595, 100, 40), cells[2].CanvasRect);
        // The second row needs 200 + 10 + 50 = 260 and leaves 60, so it starts at 10 + 30 = 40.
        // Its top is 640 - 5 - 40 - 20 = 575, hence y = 575 - 60 = 515.
        AssertRect(new Rect(40, 515, 200, 60), cells[3].CanvasRect);
        AssertRect(new Rect(250, 535, 50, 40), cells[4].CanvasRect); // at the top of its taller row
        Assert.Equal(5 + 40 + 20 + 60 + 5, flow.rect.height, 2);
    }

    [Fact]
    public void Focus_walks_the_newest_scope_skips_what_cannot_be_pressed_and_moves_by_direction()
    {
        var ui = new Ui(640, 640);
        var nav = new GameObject("Focus").AddComponent<FocusNavigator>();
        var menu = ui.Box("menu", ui.Root, 0, 0, 640, 640);
        menu.gameObject.AddComponent<FocusScope>();
        Button Btn(string name, Transform parent, float x, float y)
        {
            var b = ui.Img(name, parent, x, y, 100, 60).gameObject.AddComponent<Button>();
            return b;
        }
        var topLeft = Btn("topLeft", menu, 20, 500);
        var topRight = Btn("topRight", menu, 400, 500);
        // Lies at x = 200, between the two upper buttons at 20 and 400, but cannot be pressed.
        var off = Btn("off", menu, 200, 500);
        off.interactable = false;
        var bottom = Btn("bottom", menu, 400, 100);
        int pressed = 0;
        bottom.onClick.AddListener(() => pressed++);
        ui.Run.Step();

        var scope = nav.TopScope()!;
        // Nothing is focused yet, so a step of 1 lands on the first button that can be pressed.
        nav.Cycle(scope, 1);
        Assert.Same(topLeft, nav.Focused);
        nav.Cycle(scope, 1);
        Assert.Same(topRight, nav.Focused); // the disabled one between is skipped
        // y points up, so (0, -1) means down, and bottom lies straight below topRight.
        nav.Move(scope, new Vector2(0, -1));
        Assert.Same(bottom, nav.Focused);
        // Submitting runs the button's onClick without any pointer event.
        nav.SubmitFocused(scope);
        Assert.Equal(1, pressed);

        // A popup opened later takes the focus and the back step; closing it hands both back.
        var popup = ui.Box("popup", ui.Root, 200, 200, 240, 240);
        bool backed = false;
        popup.gameObject.AddComponent<FocusScope>().back = () => backed = true;
        var ok = Btn("ok", popup, 70, 90);
        ui.Run.Step();
        // The frame that brings in the newer scope also drops the focus held in the old one, so a
        // submit cannot reach a button behind the popup.
        Assert.Null(nav.Focused);
        ui.Play(new InputScript().PressKey(Key.Escape, 0));
        Assert.True(backed);
        nav.Cycle(nav.TopScope()!, 1);
        Assert.Same(ok, nav.Focused);
        // Deactivating the popup is enough to retire its scope. The menu's scope is on top again
        // after the next frame, but its earlier focus is not restored.
        popup.gameObject.SetActive(false);
        ui.Run.Step();
        Assert.Same(scope, nav.TopScope());
        Assert.Null(nav.Focused);
    }

    [Fact]
    public void A_texts_layout_stamp_changes_with_what_it_shows_and_only_then()
    {
        // The host makes a text's glyphs again only when this stamp moves: a missed change would draw
        // glyphs made while the scene is queued, a spurious one remakes them every frame.
        var ui = new Ui(640, 640);
        var t = GameObject.Create<RectTransform>("t", ui.Root).AddComponent<Text>();
        // Shows the same string as t, because the stamps of two texts must differ even when their
        // strings are equal.
        var other = GameObject.Create<RectTransform>("o", ui.Root).AddComponent<Text>();
        t.rectTransform.sizeDelta = new Vector2(100, 200);
        t.fontSize = 20;
        t.text = "score";
        other.text = "score";
        // Each change applies to the state the one before it left, so the order matters. The last
        // entry, for example, checks that a string replaces a number set earlier.
        var changes = new (string what, Action change)[]
        {
            ("string", () => t.text = "level"),
            ("number", () => t.SetNumber(41)),
            ("next number", () => t.SetNumber(42)),
            ("size", () => t.fontSize = 24),
            ("width", () => t.rectTransform.sizeDelta = new Vector2(40, 200)),
            ("string after number", () => t.text = "42 pts"),
        };
        int stamp = t.GetLayout().BuildStamp;
        Assert.NotEqual(other.GetLayout().BuildStamp, stamp);
        foreach (var (what, change) in changes)
        {
            change();
            int now = t.GetLayout().BuildStamp;
            Assert.True(now != stamp, what);
            stamp = now;
            // Unchanged: the same stamp, frame after frame, also for the same number or string set again.
            Assert.Equal(stamp, t.GetLayout().BuildStamp);
        }
        // Concat builds a new string object with equal characters, so the stamp has to depend on
        // the content and not on the reference.
        t.text = string.Concat("42", " pts");
        Assert.Equal(stamp, t.GetLayout().BuildStamp);
        t.SetNumber(7);
        stamp = t.GetLayout().BuildStamp;
        t.SetNumber(7);
        Assert.Equal(stamp, t.GetLayout().BuildStamp);
    }

    [Fact]
    public void Text_wraps_cuts_long_words_and_best_fit_shrinks()
    {
        var ui = new Ui(640, 640);
        var t = GameObject.Create<RectTransform>("t", ui.Root).AddComponent<Text>();
        // Wide enough at size 20 for "one two" but not for "one two three", and far too narrow for
        // the long word, which has to be cut.
        t.rectTransform.sizeDelta = new Vector2(100, 200);
        t.fontSize = 20;
        t.text = "one two three\nsupercalifragilistic";
        var l = t.GetLayout();
        Assert.Equal("one two", l.GetLine(0));
        Assert.Equal("three", l.GetLine(1));
        for (int i = 0; i < l.LineCount; i++) Assert.True(l.GetLineWidth(i) <= 100.01f, l.GetLine(i));
        Assert.Equal("supercalifragilistic", string.Concat(Enumerable.Range(2, l.LineCount - 2).Select(l.GetLine)));

        // With wrapping off, the title stays on one line, so best fit has to shrink the font to
        // fit the width.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.bestFit = true;
        t.minSize = 6;
        t.maxSize = 60;
        t.text = "WIDE TITLE";
        var fit = t.GetLayout();
        Assert.InRange(fit.FontSize, 6, 60);
        Assert.True(fit.Width <= 100.01f);
        t.text = "W";
        Assert.Equal(60, t.GetLayout().FontSize); // short text grows to the cap (height 200 allows it)
    }

    /// <summary>Every character a fixed width; <see cref="Version"/> moves with <see cref="Advance"/>.</summary>
    private sealed class FixedMeasurer(float advance) : ITextMeasurer
    {
        /// <summary>
        /// Changeable without touching Version, so a test can alter the result and the version
        /// separately and see which of them the layout cache watches.
        /// </summary>
        public float Advance = advance;
        public int Version { get; set; }
        /// <summary>
        /// The width grows linearly: "abcd" at size 10 with an advance of 2 is 4 * 2 * 10 = 80.
        /// Bold is ignored.
        /// </summary>
        public Vector2 Measure(string text, float fontSize, bool bold) => new(text.Length * Advance * fontSize, fontSize);
    }

    [Fact]
    public void Each_scene_measures_text_with_its_own_measurer_and_a_new_version_redoes_the_layout()
    {
        // Builds a separate runner per call, so the two labels live in different scenes at the
        // same time.
        Text Label(out Scene scene)
        {
            var ui = new Ui();
            scene = ui.Run.Scene;
            var t = GameObject.Create<RectTransform>("t", ui.Root).AddComponent<Text>();
            t.fontSize = 10;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.text = "abcd";
            return t;
        }
        var plain = Label(out _);
        var wide = Label(out var wideScene);
        var measurer = new FixedMeasurer(2f);
        // Registered on one scene after its label was built. The other label must still be
        // measured by the approximate measurer.
        wideScene.SetService<ITextMeasurer>(measurer);

        Assert.Equal(ApproximateTextMeasurer.Instance.Measure("abcd", 10, false).X, plain.preferredWidth, 3);
        Assert.Equal(80f, wide.preferredWidth, 3);
        measurer.Advance = 3f;
        Assert.Equal(80f, wide.preferredWidth, 3); // same version: the cached layout stands
        measurer.Version++;
        // The new version makes the text measure again with the changed advance: 4 * 3 * 10 = 120.
        Assert.Equal(120f, wide.preferredWidth, 3);
        Assert.Equal(120f, wide.GetLayout().Width, 3);
    }

    // ----- hit testing -----

    [Fact]
    public void Hits_go_to_the_top_most_graphic_that_takes_them()
    {
        var ui = new Ui(640, 640);
        // Covers the whole canvas, so a point that the objects above let through reports "back"
        // instead of null. Later siblings lie above earlier ones.
        ui.Img("back", ui.Root, 0, 0, 640, 640);
        ui.Img("low", ui.Root, 100, 100, 200, 200);
        var glass = ui.Img("glass", ui.Root, 150, 150, 100, 100);
        glass.raycastTarget = false;
        var ghostGroup = ui.Box("ghostGroup", ui.Root, 0, 0, 640, 640);
        // Set on the parent, which has no graphic itself, so the check on "ghost" shows that the
        // group's setting reaches its children.
        ghostGroup.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        ui.Img("ghost", ghostGroup, 100, 100, 100, 100);
        var viewport = ui.Box("viewport", ui.Root, 400, 400, 100, 100);
        viewport.gameObject.AddComponent<RectMask2D>();
        // Reaches to 600 on both axes while the masking viewport ends at 500. The point (550, 550)
        // falls in the part that is cut off.
        ui.Img("masked", viewport, 0, 0, 200, 200);
        ui.Img("off", ui.Root, 0, 0, 50, 50).gameObject.SetActive(false);
        ui.Img("label", ui.Root, 0, 500, 50, 50).gameObject.AddComponent<PointerProbe>();

        var top = GameObject.Create<RectTransform>("TopCanvas").AddComponent<Canvas>();
        top.sortingOrder = 5;
        ui.Img("modal", top.transform, 580, 580, 60, 60);
        ui.Run.Step();

        var cases = new (float x, float y, string? hit)[]
        {
            (120, 120, "low"),      // the ghost above it lets hits through
            (200, 200, "low"),      // so does the glass with raycastTarget off
            (350, 350, "back"),
            (450, 450, "masked"),
            (550, 550, "back"),     // the masked image extends here but is cut away
            (25, 25, "back"),       // inactive objects do not take hits
            (600, 600, "modal"),    // the canvas with the higher sorting order is on top
        };
        foreach (var (x, y, hit) in cases) Assert.True(hit == ui.HitName(x, y), $"({x},{y}) -> {ui.HitName(x, y)}, expected {hit}");

        var sys = UiSystem.Of(ui.Run.Scene);
        // The list is ordered by sorting order with the lowest first, so the canvas drawn on top
        // comes last.
        Assert.Equal(new[] { ui.Canvas, top }, sys.Canvases);
        ui.Play(new InputScript().Tap(4, ui.Px(120, 120), 0));
        Assert.False(sys.IsPointerOverUI(4)); // lifted
        // Set directly instead of through Play, because the finger must still be down at the
        // check: it is held for three frames and the runner steps two.
        ui.Script = new InputScript().Tap(7, ui.Px(25, 525), 0, holdFrames: 3);
        ui.Run.StepFrames(2);
        Assert.True(sys.IsPointerOverUI(7));
    }

    [Fact]
    public void Events_bubble_to_the_first_ancestor_with_a_handler()
    {
        var ui = new Ui(640, 640);
        var parent = ui.Img("parent", ui.Root, 0, 0, 300, 300);
        var probe = parent.gameObject.AddComponent<PointerProbe>();
        // Has no handler of its own, so events that hit it have to climb to the probe on its
        // parent.
        var icon = ui.Img("icon", parent.transform, 10, 10, 50, 50);
        ui.Run.Step();
        ui.Play(new InputScript().Tap(1, ui.Px(20, 20), 0));
        Assert.Equal((1, 1, 1), (probe.downs, probe.ups, probe.clicks));

        // Lifted somewhere else: up but no click.
        ui.Play(new InputScript().Drag(1, ui.Px(20, 20), ui.Px(500, 500), 0, 4));
        // The release goes to the object that was pressed although the finger ends outside it. A
        // click also needs the release to land on it.
        Assert.Equal((2, 2, 1), (probe.downs, probe.ups, probe.clicks));
        Assert.Equal("icon", icon.name);

        // The mouse is one more pointer while no finger is down.
        ui.Play(new InputScript().Click(ui.Px(30, 30), 0, holdFrames: 2));
        Assert.Equal((3, 3, 2), (probe.downs, probe.ups, probe.clicks));
        ui.Play(new InputScript().Click(ui.Px(30, 30), 0, holdFrames: 2).Tap(2, ui.Px(500, 500), 0, holdFrames: 2));
        // While finger 2 is down, the mouse is left out, and the finger itself is outside the
        // parent's 300 units, so no count moves.
        Assert.Equal((3, 3, 2), (probe.downs, probe.ups, probe.clicks));
    }

    // ----- controls -----

    private static (ScrollRect scroll, RectTransform content, Button button, ClickCounter counter) ScrollWithButton(Ui ui)
    {
        var view = ui.Img("view", ui.Root, 100, 100, 200, 300).rectTransform;
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = ui.Box("content", view, 0, 0, 200, 900);
        // With pivot and anchors at the upper left, anchoredPosition.Y is the distance scrolled: 0
        // at the top and 900 - 300 = 600 at the bottom. Changing them shifts the rectangle, so the
        // position is set to zero afterwards.
        content.pivot = new Vector2(0, 1);
        content.anchorMin = content.anchorMax = new Vector2(0, 1);
        content.anchoredPosition = Vector2.Zero;
        scroll.content = content;
        scroll.horizontal = false;
        var button = ui.Img("button", content, 20, 800, 160, 60).gameObject.AddComponent<Button>();
        var counter = button.gameObject.AddComponent<ClickCounter>();
        button.onClick.AddListener(counter.Count);
        ui.Run.Step();
        return (scroll, content, button, counter);
    }

    [Fact]
    public void Tap_on_a_button_in_a_scroll_view_clicks_and_a_drag_scrolls_instead()
    {
        var ui = new Ui(640, 640);
        var (scroll, content, button, counter) = ScrollWithButton(ui);
        var onButton = new Vector2(200, 100 + 300 - 900 + 830); // the button's centre at scroll 0

        ui.Play(new InputScript().Tap(0, ui.Px(onButton.X, onButton.Y), 0, holdFrames: 3));
        Assert.Equal(1, counter.clicks);

        // Starts as true so that the test also fails if the callback at frame 6 does not run.
        bool pressedMidDrag = true;
        var script = new InputScript().Drag(0, ui.Px(onButton.X, onButton.Y), ui.Px(onButton.X, onButton.Y + 150), 0, 10)
            .At(6, _ => pressedMidDrag = button.IsPressed);
        ui.Play(script);
        Assert.Equal(1, counter.clicks);
        Assert.False(pressedMidDrag); // the drag took the pointer away from the button
        Assert.True(content.anchoredPosition.Y > 100, $"content at {content.anchoredPosition}");
        // The normalized position is 1 at the top and falls as the content moves up.
        Assert.True(scroll.verticalNormalizedPosition < 1f);

        // A small wobble under the threshold is still a click.
        ui.Run.StepFrames(120);
        scroll.normalizedPosition = new Vector2(0, 1);
        var at = button.rectTransform.CanvasRect.center;
        ui.Play(new InputScript().Drag(0, ui.Px(at.X, at.Y), ui.Px(at.X + 3, at.Y + 3), 0, 3));
        Assert.Equal(2, counter.clicks);
    }

    [Fact]
    public void Scroll_view_glides_after_a_flick_and_springs_back_from_the_edge()
    {
        var ui = new Ui(640, 640);
        var (scroll, content, _, _) = ScrollWithButton(ui);
        // No extra frames, so the position read next is the one at release and the growth after it
        // comes from inertia alone.
        ui.Play(new InputScript().Drag(0, ui.Px(200, 150), ui.Px(200, 350), 0, 4), extraFrames: 0);
        float atRelease = content.anchoredPosition.Y;
        ui.Run.StepFrames(30);
        Assert.True(content.anchoredPosition.Y > atRelease + 20, "inertia carries the content on");
        ui.Run.StepFrames(600);
        Assert.InRange(content.anchoredPosition.Y, 0f, 600f);
        // The speed has to be exactly zero, so the glide must come to a full stop and not merely
        // become very slow.
        Assert.Equal(Vector2.Zero, scroll.velocity);

        // Pulled down past the top edge, it returns to the top.
        scroll.normalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        ui.Play(new InputScript().Drag(0, ui.Px(200, 350), ui.Px(200, 150), 0, 4), extraFrames: 120);
        Assert.Equal(0f, content.anchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Toggle_group_keeps_one_on()
    {
        var ui = new Ui(640, 640);
        var group = ui.Box("group", ui.Root, 0, 0, 640, 100).gameObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var img = ui.Img("t" + i, group.transform, i * 200, 0, 100, 100);
            var check = ui.Img("check" + i, img.transform, 25, 25, 50, 50);
            var t = img.gameObject.AddComponent<Toggle>();
            t.graphic = check;
            // Set before the group and the listener are attached, so the starting state adds
            // nothing to the change log.
            t.SetIsOnWithoutNotify(i == 0);
            t.group = group;
            // A for loop's variable is shared by the lambdas that capture it. Without this copy,
            // all three listeners would report 3.
            int id = i;
            t.onValueChanged.AddListener(on => changes.Add($"{id}:{on}"));
            toggles[i] = t;
        }
        ui.Run.Step();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));

        // The cases run in order on the same toggles, each starting from the state the last one
        // left. Toggles start at x = 0, 200 and 400, so 250 taps the second and 450 the third. The
        // old toggle reports off before the new one reports on.
        var cases = new (float x, bool allowOff, bool[] expect, string[] events)[]
        {
            (250, false, new[] { false, true, false }, new[] { "0:False", "1:True" }),
            (250, false, new[] { false, true, false }, new string[0]),          // tapping the on toggle keeps it on
            (450, false, new[] { false, false, true }, new[] { "1:False", "2:True" }),
            (450, true, new[] { false, false, false }, new[] { "2:False" }),      // unless switching off is allowed
        };
        foreach (var (x, allowOff, expect, events) in cases)
        {
            group.allowSwitchOff = allowOff;
            changes.Clear();
            ui.Play(new InputScript().Tap(0, ui.Px(x, 50), 0));
            Assert.Equal(expect, toggles.Select(t => t.isOn));
            Assert.Equal(events, changes);
            for (int i = 0; i < 3; i++) Assert.Equal(expect[i], toggles[i].graphic!.enabled);
        }
    }

    /// <summary>
    /// Builds three pages of 10 by 10 on purpose: the pager has to resize them to the view and put
    /// them side by side.
    /// </summary>
    private static (PagedScrollView pager, List<string> events) Pager(Ui ui)
    {
        var view = ui.Img("pager", ui.Root, 0, 100, 640, 400).rectTransform;
        view.gameObject.AddComponent<RectMask2D>();
        var content = ui.Box("content", view, 0, 0, 10, 10);
        for (int i = 0; i < 3; i++) ui.Img("page" + i, content, 0, 0, 10, 10);
        var pager = view.gameObject.AddComponent<PagedScrollView>();
        pager.content = content;
        var events = new List<string>();
        pager.OnPageChanged.AddListener(p => events.Add("changed " + p));
        pager.OnPageChangeEnded.AddListener(p => events.Add("ended " + p));
        ui.Run.Step();
        // Drops whatever was reported during setup, so tests see just the events they cause.
        events.Clear();
        return (pager, events);
    }

    [Theory]
    [InlineData(-0.4f, 80, 0, new[] { "ended 0" })]                       // slow, short drag: back to the page
    [InlineData(-0.6f, 120, 1, new[] { "changed 1", "ended 1" })]         // slow, past half: the next page
    [InlineData(-0.2f, 3, 1, new[] { "changed 1", "ended 1" })]           // quick, short swipe: the next page
    [InlineData(0.3f, 3, 0, new[] { "ended 0" })]                         // swipe before the first page: stays
    public void Paged_view_snaps_to_a_page(float dragPages, int frames, int page, string[] events)
    {
        var ui = new Ui(640, 640);
        var (pager, log) = Pager(ui);
        Assert.Equal(3, pager.PageCount);
        // The second page must start one view width to the right. If the child were no
        // RectTransform, the empty default rectangle would fail the check.
        AssertRect(new Rect(640, 100, 640, 400), pager.content!.GetChild(1) is RectTransform p1 ? p1.CanvasRect : default);

        // Drag lengths are fractions of the 640 wide page: -0.4 is 256 units back to the left. The
        // 90 extra frames let the snap finish.
        ui.Play(new InputScript().Drag(0, ui.Px(400, 300), ui.Px(400 + dragPages * 640, 300), 0, frames), extraFrames: 90);
        Assert.Equal(page, pager.CurrentPage);
        Assert.False(pager.IsSnapping);
        Assert.Equal(-640f * page, pager.content.anchoredPosition.X, 1);
        Assert.Equal(events, log);
    }

    [Theory]
    [InlineData(0f, 150f, 0, true)]     // vertical drag: the list on the page scrolls
    [InlineData(-400f, 10f, 1, false)]  // horizontal drag: the pager takes it from the list
    public void Drags_go_to_the_scroll_view_that_moves_that_way(float dx, float dy, int page, bool listMoved)
    {
        var ui = new Ui(640, 640);
        var (pager, _) = Pager(ui);
        var page0 = pager.content!.GetChild(0);
        var list = ui.Box("list", page0, 0, 0, 640, 400);
        var scroll = list.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Anchored at the lower left, 1000 high content at y = -600 has its top at 400, level with
        // the list's top. Scrolling on raises y towards 0.
        var content = ui.Box("listContent", list, 0, -600, 640, 1000);
        ui.Img("row", content, 0, 0, 640, 1000);
        scroll.content = content;
        ui.Run.Step();
        ui.Play(new InputScript().Drag(0, ui.Px(300, 300), ui.Px(300 + dx, 300 + dy), 0, 10), extraFrames: 90);
        Assert.Equal(page, pager.CurrentPage);
        // Ten units above the start of -600 separate a real scroll from no movement. The sideways
        // drag also drifts 10 units up, which must not scroll the list.
        Assert.Equal(listMoved, content.anchoredPosition.Y > -590);
    }

    [Fact]
    public void Paged_view_goes_to_pages_from_code()
    {
        var ui = new Ui(640, 640);
        var (pager, log) = Pager(ui);
        // Without animation both events arrive during the call, before any frame is stepped.
        pager.GoToPage(2, animate: false);
        Assert.Equal(-1280f, pager.content!.anchoredPosition.X, 2);
        Assert.Equal(new[] { "changed 2", "ended 2" }, log);
        log.Clear();
        // The last index is 2, so 9 is held at 2. The pager is already there, and the final log
        // shows that the call reported nothing.
        pager.GoToPage(9);
        Assert.Equal(2, pager.CurrentPage);
        pager.PreviousPage();
        ui.Run.StepFrames(60);
        Assert.Equal(-640f, pager.content.anchoredPosition.X, 1);
        Assert.Equal(new[] { "changed 1", "ended 1" }, log);
    }

    [Fact]
    public void Button_listeners_inside_a_template_follow_the_copy()
    {
        var ui = new Ui(640, 640);
        var template = GameObject.CreateTemplate<RectTransform>("panel");
        var button = GameObject.Create<RectTransform>("button", template.transform);
        ((RectTransform)button.transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10), new Vector2(100, 40));
        button.AddComponent<Image>();
        var b = button.AddComponent<Button>();
        var counter = template.AddComponent<ClickCounter>();
        // Links the button to a counter on the template's root. Instantiating has to point the
        // copied listener at the copy's own counter.
        b.onClick.AddListener(counter.Count);

        var copy = ui.Run.Scene.Instantiate(template, ui.Root);
        ((RectTransform)copy.transform).Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(300, 300));
        ui.Run.Step();
        // The copy sits at (200, 200) and its button 10 further in, covering 210 to 310 by 210 to
        // 250.
        Assert.Equal("button", ui.HitName(250, 220));
        ui.Play(new InputScript().Tap(0, ui.Px(250, 220), 0));
        var cb = copy.GetComponentInChildren<Button>()!;
        Assert.True(cb != b, "copy button");
        Assert.Equal(1, cb.onClick.ListenerCount);
        // The copy counts the tap and the template's counter stays at 0, so the two share no
        // listener target.
        Assert.Equal((1, 0), (copy.GetComponent<ClickCounter>()!.clicks, counter.clicks));
    }

    [Fact]
    public void Ui_tweens_move_fade_fill_and_end_with_their_target()
    {
        var ui = new Ui(640, 640);
        var img = ui.Img("bar", ui.Root, 0, 0, 100, 20);
        img.type = Image.Type.Filled;
        img.fillAmount = 0;
        var group = img.gameObject.AddComponent<CanvasGroup>();
        img.rectTransform.DOAnchorPosY(-100, 0.5f);
        img.DOFillAmount(0.75f, 0.5f);
        group.DOFade(0f, 0.5f);
        var other = ui.Img("other", ui.Root, 0, 0, 10, 10);
        // Lasts a full second while the test runs 0.75 seconds in all, so the tween can have ended
        // just because its target was destroyed.
        var orphan = other.rectTransform.DOAnchorPosX(300, 1f);
        ui.Run.StepSeconds(0.25f);
        EngineObject.Destroy(other.gameObject);
        ui.Run.StepSeconds(0.5f);
        Assert.Equal(-100f, img.rectTransform.CanvasRect.y, 2);
        Assert.Equal(0.75f, img.fillAmount, 3);
        Assert.Equal(0f, group.alpha, 3);
        Assert.False(orphan.IsActive());
    }

    [Fact]
    public void Non_interactable_button_and_group_ignore_taps_and_show_disabled_tint()
    {
        var ui = new Ui(640, 640);
        var img = ui.Img("b", ui.Root, 0, 0, 100, 100);
        var b = img.gameObject.AddComponent<Button>();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        var group = ui.Root.gameObject.AddComponent<CanvasGroup>();
        // Set on the root's group while the button's own flag stays on, so the block has to come
        // down from an ancestor.
        group.interactable = false;
        // Gives the change of tint time to finish before its alpha is compared with the disabled
        // colour.
        ui.Run.StepFrames(30);
        ui.Play(new InputScript().Tap(0, ui.Px(50, 50), 0));
        Assert.Equal(0, clicks);
        Assert.Equal(b.disabledColor.a, img.transitionTint.a, 2);
        group.interactable = true;
        ui.Play(new InputScript().Tap(0, ui.Px(50, 50), 0));
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Guards against garbage made per frame while a long list is being scrolled, which would otherwise
/// show up as collector pauses during play.
/// </summary>
public class UiAllocationTests
{
    [Fact]
    public void Layout_routing_and_draw_lists_allocate_nothing_per_frame()
    {
        var run = new HeadlessRunner(seed: 1);
        // At 640 pixels wide the scale is 1, so the script's pixel positions are also canvas
        // units.
        run.Scene.Input.SetScreen(640, 1136, 96);
        var canvas = GameObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
        var view = GameObject.Create<RectTransform>("view", canvas.transform);
        ((RectTransform)view.transform).Stretch(20, 20, 20, 20);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = GameObject.Create<RectTransform>("content", view.transform);
        var crt = (RectTransform)content.transform;
        // Stretched across the view and hung from its top edge, so the height the fitter sets
        // extends downwards and anchoredPosition.Y is the distance scrolled.
        crt.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        content.AddComponent<VerticalLayoutGroup>().spacing = 4;
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = crt;
        // 40 rows of 60 with 39 gaps of 4 make 2556 units, well over the view's 1136 - 40 = 1096,
        // so the drag has room to scroll.
        for (int i = 0; i < 40; i++)
        {
            var row = GameObject.Create<RectTransform>("row" + i, content.transform);
            row.AddComponent<Image>().sprite = Sprites.RoundedRect(8);
            row.AddComponent<Button>();
            row.AddComponent<LayoutElement>().preferredHeight = 60;
            var label = GameObject.Create<RectTransform>("label", row.transform);
            ((RectTransform)label.transform).Stretch();
            label.AddComponent<Text>().text = "Row number " + i;
        }
        var script = new InputScript().Drag(0, new Vector2(300, 300), new Vector2(300, 900), 10, 60);
        run.BeforeFrame = (s, _) => script.Step(s.Input);
        // The warm-up covers the first layout and the start of the drag at frame 10, which keeps
        // one-time allocations out of the count. The 50 measured frames then fall inside the 60
        // frame drag.
        run.StepFrames(12);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.StepFrames(50);
        var sys = UiSystem.Of(run.Scene);
        // Repeats the layout pass on its own, so an allocation in it would add up over 50 further
        // runs.
        for (int i = 0; i < 50; i++) sys.UpdateLayout();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Makes sure that the measured frames really scrolled, since an idle list would pass the
        // allocation check too easily.
        Assert.True(crt.anchoredPosition.Y > 100, "the drag scrolled");
        // The limit is about 40 bytes per measured frame. The message string is built after the
        // count is taken and is not part of it.
        Assert.True(allocated < 2048, $"{allocated} bytes allocated in 50 frames");
    }
}
