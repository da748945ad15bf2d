using Korva.Engine;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Push;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Host;

/// <summary>
/// The education service the app talks to: the server given, or else the demo service started in the
/// app's process. One base URL serves everything, as the demo service does: the main server, the company
/// server, the video API and push delivery.
/// </summary>
public sealed class ServiceConnection
{
    private ServiceConnection(string baseUrl) => BaseUrl = baseUrl;

    /// <summary>The service's base URL, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Connects to <paramref name="server"/>, or starts the embedded demo service when it is empty; either
    /// way the current company's server becomes that address.
    /// </summary>
    public static ServiceConnection Open(EngineApp app, string? server)
    {
        var baseUrl = string.IsNullOrWhiteSpace(server) ? DemoServiceHost.Start(app)
            : BaseUrlOf(server) ?? throw new InvalidOperationException(
                $"The configured server \"{server}\" is not an http or https address such as http://127.0.0.1:5080/.");
        ConfigManager.UseServer(baseUrl);
        return new ServiceConnection(baseUrl);
    }

    /// <summary>
    /// The text as a base URL ending in "/", or null unless it is an absolute http or https address without
    /// query or fragment: anything else would reach the service client as a broken base.
    /// </summary>
    public static string? BaseUrlOf(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && string.IsNullOrEmpty(uri.Query) && string.IsNullOrEmpty(uri.Fragment)
            ? (text.EndsWith('/') ? text : text + "/")
            : null;

    /// <summary>The client's addresses: the main server here, the company server from the configuration just set.</summary>
    public ServiceOptions ServiceOptions => ServiceOptions.ForCurrentCompany(BaseUrl, BaseUrl + DemoServiceHost.VimeoPath);

    /// <summary>The push client for this service; made on the main thread, where it raises its events.</summary>
    public PushClient CreatePushClient(ILoggerFactory logs) =>
        new(BaseUrl + DemoServiceHost.PushPath, log: logs.CreateLogger<PushClient>());
}
