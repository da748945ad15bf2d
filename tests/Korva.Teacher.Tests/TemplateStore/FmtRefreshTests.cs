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

    public async Task InitializeAsync()
    {
        var published = Path.Combine(_folder, "published");
        Directory.CreateDirectory(published);
        foreach (var code in new[] { "105", "205" })
            File.WriteAllText(Path.Combine(published, code + ".txt"), File.ReadAllText(RefreshBed.ShippedTemplate(code)) + ServerMark + "\r\n");
        _url = await _server.StartAsync(0, Path.Combine(_folder, "demo"), new DemoServerOptions { TemplateDirectory = published });
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void First_run_copies_shipped_templates_caches_the_list_and_downloads_the_missing_ones()
    {
        using var bed = new RefreshBed("105", "305");
        bed.UseServer(_url, Business);

        bed.Refresh();

        Assert.Equal(["105.txt", "205.txt", "305.txt", "fmtList.json"], bed.StoredNames());
        Assert.Equal(File.ReadAllText(RefreshBed.ShippedTemplate("105")), bed.Stored("105"));
        Assert.Contains(ServerMark, bed.Stored("205"));
        Assert.DoesNotContain(ServerMark, bed.Stored("305"));
        Assert.Equal(["105", "205"], bed.Store.ReadList(Business)!.Optikler!.Select(t => t.Kodu));
        var loaded = bed.Manager.LoadFmt("205");
        Assert.NotNull(loaded);
        Assert.Same(loaded, bed.Manager.currentFmtDto);
    }

    [Fact]
    public void Unchanged_date_downloads_nothing_and_a_changed_date_downloads_again()
    {
        using var bed = new RefreshBed();
        bed.UseServer(_url, Business);
        bed.Refresh();
        Assert.Contains(ServerMark, bed.Stored("105"));
        Assert.Contains(ServerMark, bed.Stored("205"));
        bed.SetStored("105", "kept");
        bed.SetStored("205", "kept");

        bed.Refresh();
        Assert.Equal("kept", bed.Stored("105"));
        Assert.Equal("kept", bed.Stored("205"));

        Assert.True(_server.TouchTemplate("205"));
        bed.Refresh();
        Assert.Equal("kept", bed.Stored("105"));
        Assert.Contains(ServerMark, bed.Stored("205"));
    }

    [Fact]
    public void Missing_file_is_downloaded_again_and_a_failed_download_keeps_the_old_template()
    {
        using var bed = new RefreshBed();
        bed.UseServer(_url, Business);
        bed.Refresh();
        File.Delete(bed.Store.TemplatePath("105")!);
        bed.SetStored("205", "kept");
        Assert.True(_server.TouchTemplate("205"));
        _server.Faults.Set("FmtFile", FaultRule.HttpError(500));

        bed.Refresh();

        _server.Faults.ClearAll();
        Assert.False(File.Exists(bed.Store.TemplatePath("105")));
        Assert.Equal("kept", bed.Stored("205"));
        bed.Refresh();
        Assert.Contains(ServerMark, bed.Stored("105"));
    }

    [Fact]
    public void Cache_written_under_another_business_id_is_replaced_and_everything_is_downloaded()
    {
        using var bed = new RefreshBed();
        bed.UseServer(_url, "biz-other");
        bed.Refresh();
        bed.SetStored("105", "kept");
        bed.SetStored("205", "kept");

        bed.UseServer(_url, Business);
        bed.Refresh();

        Assert.Contains(ServerMark, bed.Stored("105"));
        Assert.Contains(ServerMark, bed.Stored("205"));
        Assert.NotNull(bed.Store.ReadList(Business));
        Assert.Null(bed.Store.ReadList("biz-other"));
    }

    [Fact]
    public void Refused_or_empty_list_and_no_server_change_nothing()
    {
        using var bed = new RefreshBed("105");
        bed.UseServer(_url, Business);
        _server.Faults.Set("GetFmtList", FaultRule.MalformedBody());
        bed.Refresh();
        _server.Faults.ClearAll();
        bed.UseServer("http://127.0.0.1:1/", Business);
        bed.Refresh();

        Assert.Equal(["105.txt"], bed.StoredNames());
    }

    [Fact]
    public async Task Capital_extension_is_stored_under_its_own_name_and_not_found_as_a_template()
    {
        await using var fake = await FakeServiceServer.StartAsync();
        var template = File.ReadAllText(RefreshBed.ShippedTemplate("105"));
        fake.OnJson("main/SinavlarMobil/GetFmtList", $$"""
            {"status":true,"statusMessage":"ok","Optikler":[
              {"Adi":"Form 105","Kodu":"105","DosyaYolu":"{{fake.BaseUrl}}files/105.FMT","GuncellemeTarihi":"01.01.2026 10:00","isFMT":true}]}
            """);
        fake.On("files/105.FMT", ctx => FakeServiceServer.Write(ctx, 200, template, "text/plain"));
        using var bed = new RefreshBed();
        bed.UseServer(fake.BaseUrl + "main/", Business);

        bed.Refresh();

        Assert.Equal(["105.FMT", "fmtList.json"], bed.StoredNames());
        Assert.Null(bed.Manager.LoadFmt("105"));
    }
}
