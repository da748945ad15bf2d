using Korva.DemoService;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>One demo service per test class, on a free loopback port, with its data in a temp folder.</summary>
public sealed class DemoServiceFixture : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("korva-demo-").FullName;

    public DemoServer Server { get; } = new();

    public string BaseUrl { get; private set; } = "";

    public async Task InitializeAsync() =>
        BaseUrl = await Server.StartAsync(0, _data, new DemoServerOptions { MaxPushWait = TimeSpan.FromSeconds(2) });

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        Directory.Delete(_data, recursive: true);
    }
}
