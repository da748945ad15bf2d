/*
 * Checks the template endpoints: GetFMTFile, which downloads files one after another into the
 * store's folder, and GetWrongFMTList, which reports the list of wrong optic types. Each test gets
 * its own client and a temporary data folder, so files on disk show exactly what the test
 * downloaded. The server's recorded requests give the order of the downloads.
 */
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Tests.Services.Core;

public sealed class TemplateEndpointTests : IAsyncLifetime
{
    private ServiceClientHost _client = null!;
    private readonly string _data = Directory.CreateTempSubdirectory("korva-services-").FullName;
    private FmtStore _store = null!;

    public async Task InitializeAsync()
    {
        _client = await ServiceClientHost.StartAsync();
        _store = new FmtStore(_data, Path.Combine(_data, "ro"));
        // Created up front, because listing a missing folder would throw in the test that expects
        // no download.
        Directory.CreateDirectory(_store.Folder);
    }

    public async Task DisposeAsync()
    {
        // The client is shut down before its folder is deleted, so it is no longer working there.
        await _client.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public async Task Templates_are_downloaded_in_order_and_a_failed_one_does_not_stop_the_rest()
    {
        _client.Server.On("files/A1.fmt", ctx => FakeServiceServer.Write(ctx, 200, "#A1", "text/plain"));
        _client.Server.On("files/B2.fmt", ctx => FakeServiceServer.Write(ctx, 404, "missing", "text/plain"));
        _client.Server.On("files/C3.fmt", ctx => FakeServiceServer.Write(ctx, 200, "#C3", "text/plain"));
        var files = _client.Server.BaseUrl + "files/";

        // Invoke returns as soon as the download task has been started on the main thread.
        // Awaiting it from the test leaves that thread free for the continuations, and WaitAsync
        // turns a hang into a failure after 10 seconds.
        await _client.Main.Invoke(() => _client.Service.GetFMTFile([files + "A1.fmt", files + "B2.fmt", files + "C3.fmt", files + "A1.fmt"], _store))
            .WaitAsync(TimeSpan.FromSeconds(10));

        // A1 is listed twice and must be fetched twice, so repeated addresses are not merged, and
        // the 404 for B2 does not stop C3.
        Assert.Equal(["files/A1.fmt", "files/B2.fmt", "files/C3.fmt", "files/A1.fmt"], _client.Server.Gets.Select(r => r.Path));
        // Files are saved as .txt although the address ends in .fmt. The 404 body "missing" must
        // not be stored, so B2 leaves no file.
        Assert.Equal(["A1.txt", "C3.txt"], Directory.GetFiles(_store.Folder).Select(Path.GetFileName).Order());
        Assert.Equal("#C3", File.ReadAllText(Path.Combine(_store.Folder, "C3.txt")));
    }

    [Fact]
    public async Task Without_the_main_server_nothing_is_downloaded()
    {
        _client.Server.Reachable = false;

        await _client.Main.Invoke(() => _client.Service.GetFMTFile([_client.Server.BaseUrl + "files/A1.fmt"], _store)).WaitAsync(TimeSpan.FromSeconds(10));

        // The connection check may have been sent, but Gets does not count it.
        Assert.Empty(_client.Server.Gets);
        Assert.Empty(Directory.GetFiles(_store.Folder));
    }

    [Theory]
    [InlineData("""{"status":true,"QrKodlari":[{"HataliOptikKodu":"K9","QrKodu":"123","TestId":4}]}""", true)]
    [InlineData("""{"status":false,"QrKodlari":[{"HataliOptikKodu":"K9"}]}""", false)]
    public void The_wrong_optic_type_list_is_kept_only_when_it_succeeded(string body, bool kept)
    {
        _client.Server.OnJson("zerin/MobilService/GetYanlisQrListesi", body);
        WrongFMTs? keptList = null;

        // The operation takes two callbacks: the first gets the list only when status is true, the
        // second gets the answer either way, with its entries still readable when status is false.
        var answer = _client.CallBack<WrongFMTs>((s, done) => s.GetWrongFMTList(list => keptList = list, done)).Answer;

        Assert.Equal(kept, keptList != null);
        Assert.Equal("K9", answer.QrKodlari![0].HataliOptikKodu);
    }
}
