using Flapzor.Frontend;
using Flapzor.Platform;
using Flapzor.Social;

namespace Flapzor.Tests.Social;

public class SharingTests
{
    /// <summary>A renderer stand-in: notes the camera and the 3D texts it would draw, and returns a small flat picture.</summary>
    private sealed class RecordingCapture : ICameraCapture
    {
        /// <summary>
        /// Positions are noted during the capture itself, because the camera is switched off and
        /// the aircraft may move before the test looks at them.
        /// </summary>
        public Vector3 CameraPosition, CameraForward, AircraftPosition;
        public Func<Vector3>? Aircraft;
        public Camera? Camera;
        public readonly List<(string name, string text)> Texts = new();
        public bool CameraActive;

        /// <summary>
        /// The picture is blank, with four bytes per pixel. Texts are added to the list on each
        /// capture and not cleared, so a second capture would append to the first.
        /// </summary>
        public CapturedImage? Capture(Camera camera, int width, int height)
        {
            Camera = camera;
            CameraActive = camera.gameObject.ActiveInHierarchy;
            CameraPosition = camera.transform.position;
            CameraForward = camera.transform.forward;
            // Without an Aircraft delegate the position is recorded as zero, so it means something
            // just in tests that set one.
            AircraftPosition = Aircraft?.Invoke() ?? Vector3.Zero;
            var texts = RenderWorld.Of(camera.gameObject.Scene!).Texts;
            for (int i = 0; i < texts.Count; i++)
                Texts.Add((texts[i].gameObject.name, texts[i].text));
            return new CapturedImage(width, height, new byte[width * height * 4]);
        }
    }

    /// <summary>A clipboard stand-in that keeps what it was given, or fails like a machine without one.</summary>
    private sealed class Clipboard
    {
        public string? Text;
        public bool Broken;

        public Task Set(string text)
        {
            // The exception leaves the call directly, not through a failed task, and Text stays
            // null because it is thrown before the assignment.
            if (Broken)
                throw new InvalidOperationException("no clipboard on this display");
            Text = text;
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Steps frames until the condition holds, for at most 30 seconds of real time, since the
    /// worker does not run on game time. The yield gives the worker a chance to run, and the last
    /// assert turns a timeout into a failure.
    /// </summary>
    private static void WaitFor(GameHarness h, Func<bool> condition)
    {
        // The share sheet saves on a worker and answers on a later frame.
        var bound = DateTime.UtcNow.AddSeconds(30);
        while (!condition() && DateTime.UtcNow < bound)
        {
            h.Step();
            Thread.Yield();
        }
        Assert.True(condition());
    }

    [Fact]
    public void GameOverPicture_HasItsOwnCameraAboveTheAircraft_AndTheScoreInFrontOfIt()
    {
        using var folder = new TempFolder();
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        var capture = new RecordingCapture();
        RenderWorld.Of(h.Scene).Capture = capture;
        var gm = h.Game;
        var shots = gm.GetComponent<TakeScreenshot>()!;
        gm.player!.transform.position = new Vector3(10f, 0f, 20f);
        gm.score = 4321;
        // The main camera's position and size are kept to prove below that taking the picture does
        // not disturb the player's view.
        var mainPosition = gm.mainCamera!.transform.position;
        float mainSize = gm.mainCamera.orthographicSize;

        shots.TakeGameOverScreenshot();

        Assert.NotSame(gm.mainCamera, capture.Camera);
        Assert.True(capture.CameraActive);
        // The camera's offset from the aircraft is (6.3, 6, -6.4): from (10, 0, 20) that gives
        // (16.3, 6, 13.6).
        Assert.Equal(new Vector3(16.3f, 6f, 13.6f), capture.CameraPosition);
        var toAircraft = Vector3.Normalize(new Vector3(10f, 0f, 20f) - capture.CameraPosition);
        // For unit vectors the dot product is the cosine of the angle between them, so 0.999
        // allows about 2.5 degrees of error.
        Assert.True(Vector3.Dot(toAircraft, capture.CameraForward) > 0.999f, "the camera looks at the aircraft");
        Assert.Contains(("ScoreText", "4321"), capture.Texts);
        Assert.False(capture.Camera!.gameObject.ActiveSelf); // off before the frame is drawn
        Assert.Equal(mainPosition, gm.mainCamera.transform.position);
        Assert.Equal(mainSize, gm.mainCamera.orthographicSize);
        Assert.True(File.Exists(shots.savedScreenshotPath));
        Assert.Equal(Path.Combine(folder.Path, "Screenshots"), Path.GetDirectoryName(shots.savedScreenshotPath));

        // One frame later the score text made for the picture must be gone from the world, or the
        // player would see it.
        h.Step();
        var texts = RenderWorld.Of(h.Scene).Texts;
        for (int i = 0; i < texts.Count; i++)
            Assert.NotEqual("ScoreText", texts[i].gameObject.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Share_SavesPictureAndTextInShared_CopiesTheText_AndSaysWhere(bool clipboardBroken)
    {
        using var folder = new TempFolder();
        var platform = new GamePlatform(folder.Path);
        var clipboard = new Clipboard { Broken = clipboardBroken };
        // The share sheet answers through the platform's own main-thread queue, which the game
        // delivers as it steps.
        platform.ShareSheet = new LocalShareSheet(folder.Path, platform.MainThread, clipboard.Set);
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Platform(platform).Started();
        var picture = Path.Combine(folder.Path, "picture.png");
        // The content needs no valid image, because the test compares the saved copy with it byte
        // by byte.
        File.WriteAllBytes(picture, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });

        h.Game.Share("I reached mission 1.3 in Flapzor! Can you beat that?", picture, null, "");
        WaitFor(h, () => h.Scene.FindObjectOfType<MessageBoxPanel>() is not null);

        var shared = Path.Combine(folder.Path, "Shared");
        var png = Assert.Single(Directory.GetFiles(shared, "flapzor_*.png"));
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(png));
        var txt = Assert.Single(Directory.GetFiles(shared, "flapzor_*.txt"));
        Assert.Equal("I reached mission 1.3 in Flapzor! Can you beat that?", File.ReadAllText(txt).Trim());
        // A failing clipboard must not stop the share: both files are saved either way, and the
        // message mentions the clipboard only when the copy worked.
        Assert.Equal(clipboardBroken ? null : "I reached mission 1.3 in Flapzor! Can you beat that?", clipboard.Text);
        var box = h.Scene.FindObjectOfType<MessageBoxPanel>()!;
        Assert.Contains(shared, box.message);
        Assert.Equal(!clipboardBroken, box.message.Contains("clipboard"));
    }

    [Fact]
    public void CharacterShare_StartsANewGame_ThenSharesTheAircraftsPictureWithItsName()
    {
        using var folder = new TempFolder();
        var platform = new GamePlatform(folder.Path);
        var clipboard = new Clipboard();
        platform.ShareSheet = new LocalShareSheet(folder.Path, platform.MainThread, clipboard.Set);
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Platform(platform).Started();
        // The delegate is called at capture time, so it gives the aircraft's position in the frame
        // of the picture, whichever aircraft the game holds by then.
        var capture = new RecordingCapture { Aircraft = () => h.Game.player!.transform.position };
        RenderWorld.Of(h.Scene).Capture = capture;
        var old = Path.Combine(folder.Path, "Screenshots");
        Directory.CreateDirectory(old);
        // A leftover picture from earlier, which the new share has to clear away.
        File.WriteAllText(Path.Combine(old, "stale.png"), "old");

        h.Game.NewGameAndShare();
        var aircraft = h.Game.player!;
        // The picture is taken with a delay: after 1.9 seconds no capture may have happened yet.
        h.StepSeconds(1.9f);
        Assert.Null(capture.Camera);
        WaitFor(h, () => clipboard.Text is not null);

        Assert.Equal(aircraft.playerName + " in #Flapzor!", clipboard.Text);
        Assert.Contains(("NameText", aircraft.playerName), capture.Texts);
        // The expected camera position is built from the aircraft's position at the capture, as
        // the aircraft may have moved since the game began.
        Assert.Equal(capture.AircraftPosition + new Vector3(6.8f, 5.6f, -6.5f), capture.CameraPosition);
        Assert.False(File.Exists(Path.Combine(old, "stale.png")));
        Assert.Single(Directory.GetFiles(Path.Combine(folder.Path, "Shared"), "*.png"));
    }

    /// <summary>
    /// A null error makes the request succeed and leads to one launch. With an error text the
    /// request is still counted, but no launch may follow.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData("review service unavailable", 0)]
    public void RatePage_RequestsAReviewFlow_AndLaunchesItUnlessTheRequestFailed(string? error, int launches)
    {
        var platform = new GamePlatform();
        var review = new ScriptedReview(error);
        platform.StoreReview = review;
        using var h = Harness.Game().Platform(platform).Started();
        h.Game.NativeRateGame();
        h.Step(3);
        Assert.Equal(1, review.Requests);
        Assert.Equal(launches, review.Launches);
    }

    [Fact]
    public void RatePage_Ok_AsksForTheReviewAndCloses_Later_OnlyCloses()
    {
        var platform = new GamePlatform();
        var review = new ScriptedReview(null);
        platform.StoreReview = review;
        using var h = Harness.Game().Platform(platform).Started();
        // Both passes share one review object, so the counts are running totals. Later goes first
        // and must leave them at 0, then Ok raises both to 1.
        foreach (var (ok, requests) in new[] { (false, 0), (true, 1) })
        {
            h.UI.ShowRate();
            h.StepSeconds(0.7f);
            var page = h.Scene.FindObjectOfType<RatePanelController>();
            Assert.NotNull(page);
            if (ok) page!.OnButtonOk(); else page!.OnButtonLater();
            h.StepSeconds(0.7f);
            Assert.Null(h.Scene.FindObjectOfType<RatePanelController>());
            Assert.Equal((requests, requests), (review.Requests, review.Launches));
        }
    }

    /// <summary>
    /// Answers inside the call itself, with either a ReviewInfo or the error text, never both. The
    /// counters show how far the flow got.
    /// </summary>
    private sealed class ScriptedReview(string? requestError) : IStoreReview
    {
        public int Requests, Launches;

        public void RequestReviewFlow(Action<ReviewInfo?, string?> onDone)
        {
            Requests++;
            onDone(requestError is null ? new ReviewInfo("r1") : null, requestError);
        }

        public void LaunchReviewFlow(ReviewInfo info, Action<string?> onDone)
        {
            Launches++;
            onDone(null);
        }
    }
}
