/*
 * Opens popups on the main screen of a running game and checks what the screen keeps for them: a
 * stack of popups and a matching stack of dim panels. Loading is asynchronous, so a popup exists
 * only some frames after OpenPopup, and its callback is where a test gets hold of it. Closing pops
 * both stacks at once, while the objects live on until their animations end, which is why stack
 * checks come before the stepping and destruction checks after it. The layout test compares
 * rectangles in canvas units with the small helpers below.
 */
using Flapzor.Content;
using Flapzor.Frontend;

namespace Flapzor.Tests.Frontend;

/// <summary>Popups on the main screen: loading by path, the dim panels and the two stacks, closing, confirmation.</summary>
public class PopupTests
{
    /// <summary>
    /// Opens an alert and returns it once loaded. The callback sets the title and hands the popup
    /// out through the captured variable; if the load has not finished after two steps, the
    /// assertion fails here rather than in the calling test.
    /// </summary>
    private static AlertPopup Open(GameHarness h, string title)
    {
        AlertPopup? opened = null;
        h.UI.mainScreen!.OpenPopup<AlertPopup>(GameResources.AlertPopup, p =>
        {
            p.SetTitle(title);
            opened = p;
        });
        h.Step(2); // the load is done the frame after it was asked
        Assert.NotNull(opened);
        return opened!;
    }

    /// <summary>
    /// Allows half a canvas unit on each side, so rounding in the layout does not count as leaving
    /// the outer rectangle.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner) =>
        inner.xMin >= outer.xMin - 0.5f && inner.yMin >= outer.yMin - 0.5f && inner.xMax <= outer.xMax + 0.5f && inner.yMax <= outer.yMax + 0.5f;

    /// <summary>
    /// The comparisons are strict, so parts that merely touch do not overlap: spans 0 to 10 and 10
    /// to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Returns the part's rectangle in canvas space, which lets parts with different parents be
    /// compared. A missing name and an object without a RectTransform both fail with a message
    /// naming the part.
    /// </summary>
    private static Rect RectOf(GameObject root, string name)
    {
        var found = Find(root.transform, name);
        Assert.True(found is RectTransform, name + " is not under " + root.name);
        return ((RectTransform)found!).CanvasRect;
    }

    /// <summary>
    /// Searches depth first, starting with the given transform itself, and returns the first match
    /// in child order, so a name used twice gives the earlier one. Null means no match.
    /// </summary>
    private static Transform? Find(Transform t, string name)
    {
        if (t.gameObject.name == name)
            return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } hit)
                return hit;
        return null;
    }

    [Fact]
    public void OnALandscapeScreen_TheConfirmPopupAndTheNoticeStayWhole_AndTheNoticesPartsDoNotCoverOneAnother()
    {
        using var h = Harness.Game().Started();
        h.Scene.Input.SetScreen(960, 540, InputState.DefaultDpi);
        // The new orientation is laid out half a second after the change, so measuring sooner
        // would read the old layout.
        h.StepSeconds(1.2f);
        var screenRect = ((RectTransform)h.UI.uiCanvas!.transform).CanvasRect;
        // The 540 pixels of height map to 360 canvas units, so one unit is 1.5 pixels.
        Assert.Equal(360f, screenRect.height, 1);

        ConfirmPopup? confirm = null;
        h.UI.mainScreen!.OpenPopup<ConfirmPopup>(GameResources.ConfirmPopup, p => confirm = p);
        h.StepSeconds(0.8f);
        foreach (var part in new[] { "Card", "Close", "Yes", "No" })
            Assert.True(Inside(screenRect, RectOf(confirm!.gameObject, part)), part + " leaves the screen: " + RectOf(confirm.gameObject, part));
        confirm!.Close();
        h.StepSeconds(0.8f);

        // A long sentence, so that the text needs much room and would run into the icon or the
        // close button if the layout gave it too little.
        h.UI.ShowMessageBox("You do not have enough coins to buy this upgrade yet, come back later!");
        h.StepSeconds(1f);
        var box = h.Scene.FindObjectOfType<MessageBoxPanel>()!.gameObject;
        Rect icon = RectOf(box, "Icon"), text = RectOf(box, "Message"), close = RectOf(box, "Close");
        Assert.False(Overlap(icon, text), $"icon {icon} under the text {text}");
        Assert.False(Overlap(text, close), $"text {text} under the close button {close}");
        Assert.True(Inside(screenRect, RectOf(box, "Card")));
        Assert.True(RectOf(box, "Card").width < screenRect.width * 0.75f); // drawn in proportion to the menu, not across the screen
    }

    [Fact]
    public void TwoPopups_HaveTwoDimPanels_ClosingTheTopOneFadesOnlyItsOwn()
    {
        using var h = Harness.Game().Started();
        var screen = h.UI.mainScreen!;
        var first = Open(h, "First");
        var second = Open(h, "Second");
        Assert.Equal("Second", second.titleText!.text);
        Assert.Equal(2, screen.CurrentPopups.Count);
        Assert.Equal(2, screen.currentPanels.Count);
        Assert.Same(second.gameObject, screen.CurrentPopups.Peek());
        Assert.Same(screen, second.ParentScreen);
        // Copied before the close, because the close pops the stack and the fading panel could not
        // be reached through it afterwards.
        var panels = screen.currentPanels.ToArray(); // top first
        h.StepSeconds(0.25f);
        Assert.Equal(BaseScreen.DimAlpha, panels[0].GetComponent<Image>()!.color.a, 3);

        screen.CloseCurrentPopup();
        // Both stacks shrink within the call. The objects follow later: the dim panel is gone by
        // 0.25 s, the popup by 0.65 s, after its half-second animation.
        Assert.Single(screen.CurrentPopups);
        Assert.Single(screen.currentPanels);
        h.StepSeconds(0.25f);
        Assert.True(panels[0].IsDestroyed);
        Assert.False(panels[1].IsDestroyedOrPending);
        Assert.Equal(BaseScreen.DimAlpha, panels[1].GetComponent<Image>()!.color.a, 3);
        h.StepSeconds(0.4f); // the close animation's half second
        Assert.True(second.gameObject.IsDestroyed);
        Assert.False(first.gameObject.IsDestroyedOrPending);
    }

    [Fact]
    public void CloseCurrentPopup_WithNothingOpen_DoesNothing_AndAnUnknownPathOpensNothing()
    {
        using var h = Harness.Game().Started();
        using var capture = Log.Capture();
        var screen = h.UI.mainScreen!;
        screen.CloseCurrentPopup();
        screen.ClosePopup();
        screen.OpenPopup<AlertPopup>("Popups/NoSuchPopup");
        // Enough frames for the load to be tried. The missing resource ends as a log message, with
        // neither a popup nor an orphaned dim panel left behind.
        h.Step(3);
        Assert.Empty(screen.CurrentPopups);
        Assert.Empty(screen.currentPanels);
        Assert.Contains("Resource not found: Popups/NoSuchPopup", LogAssert.Messages(capture.Entries));
    }

    [Fact]
    public void APopupWithoutAParentScreen_IsDestroyedWithoutTouchingAnyStack()
    {
        using var h = Harness.Game().Started();
        var screen = h.UI.mainScreen!;
        // One popup is properly listed, so a stray popup that wrongly popped a stack on closing
        // would show in the counts below.
        Open(h, "Listed");
        // Instantiated directly instead of through OpenPopup, so no screen has taken it into its
        // stacks.
        var stray = h.Scene.Instantiate(GameResources.Load(GameResources.AlertPopup)!, h.UI.uiCanvas!.transform).GetComponent<AlertPopup>()!;
        h.Step();
        stray.Close();
        h.StepSeconds(0.6f);
        Assert.True(stray.gameObject.IsDestroyed);
        Assert.Single(screen.CurrentPopups);
        Assert.Single(screen.currentPanels);
    }

    [Fact]
    public void Confirm_Yes_RunsItsActionExactlyOnce_AndCloses()
    {
        using var h = Harness.Game().Started();
        var screen = h.UI.mainScreen!;
        ConfirmPopup? confirm = null;
        int yes = 0, closed = 0;
        screen.OpenPopup<ConfirmPopup>(GameResources.ConfirmPopup, p =>
        {
            confirm = p;
            p.SetTitle("Quit game");
            p.SetMessage("Are you sure?");
            p.SetOnButtonYesCallback(() => yes++);
            p.OnClose.AddListener(() => closed++);
        });
        h.Step(3);
        Assert.Equal("Are you sure?", confirm!.alertText!.text);
        confirm.OnButtonYes();
        confirm.OnButtonYes(); // a second press during the close animation
        // The first press runs the action, raises OnClose and leaves the stack without waiting for
        // the animation. The second press finds the popup closing and adds to neither counter.
        Assert.Equal(1, yes);
        Assert.Equal(1, closed);
        Assert.Empty(screen.CurrentPopups);
        h.StepSeconds(0.6f);
        Assert.True(confirm.gameObject.IsDestroyed);
        Assert.Empty(screen.currentPanels);
    }

    [Fact]
    public void PopupsOpenedTogether_AreStackedInTheOrderTheirLoadsFinish()
    {
        using var h = Harness.Game().Started();
        var screen = h.UI.mainScreen!;
        var order = new List<string>();
        screen.OpenPopup<AlertPopup>(GameResources.AlertPopup, p => order.Add("alert"));
        screen.OpenPopup<ConfirmPopup>(GameResources.ConfirmPopup, p => order.Add("confirm"));
        h.Step(2);
        Assert.Equal(new[] { "alert", "confirm" }, order);
        // Both loads were asked for in the same frame. The alert's callback ran first, so the
        // confirmation was pushed last and lies on top.
        Assert.Equal("ConfirmPopup", screen.CurrentPopups.Peek().name);
        Assert.Equal(2, screen.currentPanels.Count);
    }
}
