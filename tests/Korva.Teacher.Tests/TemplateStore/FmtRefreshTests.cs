/*
 * Runs the whole template refresh against a server on this machine and checks which files end up
 * in the store. InitializeAsync publishes marked copies of 105 and 205 and starts the demo server;
 * a test then points its host at that server and calls Refresh one or more times. Two kinds of
 * text tell the outcome: the server mark shows that a file was downloaded, and "kept" shows that
 * it was left alone. Faults and touched dates live in the server, which is new for each test. The
 * last test uses its own fake server to control the file path.
 */
using Korva.DemoService.Faults;
using Korva.DemoService;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.TemplateStore;

[Collection(EngineAppCollection.Name)]
public sealed class FmtRefreshTests : IAsyncLifetime
{
    private const string Business = "biz-a";
    // The published copy differs from the shipped one by a line the parser ignores, so a download shows.
    private const string ServerMark = "/NOTE=published/";

    private readonly string _folder = Directory.CreateTempSubdirectory("korva-fmt-demo-").FullName;
    private readonly DemoServer _server = new();
    private string _url = "";

    /// <summary>
    /// xUnit awaits this before each test. The published folder must be filled before the server
    /// starts with it as its template directory.
    /// </summary>
    public async Task InitializeAsync()
    {
        var published = Path.Combine(_folder, "published");
        Directory.CreateDirectory(published);
        // 305 is left out on purpose of the published set, so a stored 305 can come from the
        // shipped templates alone.
        foreach (var code in new[] { "105", "205" })
            File.WriteAllText(Path.Combine(published, code + ".txt"), File.ReadAllText(RefreshHost.ShippedTemplate(code)) + ServerMark + "\r\n");
        _url = await _server.StartAsync(0, Path.Combine(_folder, "demo"), new DemoServerOptions { TemplateDirectory = published });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        // Pooled SQLite connections keep the database file open after use, and on Windows an open
        // file would make the folder delete fail. The server is stopped first so that it opens no
        // new ones.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void First_run_copies_shipped_templates_caches_the_list_and_downloads_the_missing_ones()
    {
        using var host = new RefreshHost("105", "305");
        host.UseServer(_url, Business);

        host.Refresh();

        Assert.Equal(["105.txt", "205.txt", "305.txt", "fmtList.json"], host.StoredNames());
        // There is no cached list before this run, and 105 keeps its shipped text because its file
        // is already there. This differs from a list cached under another business id, where
        // existing files are downloaded again.
        Assert.Equal(File.ReadAllText(RefreshHost.ShippedTemplate("105")), host.Stored("105"));
        Assert.Contains(ServerMark, host.Stored("205"));
        Assert.DoesNotContain(ServerMark, host.Stored("305"));
        Assert.Equal(["105", "205"], host.Store.ReadList(Business)!.Optikler!.Select(t => t.Kodu));
        var loaded = host.Manager.LoadFmt("205");
        Assert.NotNull(loaded);
        Assert.Same(loaded, host.Manager.currentFmtDto);
    }

    [Fact]
    public void Unchanged_date_downloads_nothing_and_a_changed_date_downloads_again()
    {
        using var host = new RefreshHost();
        host.UseServer(_url, Business);
        host.Refresh();
        Assert.Contains(ServerMark, host.Stored("105"));
        Assert.Contains(ServerMark, host.Stored("205"));
        // Replacing the text by hand makes a download visible: if the file is fetched again, the
        // mark returns.
        host.SetStored("105", "kept");
        host.SetStored("205", "kept");

        host.Refresh();
        Assert.Equal("kept", host.Stored("105"));
        Assert.Equal("kept", host.Stored("205"));

        // Touching 205 changes its date in the server's list, so the next refresh must fetch that
        // file and leave 105 alone.
        Assert.True(_server.TouchTemplate("205"));
        host.Refresh();
        Assert.Equal("kept", host.Stored("105"));
        Assert.Contains(ServerMark, host.Stored("205"));
    }

    [Fact]
    public void Missing_file_is_downloaded_again_and_a_failed_download_keeps_the_old_template()
    {
        using var host = new RefreshHost();
        host.UseServer(_url, Business);
        host.Refresh();
        File.Delete(host.Store.TemplatePath("105")!);
        host.SetStored("205", "kept");
        Assert.True(_server.TouchTemplate("205"));
        // The list request still works and just the file requests fail, so the refresh knows what
        // to fetch but gets no content.
        _server.Faults.Set("FmtFile", FaultRule.HttpError(500));

        host.Refresh();

        _server.Faults.ClearAll();
        Assert.False(File.Exists(host.Store.TemplatePath("105")));
        Assert.Equal("kept", host.Stored("205"));
        // 105 is fetched now because its file is still missing, with no change of date needed.
        host.Refresh();
        Assert.Contains(ServerMark, host.Stored("105"));
    }

    [Fact]
    public void Cache_written_under_another_business_id_is_replaced_and_everything_is_downloaded()
    {
        using var host = new RefreshHost();
        host.UseServer(_url, "biz-other");
        host.Refresh();
        host.SetStored("105", "kept");
        host.SetStored("205", "kept");

        host.UseServer(_url, Business);
        host.Refresh();

        Assert.Contains(ServerMark, host.Stored("105"));
        Assert.Contains(ServerMark, host.Stored("205"));
        Assert.NotNull(host.Store.ReadList(Business));
        // The store holds a single list, so writing it for the new business id makes it unreadable
        // under the old one.
        Assert.Null(host.Store.ReadList("biz-other"));
    }

    [Fact]
    public void Refused_or_empty_list_and_no_server_change_nothing()
    {
        using var host = new RefreshHost("105");
        host.UseServer(_url, Business);
        _server.Faults.Set("GetFmtList", FaultRule.MalformedBody());
        host.Refresh();
        _server.Faults.ClearAll();
        host.UseServer("http://127.0.0.1:1/", Business);
        host.Refresh();

        // The shipped copy happens even when the list cannot be had, and no fmtList.json is
        // written from a malformed reply or a failed connection.
        Assert.Equal(["105.txt"], host.StoredNames());
    }

    [Fact]
    public async Task A_capital_extension_is_stored_as_the_template_and_not_fetched_again_at_the_next_refresh()
    {
        await using var fake = await FakeServiceServer.StartAsync();
        var template = File.ReadAllText(RefreshHost.ShippedTemplate("105"));
        // With two dollar signs, double braces insert a value and single braces stay plain JSON.
        fake.OnJson("main/SinavlarMobil/GetFmtList", $$"""
            {"status":true,"statusMessage":"ok","Optikler":[
              {"Adi":"Form 105","Kodu":"105","DosyaYolu":"{{fake.BaseUrl}}files/105.FMT","GuncellemeTarihi":"01.01.2026 10:00","isFMT":true}]}
            """);
        fake.On("files/105.FMT", ctx => FakeServiceServer.Write(ctx, 200, template, "text/plain"));
        using var host = new RefreshHost();
        host.UseServer(fake.BaseUrl + "main/", Business);

        host.Refresh();

        Assert.Equal(["105.txt", "fmtList.json"], host.StoredNames());
        Assert.NotNull(host.Manager.LoadFmt("105"));

        host.Refresh();
        // The count covers both refreshes. If the capital extension led to a different stored
        // name, the file would look missing and be requested a second time.
        Assert.Single(fake.Gets, r => r.Path == "files/105.FMT");
    }
}
