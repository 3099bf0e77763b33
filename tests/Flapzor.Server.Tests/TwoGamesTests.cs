using System.Diagnostics;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Flapzor.Server.Tests;

[Collection("server")]
public class TwoGamesTests(ServerFixture f)
{
    private static readonly string GameDll = Path.Combine(AppContext.BaseDirectory, "Flapzor.Desktop.dll");

    private static async Task<int> RunGameAsync(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        await Task.WhenAll(output, errors);
        return p.ExitCode;
    }

    private static List<string> WorldRows(string summaryFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(summaryFile));
        return doc.RootElement.TryGetProperty("leaderboard", out var rows)
            ? rows.EnumerateArray().Select(r => r.GetString()!).Where(r => r.StartsWith("world ", StringComparison.Ordinal)).ToList()
            : new List<string>();
    }

    [Fact]
    public async Task TwoGameProcesses_SeeEachOthersScoresOnTheGlobalBoard()
    {
        // A database of their own, so the board holds these two players only.
        await using (var create = f.Db.CreateCommand("DROP DATABASE IF EXISTS two_games; CREATE DATABASE two_games"))
            await create.ExecuteNonQueryAsync();
        var conn = new NpgsqlConnectionStringBuilder(f.Postgres.ConnectionString) { Database = "two_games" }.ConnectionString;
        // Every game over posts a score for the top with its replay; on a busy machine the checks fall behind, and
        // the short flushing runs below must still get every post in, so a player's waiting scores are not capped.
        var (app, http) = await f.StartServiceAsync(new ServerSettings { ConnectionString = conn, Urls = "http://127.0.0.1:0", MaxPendingPerPlayer = 1000 });
        var root = Path.Combine(Path.GetTempPath(), "flapzor-two-games-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var url = http.BaseAddress!.ToString();
            string Folder(string who) => Path.Combine(root, who);

            // Both play at once until a few games are over and posted.
            var played = await Task.WhenAll(
                RunGameAsync("--headless", "--autoplay", "--seed", "1", "--seconds", "300", "--backend", url, "--data-dir", Folder("a")),
                RunGameAsync("--headless", "--autoplay", "--seed", "2", "--seconds", "300", "--backend", url, "--data-dir", Folder("b")));
            Assert.Equal(new[] { 0, 0 }, played);

            // Then each opens the world board, twice: a game's last post may still wait in its queue when
            // it quits, and the next start sends it; the second look sees every post.
            var flushed = await Task.WhenAll(
                RunGameAsync("--headless", "--leaderboard", "world", "--seconds", "8", "--backend", url, "--data-dir", Folder("a")),
                RunGameAsync("--headless", "--leaderboard", "world", "--seconds", "8", "--backend", url, "--data-dir", Folder("b")));
            Assert.Equal(new[] { 0, 0 }, flushed);
            // Scores for the top show once the server has played their replays again.
            await app.Services.GetRequiredService<ScoreVerifier>().IdleAsync().WaitAsync(TimeSpan.FromMinutes(5));
            foreach (var who in new[] { "a", "b" })
            {
                var outbox = Path.Combine(Folder(who), "outbox");
                Assert.True(!Directory.Exists(outbox) || Directory.GetFiles(outbox, "*.post.json").Length == 0, who + "'s queue is empty");
            }
            var looked = await Task.WhenAll(
                RunGameAsync("--headless", "--leaderboard", "world", "--seconds", "8", "--backend", url, "--data-dir", Folder("a"), "--summary", Path.Combine(root, "a.json")),
                RunGameAsync("--headless", "--leaderboard", "world", "--seconds", "8", "--backend", url, "--data-dir", Folder("b"), "--summary", Path.Combine(root, "b.json")));
            Assert.Equal(new[] { 0, 0 }, looked);

            var best = new Dictionary<string, (string Name, int Value)>();
            await using (var db = NpgsqlDataSource.Create(conn))
            await using (var cmd = db.CreateCommand("SELECT p.display_name, s.value FROM statistics s JOIN players p ON p.id = s.player_id ORDER BY s.value DESC"))
            await using (var r = await cmd.ExecuteReaderAsync())
                while (await r.ReadAsync())
                    best[r.GetString(0)] = (r.GetString(0), r.GetInt32(1));
            Assert.Equal(2, best.Count);

            var a = WorldRows(Path.Combine(root, "a.json"));
            var b = WorldRows(Path.Combine(root, "b.json"));
            Assert.Equal(2, a.Count);
            Assert.Equal(2, b.Count);
            // Each sees itself as "You" and the other under its "Pilot_" name with its best mission and score.
            foreach (var (mine, theirs) in new[] { (a, b), (b, a) })
            {
                Assert.Single(mine, row => row.Split(' ')[2] == "You");
                var other = mine.Single(row => row.Split(' ')[2] != "You").Split(' ');
                Assert.StartsWith("Pilot_", other[2]);
                var value = best[other[2]].Value;
                Assert.Equal((value & 0xFFFF).ToString(), other[4]);
                // Both scores entered the top with their replays, which the server played again and matched.
                Assert.All(mine, row => Assert.EndsWith(" verified", row));
            }
        }
        finally
        {
            http.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
