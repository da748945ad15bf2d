using Korva.Teacher.Platform;

namespace Korva.Teacher.Services.Core;

/// <summary>Addresses and limits of the service client. Base addresses end with "/"; the video API address does not.</summary>
public sealed class ServiceOptions
{
    public required string Domain { get; init; }
    public required string ZerinDomain { get; init; }
    public required string VimeoApi { get; init; }
    public string BusinessId { get; init; } = "";

    // Without a limit a server that never answers would keep the loading indicator up for good.
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    // Answers are small records; anything larger is treated as no usable answer.
    public long MaxResponseBytes { get; init; } = 16 * 1024 * 1024;

    // The main server and video API given, the company server and service id from the build configuration.
    public static ServiceOptions ForCurrentCompany(string domain, string vimeoApi) => new()
    {
        Domain = domain,
        ZerinDomain = ConfigManager.Configs.CurrentDomain
            ?? throw new InvalidOperationException("The current company has no server address."),
        VimeoApi = vimeoApi,
        BusinessId = ConfigManager.BusinessId ?? "",
    };
}
