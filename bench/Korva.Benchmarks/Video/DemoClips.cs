using Korva.DemoService;

namespace Korva.Benchmarks.Video;

/// <summary>A demo service of its own serving the lecture clip over HTTP, for the player benchmarks.</summary>
internal sealed class DemoClips : IAsyncDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("korva-bench-video-").FullName;
    private readonly DemoServer _server = new();
    private string _baseUrl = "";

    public async Task StartAsync() => _baseUrl = await _server.StartAsync(0, _data);

    public Uri Clip(int height) => new($"{_baseUrl}media/videos/612300101/{height}");

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        Directory.Delete(_data, recursive: true);
    }
}
