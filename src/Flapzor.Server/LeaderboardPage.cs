using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Flapzor.Server;

/// <summary>
/// The public leaderboard page: the top of every board as one plain HTML page with its styles inline,
/// laid out for a phone first and widening on a desk. No script runs on it, and the page's own policy
/// forbids any, so a player's name is only ever text: every name is HTML-encoded and set in its own
/// bidirectional isolate, so a name written right to left cannot turn the rest of its row around.
/// </summary>
public static class LeaderboardPage
{
    public const string Path = "/leaderboard";

    /// <summary>Entries shown per board.</summary>
    public const int TopEntries = 50;

    /// <summary>Missions per chapter in the game: six and a boss.</summary>
    public const int MissionsPerChapter = 7;

    /// <summary>No script, no frames, no outside content: the inline style sheet is all the page loads.</summary>
    public const string ContentPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>One line of a board; <see cref="Verified"/> is null where the server keeps no verification for it.</summary>
    public sealed record Row(int Rank, string Name, int Mission, int Score, string? Aircraft, bool? Verified);

    public sealed record Board(string Title, IReadOnlyList<Row> Rows);

    // Characters of every script stay as they are; only what HTML gives a meaning (< > & " ' and the like) is encoded.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    public static void MapLeaderboardPage(this IEndpointRouteBuilder app, Store store)
    {
        app.MapGet("/", () => Results.Redirect(Path));
        app.MapGet(Path, async (HttpContext ctx) =>
        {
            var boards = new List<Board>();
            foreach (var statistic in Limits.Statistics.Keys.Order(StringComparer.Ordinal))
            {
                var entries = await store.PageAsync(statistic, 0, TopEntries, ctx.RequestAborted);
                boards.Add(new Board(BoardTitle(statistic), entries.Select(ToRow).ToList()));
            }
            var headers = ctx.Response.Headers;
            headers.ContentSecurityPolicy = ContentPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "no-referrer";
            headers.CacheControl = "public, max-age=30";
            return Results.Text(Render(boards), "text/html; charset=utf-8", Encoding.UTF8);
        });
    }

    /// <summary>A posted value holds the mission above bit 16 and the score below; a score the server replayed and found true is marked.</summary>
    public static Row ToRow(LeaderboardEntryDto e) =>
        new(e.Position + 1, e.DisplayName, (int)((uint)e.StatValue >> 16), e.StatValue & 0xFFFF, e.Aircraft, e.Verified);

    private static string BoardTitle(string statistic) => statistic == "Default" ? "World" : statistic;

    /// <summary>"{chapter}.{mission}" as the game's own leaderboard writes it.</summary>
    public static string MissionText(int missionIndex) =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}", missionIndex / MissionsPerChapter + 1, missionIndex % MissionsPerChapter);

    public static string Render(IReadOnlyList<Board> boards)
    {
        var html = new StringBuilder(8192);
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta name="color-scheme" content="light">
            <title>Flapzor leaderboard</title>
            <style>
            *{box-sizing:border-box}
            html{-webkit-text-size-adjust:100%;text-size-adjust:100%}
            body{margin:0;min-height:100vh;font:16px/1.4 "Noto Sans",system-ui,-apple-system,"Segoe UI",Roboto,sans-serif;color:#1d2b3a;
              background:linear-gradient(180deg,#4fb8f0 0,#8fd6ff 45%,#dff4ff 100%)}
            header{padding:1.4rem 1rem 1rem;text-align:center;color:#fff;text-shadow:0 2px 0 #1f79b8}
            h1{margin:0;font-size:2rem;letter-spacing:.04em;font-weight:800}
            header p{margin:.2rem 0 0;font-size:.95rem;opacity:.95}
            main{max-width:42rem;margin:0 auto;padding:0 .6rem 2rem}
            section{background:#fff;border-radius:18px;box-shadow:0 6px 0 #1f79b855,0 10px 24px #0b3a5c33;margin:0 0 1.2rem;overflow:hidden}
            h2{margin:0;padding:.7rem 1rem;font-size:1.15rem;color:#fff;background:#ff8a1f;border-bottom:4px solid #d96a06}
            table{width:100%;border-collapse:collapse;table-layout:fixed}
            th,td{padding:.55rem .45rem;text-align:left;vertical-align:middle}
            th{font-size:.72rem;text-transform:uppercase;letter-spacing:.06em;color:#5a6b7c;background:#f2f8fc}
            tbody tr:nth-child(even){background:#f7fbfe}
            tbody tr+tr td{border-top:1px solid #e3eef6}
            .rank{width:3.2rem;text-align:center;font-weight:800;font-variant-numeric:tabular-nums}
            .top1 .rank b{background:#ffc928;color:#6b4a00}.top2 .rank b{background:#d5dee6;color:#3c4a57}.top3 .rank b{background:#e9a36a;color:#5a2e08}
            .rank b{display:inline-block;min-width:2rem;padding:.1rem .3rem;border-radius:999px}
            .name{overflow:hidden;text-overflow:ellipsis;white-space:nowrap;font-weight:600}
            .name small{display:block;font-weight:400;color:#6b7b8a;font-size:.78rem;overflow:hidden;text-overflow:ellipsis}
            .mission{width:4.6rem;text-align:center;font-variant-numeric:tabular-nums}
            .score{width:6.2rem;text-align:right;font-weight:700;font-variant-numeric:tabular-nums}
            .ok{display:inline-block;margin-right:.35rem;padding:0 .35rem;border-radius:999px;background:#22b35e;color:#fff;font-size:.7rem;font-weight:700;vertical-align:.1em}
            .empty{padding:1.4rem 1rem;text-align:center;color:#5a6b7c}
            footer{text-align:center;font-size:.8rem;color:#4b6275;padding:0 1rem 1.5rem}
            @media (max-width:420px){h1{font-size:1.6rem}th,td{padding:.5rem .3rem}.rank{width:2.6rem}.mission{width:3.6rem}.score{width:5.2rem}}
            @media (min-width:700px){main{padding:0 1rem 2rem}th,td{padding:.6rem .8rem}}
            </style>
            </head>
            <body>
            <header><h1>Flapzor</h1><p>Leaderboard</p></header>
            <main>

            """);
        foreach (var board in boards)
        {
            html.Append("<section><h2>").Append(Encoder.Encode(board.Title)).Append("</h2>\n");
            if (board.Rows.Count == 0)
            {
                html.Append("<p class=\"empty\">No scores yet.</p></section>\n");
                continue;
            }
            html.Append("<table><thead><tr><th class=\"rank\">#</th><th>Pilot</th><th class=\"mission\">Mission</th><th class=\"score\">Score</th></tr></thead><tbody>\n");
            foreach (var row in board.Rows)
            {
                html.Append("<tr");
                if (row.Rank <= 3) html.Append(" class=\"top").Append(row.Rank.ToString(CultureInfo.InvariantCulture)).Append('"');
                html.Append("><td class=\"rank\"><b>").Append(row.Rank.ToString(CultureInfo.InvariantCulture)).Append("</b></td>");
                html.Append("<td class=\"name\"><bdi>").Append(Encoder.Encode(row.Name.Length == 0 ? "Pilot" : row.Name)).Append("</bdi>");
                // The mark goes on the second line, so a long name never pushes it out of sight.
                bool verified = row.Verified == true, aircraft = !string.IsNullOrEmpty(row.Aircraft);
                if (verified || aircraft)
                {
                    html.Append("<small>");
                    if (verified)
                        html.Append("<span class=\"ok\" title=\"Checked by replaying the run\">&#10003; verified</span>");
                    if (aircraft)
                        html.Append("<bdi>").Append(Encoder.Encode(row.Aircraft!)).Append("</bdi>");
                    html.Append("</small>");
                }
                html.Append("</td><td class=\"mission\">").Append(MissionText(row.Mission));
                html.Append("</td><td class=\"score\">").Append(row.Score.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>\n");
            }
            html.Append("</tbody></table></section>\n");
        }
        html.Append("</main>\n<footer>The best run of every pilot, highest first.");
        if (boards.Any(b => b.Rows.Any(r => r.Verified == true)))
            html.Append("<br><span class=\"ok\">&#10003; verified</span> the server played the run again and it scored the same.");
        html.Append("</footer>\n</body>\n</html>\n");
        return html.ToString();
    }
}
