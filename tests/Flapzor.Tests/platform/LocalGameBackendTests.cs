/*
 * Tests the game backend that keeps accounts and leaderboards on the player's machine. Two tests
 * start the whole game on a temporary folder, where a second start on the same folder acts as a
 * restart. Others call an in-memory backend directly; its answers wait in a MainThreadQueue until
 * the test calls Deliver, so a callback's result must be read after that. The last test covers the
 * device id, which is kept in a file in the same kind of folder.
 */
using Flapzor.Foundation;
using Flapzor.GameFlow;
using Flapzor.Platform;
using Flapzor.Social;

namespace Flapzor.Tests.Platform;

public class LocalGameBackendTests
{
    [Fact]
    public void SecondStart_FindsTheSameAccountNameAndBestScore()
    {
        using var folder = new TempFolder();
        string id, name;
        // The block disposes of the first game before the second one opens the same folder.
        using (var first = Harness.Game().Store(new PreferenceStore(folder.Path)).Started())
        {
            first.Step(2);
            var account = FacebookAndPlayFabManager.Instance;
            id = account.PlayFabUserId;
            var backend = (LocalGameBackend)first.Context.Platform.Backend;
            name = backend.SignedInDisplayName!;
            // The class for the random part leaves out the digits 0 and 1, and the part is four or
            // five characters long.
            Assert.Matches("^Pilot_[A-Za-z2-9]{4,5}$", name);
            PostAtGameOver(first, score: 900, mission: 3);
            // Mission and score share one number, mission * 65536 + score, so the mission decides
            // first and the score breaks ties. Here that is 196608 + 900 = 197508.
            Assert.Equal(3 * 65536 + 900, backend.GetStatistic(Constants.LeaderboardName));
        }

        // Capturing starts before the second game does, because the sign-in line is logged during
        // its start.
        using var capture = Log.Capture();
        using var second = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        second.Step(2);
        var again = FacebookAndPlayFabManager.Instance;
        var b2 = (LocalGameBackend)second.Context.Platform.Backend;
        Assert.Equal(id, again.PlayFabUserId);
        Assert.Equal(name, b2.SignedInDisplayName);
        Assert.Contains("Game backend (local): signed in as " + id + " (existing account)", LogAssert.Messages(capture.Entries));

        // A worse game does not replace the best one.
        PostAtGameOver(second, score: 5000, mission: 1);
        // Mission 1 with 5000 points gives 65536 + 5000 = 70536, below the stored 197508, although
        // the score alone is higher.
        Assert.Equal(3 * 65536 + 900, b2.GetStatistic(Constants.LeaderboardName));
        Assert.Equal(0, capture.Count(LogLevel.Error));
    }

    [Fact]
    public void DamagedDatabase_IsSetAsideWithOneLine_AndANewOneServes()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, LocalGameBackend.FileName);
        File.WriteAllText(file, "this is not a database, it is a shopping list: eggs, milk, more eggs.");

        using var capture = Log.Capture();
        using var h = Harness.Game().Store(new PreferenceStore(folder.Path)).Started();
        h.Step(2);

        // Filtering by the file's name keeps other start-up messages out of the count.
        var lines = capture.Entries.Where(e => e.Message.Contains(LocalGameBackend.FileName)).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Contains("set aside", lines[0].Message);
        // The part after "damaged-" varies, hence the wildcard. The content check below shows that
        // the old bytes were kept, not overwritten by the new database.
        var aside = Directory.GetFiles(folder.Path, LocalGameBackend.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.StartsWith("this is not a database", File.ReadAllText(aside[0]));
        Assert.True(FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab);
        Assert.Contains(capture.Entries, e => e.Message.EndsWith("(new account)", StringComparison.Ordinal));
    }

    [Fact]
    public void Boards_PageInRankOrder_KeepBestValues_AndCentreOnThePlayer()
    {
        var queue = new MainThreadQueue();
        using var backend = LocalGameBackend.InMemory(queue);
        int frame = 0;
        // Turns a callback request into a plain return value: it sends the request, delivers the
        // queue once under a new frame number, and fails the test if the error callback was used.
        T Ask<T>(Action<Action<T>, Action<BackendError>> call)
        {
            T? answer = default;
            BackendError? error = null;
            call(a => answer = a, e => error = e);
            queue.Deliver(++frame);
            Assert.Null(error);
            return answer!;
        }
        // Signing in with another device id changes the player that later calls act for, which
        // lets one backend hold ten accounts.
        void Login(string device) => Ask<BackendLoginResult>((ok, err) => backend.LoginWithCustomId("T", device, true, ok, err));
        // The success callback carries no value here, so it is wrapped to answer true and fit Ask.
        void Post(int value) => Ask<bool>((ok, err) => backend.UpdatePlayerStatistics("Default", value, () => ok(true), err));

        // Ten players, values 10..100; the first posts twice and keeps its best.
        for (int i = 1; i <= 10; i++)
        {
            Login("device-" + i);
            Ask<bool>((ok, err) => backend.UpdateUserTitleDisplayName("P" + i, () => ok(true), err));
            Post(i * 10);
        }
        Login("device-1");
        Post(5);
        Post(55); // between 60 and 50

        var all = Ask<LeaderboardResult>((ok, err) => backend.GetLeaderboard("Default", 0, 100, ok, err)).Leaderboard;
        // P1 started last with 10. The 5 is ignored and the 55 kept, which moves it to position 5,
        // between P6 and P5.
        Assert.Equal(new[] { "P10", "P9", "P8", "P7", "P6", "P1", "P5", "P4", "P3", "P2" }, all.Select(e => e.DisplayName));
        Assert.Equal(Enumerable.Range(0, 10), all.Select(e => e.Position));

        // Positions count from 0 over the whole board, not within the page. Starting at 8 leaves
        // two of ten rows, so fewer than the four asked for come back; a start of 10 gives an
        // empty page, not an error.
        var page = Ask<LeaderboardResult>((ok, err) => backend.GetLeaderboard("Default", 8, 4, ok, err)).Leaderboard;
        Assert.Equal(new[] { (8, "P3"), (9, "P2") }, page.Select(e => (e.Position, e.DisplayName)));
        Assert.Empty(Ask<LeaderboardResult>((ok, err) => backend.GetLeaderboard("Default", 10, 4, ok, err)).Leaderboard);

        // P1 is at position 5 and four rows are asked for, giving positions 3 to 6: two above the
        // player and one below.
        var around = Ask<LeaderboardResult>((ok, err) => backend.GetLeaderboardAroundPlayer("Default", 4, ok, err)).Leaderboard;
        Assert.Equal(new[] { "P7", "P6", "P1", "P5" }, around.Select(e => e.DisplayName));

        // P1 has no friends, so it stands alone on this board, and its position is counted anew
        // from 0 instead of staying 5.
        var friends = Ask<LeaderboardResult>((ok, err) => backend.GetFriendLeaderboard("Default", 0, 10, true, ok, err)).Leaderboard;
        Assert.Equal(new[] { (0, "P1", 55) }, friends.Select(e => (e.Position, e.DisplayName, e.StatValue)));
    }

    /// <summary>
    /// An unlisted name, a negative value and a value that is too large are each reported through
    /// the error callback, and nothing is stored.
    /// </summary>
    [Theory]
    [InlineData("Unknown", 10)]
    [InlineData("Default", -1)]
    [InlineData("Default", int.MaxValue)]
    public void StatisticsOutsideTheList_AreRefused(string name, int value)
    {
        var queue = new MainThreadQueue();
        using var backend = LocalGameBackend.InMemory(queue);
        backend.LoginWithCustomId("T", "d", true, _ => { }, _ => { });
        BackendError? error = null;
        backend.UpdatePlayerStatistics(name, value, () => { }, e => error = e);
        queue.Deliver(1);
        Assert.NotNull(error);
        Assert.Null(backend.GetStatistic(name));
    }

    [Fact]
    public void DeviceId_IsRandom_KeptInTheFolder_AndRemadeWhenUnreadable()
    {
        using var folder = new TempFolder();
        var a = DeviceIdentity.LoadOrCreate(folder.Path);
        Assert.Matches("^[0-9a-f]{32}$", a);
        Assert.Equal(a, DeviceIdentity.LoadOrCreate(folder.Path));
        // Without a folder there is no kept id to find, so a fresh one is made.
        Assert.NotEqual(a, DeviceIdentity.LoadOrCreate(null));
        File.WriteAllText(Path.Combine(folder.Path, DeviceIdentity.FileName), "garbage");
        var b = DeviceIdentity.LoadOrCreate(folder.Path);
        Assert.Matches("^[0-9a-f]{32}$", b);
        // Loading twice shows that the replacement for the unreadable id was written back to the
        // folder, not just returned.
        Assert.Equal(b, DeviceIdentity.LoadOrCreate(folder.Path));
    }

    private static void PostAtGameOver(GameHarness h, int score, int mission)
    {
        // Score and mission are set on the running game in place of real play. GameOver2 ends it,
        // and the steps afterwards give the post time to reach the backend and its answer time to
        // be delivered.
        var gm = h.Game;
        gm.StartGame();
        gm.score = score;
        gm.currentLevel = mission;
        gm.GameOver2();
        h.StepSeconds(1.2f);
        h.Step(2);
    }
}
