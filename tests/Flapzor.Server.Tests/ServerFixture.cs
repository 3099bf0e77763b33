/*
 * Runs a PostgreSQL cluster and the web service in the test process, and gives the tests in the
 * "server" collection shared helpers for requests and row counts. InitializeAsync fills the
 * properties, which are null until then, and DisposeAsync takes everything down after the
 * collection's last test. Tests share one database, so each makes its own players through
 * NewPlayerAsync.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Flapzor.Server.Tests;

/// <summary>One throw-away PostgreSQL cluster and one running service on a free loopback port for all the tests.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public ThrowawayPostgres Postgres { get; private set; } = null!;
    public WebApplication App { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public NpgsqlDataSource Db { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Postgres = ThrowawayPostgres.Start();
        Db = NpgsqlDataSource.Create(Postgres.ConnectionString);
        (App, Http) = await StartServiceAsync(new ServerSettings { ConnectionString = Postgres.ConnectionString, Urls = "http://127.0.0.1:0", RequestsPerSecondPerToken = 1000, VerifyTop = 0 });
    }

    /// <summary>
    /// The caller owns both returned objects and must dispose the client and stop the app.
    /// </summary>
    public async Task<(WebApplication, HttpClient)> StartServiceAsync(ServerSettings settings)
    {
        var app = await ServerApp.BuildAsync(settings);
        await app.StartAsync();
        // Port 0 lets the system pick a free port, so the real address is known only after
        // StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new HttpClient { BaseAddress = new Uri(address) });
    }

    public async Task DisposeAsync()
    {
        // Users go before what they use: client, service, connection pool, and the cluster last.
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        await Db.DisposeAsync();
        Postgres.Dispose();
    }

    /// <summary>A new player: its id and token, signed in with a fresh device id.</summary>
    public async Task<(string Id, string Token)> NewPlayerAsync()
    {
        var answer = await Http.PostAsJsonAsync("/v1/login", new { titleId = "FLAPZOR", customId = Guid.NewGuid().ToString("N"), createAccount = true });
        answer.EnsureSuccessStatusCode();
        var login = (await answer.Content.ReadFromJsonAsync<LoginResponse>())!;
        return (login.PlayFabId, login.Token);
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, string? token, HttpContent? body = null)
    {
        var r = new HttpRequestMessage(method, path) { Content = body };
        // A null token leaves the header out, which lets a test send an unauthenticated request.
        if (token is not null)
            r.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return r;
    }

    /// <summary>
    /// A string argument binds to this overload and is sent as it stands, so malformed JSON can be
    /// posted.
    /// </summary>
    public static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");

    public static StringContent Json(object value) => Json(JsonSerializer.Serialize(value));

    public async Task<long> CountAsync(string sql, params (string, object)[] args)
    {
        await using var cmd = Db.CreateCommand(sql);
        foreach (var (n, v) in args)
            cmd.Parameters.AddWithValue(n, v);
        // Any integer width converts to long, and a query that returns no row reads as 0.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync());
    }
}

[CollectionDefinition("server")]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>;
