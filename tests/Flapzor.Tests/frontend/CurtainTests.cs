/*
 * Measures the curtain by how far each cloud stands from its recorded closed place along x: 0 is
 * closed and 30 is fully open, with the left bank moving to minus x and the right bank to plus x.
 * Offset gives that distance, AllAt tests both banks and CountAt counts the right one. The
 * coverage test instead lays a grid of points over the visible ground and looks for gaps. Tests
 * that measure positions in a running game first wait two seconds, because the new game's own
 * opening would still be moving the clouds.
 */
using Flapzor.Progression;
using Flapzor.Content;
using Flapzor.Frontend;
using Flapzor.GameFlow;

namespace Flapzor.Tests.Frontend;

/// <summary>The clouds curtain: built once, open at start, its moves and timings, the ribbon, the high-score rule.</summary>
public class CurtainTests
{
    /// <summary>
    /// A bank's cloud list and its closed positions run in parallel, so one index serves both.
    /// Local positions keep the curtain's heading out of the result.
    /// </summary>
    private static float Offset(CloudsCurtain c, int i, bool left)
    {
        var clouds = left ? c.leftCurtain! : c.rightCurtain!;
        var closed = left ? c.leftCurtainCloudPositions! : c.rightCurtainCloudPositions!;
        return clouds[i].transform.localPosition.X - closed[i].X;
    }

    /// <summary>
    /// For a distance of 30 a left cloud stands at -30, so its offset plus 30 is 0, and a right one
    /// at 30 gives 0 by subtraction. One index runs over both banks, which relies on their being of
    /// equal size.
    /// </summary>
    private static bool AllAt(CloudsCurtain c, float distance)
    {
        for (int i = 0; i < c.leftCurtain!.Count; i++)
        {
            if (MathF.Abs(Offset(c, i, true) + distance) > 1e-3f || MathF.Abs(Offset(c, i, false) - distance) > 1e-3f)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Looks at the right bank only, so its result has to be compared with that bank's count and
    /// not with both.
    /// </summary>
    private static int CountAt(CloudsCurtain c, float distance)
    {
        int n = 0;
        for (int i = 0; i < c.rightCurtain!.Count; i++)
            if (MathF.Abs(Offset(c, i, false) - distance) < 1e-3f)
                n++;
        return n;
    }

    [Fact]
    public void AtStart_TheCurtainIsBuiltOnce_AndStandsOpen()
    {
        var runner = new HeadlessRunner(3);
        var camera = new GameObject("Camera");
        camera.transform.rotation = VMath.Euler(60f, 30f, 0f);
        var c = FrontEndLayouts.Curtain(camera.transform);
        // Creating the layout builds no clouds; the first frame builds them and replaces this
        // distance with 30.
        Assert.Equal(20f, c.distanceToHide); // before it starts
        Assert.Null(c.leftCurtain);
        runner.Step();
        Assert.Equal(30f, c.distanceToHide);
        // Flat on the ground, turned to the camera's heading.
        Assert.Equal(30f, VMath.ToEuler(c.transform.rotation).Y, 2);
        // Of the camera's rotation only the heading of 30 degrees is taken over; the pitch of 60
        // is dropped.
        Assert.Equal(0f, VMath.ToEuler(c.transform.rotation).X, 2);
        // Eight columns of 30 rows make 240 clouds in each bank.
        Assert.Equal(8 * 30, c.leftCurtain!.Count);
        Assert.Equal(8 * 30, c.rightCurtain!.Count);
        foreach (var cloud in c.leftCurtain)
            Assert.InRange(cloud.transform.ChildCount, 3, 5);
        // Column 0 of both banks is the shared middle one; depth runs -15..14 rows of 1.5 units.
        Assert.Equal(0f, c.leftCurtainCloudPositions![0].X);
        Assert.Equal(-15 * 1.5f, c.leftCurtainCloudPositions[0].Z, 3);
        // Clouds are stored column by column, so 7 * 30 = 210 is the first row of column 7, and 7
        // columns of 2.5 units put it 17.5 from the middle.
        Assert.Equal(-7 * 2.5f, c.leftCurtainCloudPositions[7 * 30].X, 3);
        Assert.Equal(7 * 2.5f, c.rightCurtainCloudPositions![7 * 30].X, 3);
        Assert.True(AllAt(c, 30f));

        var clouds = c.leftCurtain;
        c.MakeCloudCurtains();
        Assert.NotSame(clouds, c.leftCurtain); // rebuilding is explicit; the start never does it twice
    }

    [Fact]
    public void MoveCloudsIn_WithoutAnimation_ClosesAtOnce_AndMoveCloudsOut_OpensOverHalfToOneAndAHalfSeconds()
    {
        using var h = Harness.Game().Started();
        var c = h.UI.cloudsCurtain!;
        h.StepSeconds(2f); // the new game's opening is over
        c.MoveCloudsIn(false);
        Assert.True(AllAt(c, 0f));
        Assert.True(c.isShown);

        c.MoveCloudsOut(true);
        h.StepSeconds(0.45f);
        Assert.Equal(0, CountAt(c, 30f)); // the fastest cloud needs 0.5 s
        // 1.05 s after the start lies between the fastest time of 0.5 s and the slowest of 1.5 s,
        // so some clouds have arrived but not all.
        h.StepSeconds(0.6f);
        int arrived = CountAt(c, 30f);
        Assert.InRange(arrived, 1, c.rightCurtain!.Count - 1); // each cloud has its own time
        h.StepSeconds(0.5f);
        Assert.True(AllAt(c, 30f));
        // The reported duration is that of the slowest cloud, the time after which the whole
        // curtain is at rest.
        Assert.Equal(1.5f, c.GetCloudsMoveDuration());

        // Half of the full 30. Coming from fully open, the clouds move back inwards to reach it.
        c.MoveCloudsBitOut();
        h.StepSeconds(1.6f);
        Assert.True(AllAt(c, 15f));
    }

    [Fact]
    public void AnyMove_ShowsAHiddenCurtain()
    {
        using var h = Harness.Game().Started();
        var c = h.UI.cloudsCurtain!;
        Action<CloudsCurtain>[] moves =
        {
            x => x.MoveCloudsIn(true), x => x.MoveCloudsOut(false), x => x.MoveCloudsBitOut(), x => x.MoveClouds(5f, false),
            x => x.MoveRibbonIn(true), x => x.MoveRibbonOut(false), x => x.ShowClouds(),
        };
        foreach (var move in moves)
        {
            // Hidden again before each move, so that an earlier move cannot be what shows it.
            c.HideClouds();
            Assert.False(c.isShown);
            move(c);
            Assert.True(c.isShown);
        }
    }

    [Fact]
    public void Ribbon_ComesToTheCentreAndLeavesUpwards_AndACurtainWithoutOneIgnoresIt()
    {
        using var h = Harness.Game().Started();
        var c = h.UI.cloudsCurtain!;
        h.StepSeconds(2f);
        var ribbon = c.ribbon!.transform;
        c.MoveRibbonOut(false);
        Assert.Equal(new Vector3(0f, 0f, 30f), ribbon.localPosition);
        c.MoveRibbonIn(true);
        h.StepSeconds(1.05f);
        Assert.Equal(Vector3.Zero, ribbon.localPosition);
        c.SetRibbonText("Mission 2.3");
        Assert.Equal("Mission 2.3", c.ribbonText!.text);

        // Without a ribbon the calls do nothing, not even show the hidden curtain, unlike every
        // move in the test above.
        c.ribbon = null;
        c.HideClouds();
        c.MoveRibbonIn(true);
        c.MoveRibbonOut(true);
        Assert.False(c.isShown);
    }

    /// <summary>Points of the view's ground rectangle (curtain space) that no cloud box covers.</summary>
    private static List<Vector2> Uncovered(CloudsCurtain c, float halfWidth, float halfDepth, out int points)
    {
        points = 0;
        var boxes = new List<(Vector3 centre, Vector3 size)>();
        foreach (var cloud in c.leftCurtain!.Concat(c.rightCurtain!))
            for (int k = 0; k < cloud.transform.ChildCount; k++)
            {
                var piece = cloud.transform.GetChild(k);
                // The centre is brought into curtain space, but the piece's local scale is used as
                // its size, which relies on the objects above it being unscaled and the piece
                // lying square to the curtain's axes.
                boxes.Add((c.transform.InverseTransformPoint(piece.position), piece.localScale));
            }
        var holes = new List<Vector2>();
        // The count goes up in the inner loop's step, so covered and uncovered points are both
        // counted.
        for (float x = -halfWidth; x <= halfWidth; x += 0.5f)
            for (float z = -halfDepth; z <= halfDepth; z += 0.5f, points++)
                if (!boxes.Any(b => MathF.Abs(x - b.centre.X) <= b.size.X * 0.5f && MathF.Abs(z - b.centre.Z) <= b.size.Z * 0.5f))
                    holes.Add(new Vector2(x, z));
        return holes;
    }

    /// <summary>
    /// The closed curtain covers the whole view in any shape of window, also one turned while the curtain
    /// is closed (the banks were once sized for portrait and left the sides of a landscape view open), and
    /// the opened banks stand clear of it.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(2560, 1080)]
    public void The_curtain_covers_the_whole_view_in_any_shape_and_parts_clear_of_it(int width, int height)
    {
        using var h = Harness.Game().Build();
        // The input lambda captures this variable, so assigning it later changes the size reported
        // from the next frame on. It is set before Started so that the first frame is already
        // portrait.
        var size = (w: 540, h: 960);
        h.Input = i => i.SetScreen(size.w, size.h, InputState.DefaultDpi);
        h.Started();
        var c = h.UI.cloudsCurtain!;
        h.StepSeconds(2f);
        c.MoveCloudsIn(false);
        // The window changes shape only after the curtain has closed in portrait, so the banks
        // have to adapt while they are closed.
        size = (width, height);
        // The screen size is static and would carry over into other tests, hence the reset in the
        // finally block.
        Screen.SetSize(width, height);
        try
        {
            h.Step();
            AssertCoversTheViewClosed_AndLeavesItOpen(h, c);
        }
        finally
        {
            Screen.SetSize(540, 960);
        }
    }

    private static void AssertCoversTheViewClosed_AndLeavesItOpen(GameHarness h, CloudsCurtain c)
    {
        var camera = c.GetComponentInParent<Camera>()!;
        // The orthographic size is half the view's height; times the aspect it gives half the
        // width. At 960 by 540 the aspect is about 1.78.
        float halfWidth = camera.orthographicSize * camera.aspect;
        // The ground under a view pitched 60 degrees down reaches 1 / sin 60 as far up and down.
        float halfDepth = camera.orthographicSize / MathF.Sin(MathF.PI / 3f);
        var holes = Uncovered(c, halfWidth, halfDepth, out _);
        Assert.True(holes.Count == 0, holes.Count + " points of the view uncovered, first " + holes.FirstOrDefault());

        c.MoveCloudsOut(true);
        h.StepSeconds(1.6f);
        holes = Uncovered(c, halfWidth, halfDepth, out int points);
        // When every point tested is a hole, no cloud reaches into the view any more.
        Assert.Equal(points, holes.Count);
    }

    /// <summary>
    /// A first score of 500 over a best of 0 is no high score, and neither is a tie at 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(0, 500, false)]
    [InlineData(10, 10, false)]
    [InlineData(10, 11, true)]
    public void IsHighscore_NeedsABestScoreAboveZeroAndAScoreAboveIt(int best, int score, bool expected) =>
        Assert.Equal(expected, CloudsCurtain.IsHighscore(best, score));

    [Fact]
    public void ShowHighscore_ShowsTheSignWithTheScore()
    {
        using var h = Harness.Game().Started();
        var c = h.UI.cloudsCurtain!;
        // The sign takes its number from the game's score, so this has to be set before the sign
        // is shown.
        h.Game.score = 42;
        c.ShowHighscore(true);
        Assert.True(c.highScore!.ActiveSelf);
        Assert.Equal("High score: 42", c.highScore.GetComponentInChildren<TextMesh>()!.text);
        c.ShowHighscore(false);
        Assert.False(c.highScore.ActiveSelf);
    }

    [Fact]
    public void ANewGame_OpensTheCurtainWithTheMissionRibbon_ThenHidesIt()
    {
        using var h = Harness.Game().Started();
        var c = h.UI.cloudsCurtain!;
        Assert.Equal("Mission 1.1", c.RibbonTextValue);
        Assert.True(c.isShown);
        // The opening lasts at most 1.5 s, and the curtain hides itself once it is over.
        h.StepSeconds(1.6f);
        Assert.False(c.isShown);
    }

    [Fact]
    public void AfterAWonMission_MissionSelectOpens_AndTheChosenMissionOpensTheCurtainOnTheWorld()
    {
        using var h = Harness.Game().Started();
        var gm = h.Game;
        var c = h.UI.cloudsCurtain!;
        gm.StartGame();
        // One frame of play passes before the mission is finished.
        h.Step();
        gm.FinishLevel();
        // The steps add up to 5.5 s, which leaves 0.2 s to spare.
        h.StepSeconds(5.7f); // the ribbon's 1 s + 3 s, then the clouds close in 1.5 s
        Assert.Equal(GameState.READY, gm.curState);
        Assert.Equal("SelectLevelPanel", h.UI.GetTopMostPanelName());
        Assert.True(c.isShown);

        // The win has already moved currentLevel on to 1, so this starts the next mission, and it
        // calls the panel directly instead of tapping.
        h.Scene.FindObjectOfType<SelectLevelPanelController>()!.StartPlayingMission(gm.currentLevel);
        h.StepSeconds(1.6f);
        Assert.Equal(GameState.PLAYING, gm.curState);
        Assert.Equal(1, gm.currentLevel);
        Assert.False(c.isRibbonIn);
        Assert.False(c.isShown);
    }
}
