using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Korva.Engine.Platform;

/// <summary>What the app asks of the device: the browser, quitting, an identifier, its version, screenshots.</summary>
public sealed class DeviceServices
{
    private readonly EngineApp _app;
    private readonly ILogger _log;
    private string? _deviceId;

    internal DeviceServices(EngineApp app, ILogger log)
    {
        _app = app;
        _log = log;
    }

    /// <summary>Replaces the way URLs are handed to the browser (tests record them instead).</summary>
    public Action<Uri> Browser { get; set; } = LaunchBrowser;

    /// <summary>Opens an absolute http or https URL in the default browser; anything else is refused (false).</summary>
    public bool OpenUrl(string url)
    {
        if (!IsWebLink(url, out var uri))
        {
            _log.LogWarning("Refused to open a URL that is not http or https");
            return false;
        }
        try
        {
            Browser(uri);
            return true;
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.LogError(exception, "The browser could not be started");
            return false;
        }
    }

    /// <summary>Whether <paramref name="url"/> is a link the browser is handed: absolute, http or https.</summary>
    public static bool IsWebLink(string? url) => IsWebLink(url, out _);

    private static bool IsWebLink(string? url, [NotNullWhen(true)] out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public void Quit() => _app.Quit();

    /// <summary>A stable identifier of this machine for this app, not revealing the machine id itself.</summary>
    public string DeviceId => _deviceId ??= ComputeDeviceId();

    /// <summary>The version of the program that started the app.</summary>
    public string AppVersion
    {
        get
        {
            var assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceServices).Assembly;
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (informational != null)
                return informational.Split('+')[0];
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }
    }

    /// <summary>Saves the next drawn frame as a PNG at <paramref name="path"/>.</summary>
    public void Screenshot(string path) => _app.RequestScreenshot(path);

    private string ComputeDeviceId()
    {
        string? machine = null;
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            if (!File.Exists(file))
                continue;
            machine = File.ReadAllText(file).Trim();
            if (machine.Length > 0)
                break;
        }
        if (string.IsNullOrEmpty(machine))
        {
            // No machine id: keep a random one in the app's data so it stays the same across runs.
            machine = _app.Prefs.GetString("korva.device-id");
            if (machine.Length == 0)
            {
                machine = Guid.NewGuid().ToString("N");
                _app.Prefs.SetString("korva.device-id", machine);
            }
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(_app.Options.AppName + ":" + machine));
        return Convert.ToHexStringLower(hash.AsSpan(0, 16));
    }

    private static void LaunchBrowser(Uri uri)
    {
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
