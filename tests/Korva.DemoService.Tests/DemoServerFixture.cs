/*
 * Gives a test class a running server and an HTTP client for it. xUnit awaits InitializeAsync
 * before the first test of the class and DisposeAsync after the last, so tests of one class see
 * each other's changes while classes stay apart.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Korva.DemoService.Tests;

/// <summary>One seeded server on a free loopback port in a temporary data folder, shared by a test class.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    public DemoServer Server { get; } = new();
    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// The random part keeps test classes that run in parallel out of each other's folders.
    /// </summary>
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "korva-demo-tests-" + Guid.NewGuid().ToString("N"));
    public RecordingLogger Log { get; } = new();

    public const int TeacherId = 1042;
    public const int ProgramId = 7;

    public async Task InitializeAsync()
    {
        var loggers = LoggerFactory.Create(b => b.AddProvider(Log).SetMinimumLevel(LogLevel.Trace));
        // Port 0 lets the system choose, so the real address is known only from the returned URL.
        var url = await Server.StartAsync(0, DataDirectory, new DemoServerOptions { LoggerFactory = loggers });
        Http = new HttpClient { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.StopAsync();
        // Pooled connections keep the database file open, which can make deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(DataDirectory, recursive: true);
    }

    /// <summary>GETs a path and parses the JSON answer.</summary>
    public async Task<JsonElement> Get(string pathAndQuery)
    {
        // The status code is not checked, so refusals can be read too; a body that is not JSON
        // throws.
        using var response = await Http.GetAsync(pathAndQuery);
        var text = await response.Content.ReadAsStringAsync();
        // The clone stays usable independently of the parsed document.
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
