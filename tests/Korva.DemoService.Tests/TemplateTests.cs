/*
 * Checks how a directory of sheet templates turns into a published list, downloads and test keys,
 * and what survives a restart. Unlike a class fixture, each test gets its own temporary folder,
 * server and client: InitializeAsync writes the templates before Start, and DisposeAsync stops the
 * server before deleting the folder. Restart keeps both directories, so the new server meets the
 * old database together with whatever the test changed in the templates.
 */
using System.Net;
using System.Text.Json;

namespace Korva.DemoService.Tests;

public sealed class TemplateTests : IAsyncLifetime
{
    /// <summary>
    /// Has two EXAM blocks with the letters A to E, and the tests expect a key of 40 from it. The
    /// template below has one block with A to D, for a key of 20.
    /// </summary>
    private const string Forty = "34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/\n14=33=3=7=K=Y=ABCDE=/EXAM1/\n14=33=9=13=K=Y=ABCDE=/EXAM2/\n";
    private const string Twenty = "34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=0213/\n14=33=3=6=K=Y=ABCD=/EXAM1/\n";

    private readonly string _root = Directory.CreateTempSubdirectory("korva-demo-templates-").FullName;
    private string Templates => Path.Combine(_root, "fmt");
    private string Data => Path.Combine(_root, "data");
    private DemoServer _server = new();
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Templates);
        await File.WriteAllTextAsync(Path.Combine(Templates, "105.txt"), Forty);
        await File.WriteAllTextAsync(Path.Combine(Templates, "205.txt"), Twenty);
        // Lands in the root folder, one level above the templates, as a target for the download
        // that tries to climb out.
        await File.WriteAllTextAsync(Path.Combine(Templates, "../evil.txt"), "not published");
        await File.WriteAllTextAsync(Path.Combine(Templates, "notes.md"), "not a template");
        await Start();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.StopAsync();
        // Must come after the stop and before the delete, because a pooled connection would still
        // hold the database file open, which blocks deletion on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_root, recursive: true);
    }

    private async Task Start()
    {
        _server = new DemoServer();
        // The address is known only once the server has started, so the client is built
        // afterwards, and again after each restart.
        var url = await _server.StartAsync(0, Data, new DemoServerOptions { TemplateDirectory = Templates });
        _http = new HttpClient { BaseAddress = new Uri(url) };
    }

    private async Task Restart()
    {
        _http.Dispose();
        await _server.StopAsync();
        await Start();
    }

    private async Task<Dictionary<string, (string Path, string Date)>> List()
    {
        var answer = JsonDocument.Parse(await _http.GetStringAsync("SinavlarMobil/GetFmtList?ustKurumKodu=001")).RootElement;
        Assert.True(answer.GetProperty("status").GetBoolean());
        // ToDictionary throws on a repeated code, so each template may be listed only once.
        return answer.GetProperty("Optikler").EnumerateArray().ToDictionary(t => t.GetProperty("Kodu").GetString()!,
            t => (t.GetProperty("DosyaYolu").GetString()!, t.GetProperty("GuncellemeTarihi").GetString()!));
    }

    private async Task<string> Key(int testId) => JsonDocument.Parse(await _http.GetStringAsync(
        $"MobilService/GetTestById?testId={testId}&ogrenciId=1042&testTur=3")).RootElement.GetProperty("CevapAnahtari").GetString()!;

    [Fact]
    public async Task The_list_publishes_each_template_file_with_a_download_that_gives_it_back()
    {
        var list = await List();
        Assert.Equal(["105", "205"], list.Keys.Order());
        Assert.EndsWith("/SinavlarMobil/FmtDosya/105.fmt", list["105"].Path);
        Assert.Equal(Forty, await _http.GetStringAsync(list["105"].Path));
        // None of these may be served: a name that is not in the folder, an encoded path to the
        // file above it, and a real template asked for with the wrong extension.
        foreach (var path in new[] { "SinavlarMobil/FmtDosya/evil.fmt", "SinavlarMobil/FmtDosya/..%2Fevil.fmt", "SinavlarMobil/FmtDosya/105.txt" })
            Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync(path)).StatusCode);
        // Keys follow the sheets: 40 questions of five options, 20 of four.
        Assert.Equal(40, (await Key(4101)).Length);
        Assert.Matches("^[ABCD]{20}$", await Key(4102));
    }

    [Fact]
    public async Task A_changed_template_gets_a_new_date_and_new_keys_after_a_restart_while_saved_data_stays()
    {
        var before = await List();
        // Sends the test's own key as the student's answers, which gives them a fitting length.
        // The row is looked up again after the restart.
        var save = $"MobilService/OgrenciTestCevapKaydet?testTur=1&testId=4201&ogrenciId=70108&programId=7&k12Seviye=7&cevaplar={await Key(4201)}";
        Assert.True(JsonDocument.Parse(await _http.GetStringAsync(save)).RootElement.GetProperty("status").GetBoolean());

        await Task.Delay(1100); // the list carries dates to the second
        await File.WriteAllTextAsync(Path.Combine(Templates, "105.txt"), Twenty);
        File.Delete(Path.Combine(Templates, "205.txt"));
        await Restart();

        var after = await List();
        Assert.Equal(["105"], after.Keys);
        Assert.NotEqual(before["105"].Date, after["105"].Date);
        // The same test now has a key of 20 because its template was replaced, so keys are renewed
        // even in an existing database.
        Assert.Equal(20, (await Key(4101)).Length);
        var db = new Data.DemoDatabase(_server.DatabasePath);
        Assert.Equal(1L, db.Scalar<long>("SELECT COUNT(*) FROM answer_save WHERE student_id = 70108 AND test_id = 4201"));
        // A second seeding on restart would show up here as a second teacher.
        Assert.Equal(1L, db.Scalar<long>("SELECT COUNT(*) FROM teacher"));

        // True for a template still in the folder, false for the one deleted above.
        Assert.True(_server.TouchTemplate("105"));
        Assert.False(_server.TouchTemplate("205"));
    }
}
