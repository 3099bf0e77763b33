/*
 * Posts a fixed set of pilots to a real service over a fresh PostgreSQL database, then checks the
 * public leaderboard page both as raw HTML and as headless Chromium builds it. Setup runs before
 * each test, since xUnit creates a new class instance per test method, so every test gets its own
 * database, service and client. The HTTP test and the browser test pass their markup through the
 * same row parser and compare it with one expected order computed from the pilot list. The browser
 * test is skipped where no Chromium binary is found, and the last test calls the renderer directly
 * on hand-made boards.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Flapzor.Server.Tests;

/// <summary>A test that renders pages in Debian's headless Chromium: skipped when it is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    public ChromiumFactAttribute()
    {
        // xUnit reports a test as skipped when Skip is not null, so leaving it unset here is what
        // lets the test run.
        if (Chromium.Path is null)
            Skip = "chromium is not installed (apt-get install chromium): the page is not rendered";
    }
}

/// <summary>Debian's Chromium run headless against a page, with a profile of its own that is deleted after.</summary>
public static class Chromium
{
    /// <summary>
    /// Null when neither path exists. The field hides System.IO.Path inside this class, which is
    /// why the calls below spell that name out in full.
    /// </summary>
    public static readonly string? Path = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    /// <summary>Runs Chromium on <paramref name="url"/> with <paramref name="extra"/> and returns what it printed.</summary>
    public static string Run(string url, params string[] extra)
    {
        // Each run gets a new profile directory, so two browsers running at once do not contend
        // for one profile and no state carries over between runs.
        var profile = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "flapzor-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(profile);
        try
        {
            var start = new ProcessStartInfo(Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--headless", "--disable-gpu", "--no-first-run", "--disable-background-networking",
                         "--disable-component-update", "--disable-sync", "--disable-extensions", "--hide-scrollbars", "--user-data-dir=" + profile })
                start.ArgumentList.Add(a);
            if (Environment.UserName == "root")
                start.ArgumentList.Add("--no-sandbox"); // Chromium refuses its sandbox to root
            foreach (var a in extra)
                start.ArgumentList.Add(a);
            start.ArgumentList.Add(url);
            using var p = Process.Start(start)!;
            // Both pipes are drained while the process runs. Waiting for exit first could hang,
            // because a child blocks once a redirected pipe is full.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            // A guard against a browser that never returns, not a timing: a render takes a second or two.
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish: " + errors.Result);
            }
            Assert.True(p.ExitCode == 0, "chromium failed: " + errors.Result);
            return output.Result;
        }
        finally
        {
            // An IOException while deleting is swallowed so that cleanup cannot replace the
            // result, or the real failure, of the run.
            try { Directory.Delete(profile, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The public page, served by a service of its own over a database of its own, so the board holds exactly what the test posted.</summary>
[Collection("server")]
public class LeaderboardPageTests(ServerFixture f) : IAsyncLifetime
{
    private WebApplication app = null!;
    private HttpClient http = null!;

    // Names players could pick, including ones that would be markup if they were written out as they stand.
    private static readonly (string Name, int Mission, int Score)[] Pilots =
    {
        ("<script>alert(1)</script>", 20, 4321),
        ("Ace", 20, 1200),
        ("<img src=x onerror=alert(2)>", 13, 65535),
        ("Tom & \"Jerry\" 'quoted'", 6, 7),
        ("\u202Eevil-rtl", 3, 990),
        ("雲の上のパイロット", 1, 50),
        ("</td></tr></table><h1>x", 0, 1),
    };

    /// <summary>
    /// Must match exactly one name in Pilots: setup marks that player's score as verified, and
    /// AssertBoard expects the mark on that row alone.
    /// </summary>
    private const string VerifiedPilot = "Ace";

    public async Task InitializeAsync()
    {
        // Ten hex digits keep the name unique per test. It is lower case and needs no quoting, so
        // it can be joined into CREATE DATABASE, which takes no parameters.
        var database = "page_" + Guid.NewGuid().ToString("N")[..10];
        await using (var create = f.Db.CreateCommand("CREATE DATABASE " + database))
            await create.ExecuteNonQueryAsync();
        var connection = new NpgsqlConnectionStringBuilder(f.Postgres.ConnectionString) { Database = database }.ConnectionString;
        // Plain posts without replays: the scores show unchecked.
        (app, http) = await f.StartServiceAsync(new ServerSettings { ConnectionString = connection, Urls = "http://127.0.0.1:0", RequestsPerSecondPerToken = 1000, AnonymousRequestsPerSecond = 1000, VerifyTop = 0 });
        foreach (var (name, mission, score) in Pilots)
        {
            // A new customId for each pilot makes each one a separate player, so the board gets
            // one row per pilot.
            var login = await (await http.PostAsJsonAsync("/v1/login", new { customId = Guid.NewGuid().ToString("N") })).Content.ReadFromJsonAsync<LoginResponse>();
            using var put = await http.SendAsync(ServerFixture.Request(HttpMethod.Put, $"/v1/players/{login!.PlayFabId}/name", login.Token, ServerFixture.Json(new { displayName = name })));
            Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
            // The mission sits above the low 16 bits and the score fills them, so comparing values
            // compares missions first. Mission 13 with score 65535 gives 851968 + 65535 = 917503,
            // one below mission 14 with score 0; a larger score would spill into the mission.
            var post = new { id = Guid.NewGuid(), statistics = new[] { new { name = "Default", value = ((long)mission << 16) | (uint)score } }, aircraft = "Falcon" };
            using var posted = await http.SendAsync(ServerFixture.Request(HttpMethod.Post, $"/v1/players/{login.PlayFabId}/statistics", login.Token, ServerFixture.Json(post)));
            Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
            if (name == VerifiedPilot)
            {
                // As the score check leaves a score whose replay matched (its own tests play the replays).
                await using var db = NpgsqlDataSource.Create(connection);
                await using var mark = db.CreateCommand("UPDATE statistics SET verified = true WHERE player_id = @p");
                mark.Parameters.AddWithValue("p", login.PlayFabId);
                // Exactly one row must change, because this player has posted a single statistic;
                // zero would mean the mark went nowhere.
                Assert.Equal(1, await mark.ExecuteNonQueryAsync());
            }
        }
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>The board in the order the page should show it: mission, then score, highest first.</summary>
    private static (string Name, int Mission, int Score)[] Expected() =>
        Pilots.OrderByDescending(p => ((long)p.Mission << 16) | (uint)p.Score).ToArray();

    /// <summary>
    /// Groups are rank, name, mission and score. The name ends at the first closing bdi tag, which
    /// an encoded name cannot contain, and the lazy gap after it takes in whatever follows the
    /// name, including the verified mark. A change to the row markup must be made here too.
    /// </summary>
    private static readonly Regex RowPattern = new(
        "<tr[^>]*><td class=\"rank\"><b>(\\d+)</b></td><td class=\"name\"><bdi>(.*?)</bdi>.*?<td class=\"mission\">([^<]*)</td><td class=\"score\">([^<]*)</td></tr>",
        RegexOptions.Singleline);

    private static void AssertBoard(string html)
    {
        // Names are decoded before comparison because the server and the browser may escape
        // differently: a browser writes quotes in text as they are, while an encoder may write
        // entities. Decoding brings both to the name as posted.
        var rows = RowPattern.Matches(html).Select(m => (Rank: m.Groups[1].Value, Name: WebUtility.HtmlDecode(m.Groups[2].Value), Mission: m.Groups[3].Value, Score: m.Groups[4].Value,
            Verified: m.Value.Contains("<span class=\"ok\""))).ToArray();
        var expected = Expected();
        // Comparing the counts first makes a missing or extra row fail clearly, and keeps the
        // indexing below within both arrays.
        Assert.Equal(expected.Length, rows.Length);
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.Equal((i + 1).ToString(), rows[i].Rank);
            Assert.Equal(expected[i].Name, rows[i].Name);
            Assert.Equal(LeaderboardPage.MissionText(expected[i].Mission), rows[i].Mission);
            // Scores are grouped in the invariant culture, so 65535 must read "65,535" whatever
            // the machine's locale.
            Assert.Equal(expected[i].Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), rows[i].Score);
            Assert.Equal(expected[i].Name == VerifiedPilot, rows[i].Verified);
        }
    }

    [Fact]
    public async Task The_page_lists_the_board_in_order_with_every_name_encoded_and_forbids_scripts()
    {
        using var answer = await http.GetAsync(LeaderboardPage.Path);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        // Single also fails if the header is sent more than once.
        Assert.Equal(LeaderboardPage.ContentPolicy, answer.Headers.GetValues("Content-Security-Policy").Single());
        var html = await answer.Content.ReadAsStringAsync();
        AssertBoard(html);
        Assert.DoesNotContain("<script", html);
        Assert.DoesNotContain("<img", html);
        Assert.DoesNotContain("<h1>x", html);
        Assert.Contains("2.6", html); // mission 13: chapter 2, counted from 0 within it

        // Redirects are switched off for this client; otherwise it would follow the answer and the
        // test would see the final page instead of the 302 and its Location.
        using var root = await new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = http.BaseAddress }.GetAsync("/");
        Assert.Equal(HttpStatusCode.Redirect, root.StatusCode);
        Assert.Equal(LeaderboardPage.Path, root.Headers.Location!.OriginalString);
    }

    [ChromiumFact]
    public void In_Chromium_the_board_renders_and_hostile_names_stay_text()
    {
        // The base address already ends in a slash, so the path's leading one is trimmed to avoid
        // doubling it.
        var url = http.BaseAddress + LeaderboardPage.Path.TrimStart('/');
        var dom = Chromium.Run(url, "--dump-dom");
        // What the browser built from the page, serialized back: a name parsed as markup would be an element here.
        AssertBoard(dom);
        Assert.DoesNotContain("<script", dom);
        Assert.DoesNotContain("<img", dom);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", dom);
        Assert.Single(Regex.Matches(dom, "<table"));

        var shot = Path.Combine(Path.GetTempPath(), "flapzor-page-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Chromium.Run(url, "--window-size=390,844", "--screenshot=" + shot);
            var png = File.ReadAllBytes(shot);
            Assert.True(png.Length > 10_000, "the screenshot holds a rendered page");
            // A PNG starts with an 8-byte signature, then the 4-byte length and 4-byte type of its
            // IHDR chunk, so the big-endian width is at offset 16. It must equal the requested
            // window width.
            Assert.Equal(390, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        }
        finally
        {
            // Deleting a file that does not exist is not an error, so this also works when
            // Chromium failed before writing the image.
            File.Delete(shot);
        }
    }

    [Fact]
    public void A_board_without_entries_says_so_and_the_verified_mark_shows_only_where_a_run_was_checked()
    {
        // The last argument of each row covers the three states of the check: true, false and
        // null. Only true may produce the mark, and the empty board must produce its message
        // instead of rows.
        var html = LeaderboardPage.Render(new[]
        {
            new LeaderboardPage.Board("Empty", Array.Empty<LeaderboardPage.Row>()),
            new LeaderboardPage.Board("World", new[]
            {
                new LeaderboardPage.Row(1, "checked", 5, 10, null, true),
                new LeaderboardPage.Row(2, "refused", 5, 9, null, false),
                new LeaderboardPage.Row(3, "unknown", 5, 8, null, null),
            }),
        });
        Assert.Contains("No scores yet.", html);
        Assert.Single(Regex.Matches(html, "<span class=\"ok\" title="));
        Assert.Contains("the server played the run again", html); // the mark is explained where one shows
        Assert.Matches("<bdi>checked</bdi><small><span class=\"ok\"", html);
    }
}
