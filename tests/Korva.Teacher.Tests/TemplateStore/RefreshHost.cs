using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.TemplateStore;
using Korva.Teacher.Tests.Services.Session;

namespace Korva.Teacher.Tests.TemplateStore;

/// <summary>
/// A headless app with its own storage folders, the template store of that app and a service client
/// pointed at a server on loopback; runs the start-up template refresh to its end.
/// </summary>
internal sealed class RefreshHost : TestHost
{
    public RefreshHost(params string[] shippedCodes)
        : base(new TestHostOptions { Width = 540, Height = 960 })
    {
        var shipped = Path.Combine(DataFolder, FmtStore.FolderName);
        Directory.CreateDirectory(shipped);
        foreach (var code in shippedCodes)
            File.Copy(ShippedTemplate(code), Path.Combine(shipped, code + FmtStore.TemplateExtension));
        Manager = FmtFileManager.Instance!;
    }

    public FmtFileManager Manager { get; }

    public FmtStore Store => Manager.Store;

    public static string ShippedTemplate(string code) =>
        Path.Combine(System.AppContext.BaseDirectory, "Data", FmtStore.FolderName, code + FmtStore.TemplateExtension);

    /// <summary>Points the store's refresh at a server (a new client, as a new start of the app would make).</summary>
    public void UseServer(string baseUrl, string businessId)
    {
        AppServices.ServiceManager?.Dispose();
        var session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "dev-1", "general-token");
        AppServices.Instance!.Init(new ServiceOptions
        {
            Domain = baseUrl,
            ZerinDomain = baseUrl,
            VimeoApi = baseUrl + "vimeo",
            BusinessId = businessId,
            RequestTimeout = TimeSpan.FromSeconds(10),
        }, session, pushClient: null);
    }

    /// <summary>Runs the refresh, stepping frames until it has ended.</summary>
    public void Refresh() => RunOnMain(GetFmtListCMD.Run);

    public string Stored(string code) => File.ReadAllText(Store.TemplatePath(code)!);

    public void SetStored(string code, string text) => File.WriteAllText(Store.TemplatePath(code)!, text);

    public string[] StoredNames() => [.. Directory.GetFiles(Store.Folder).Select(Path.GetFileName).OfType<string>().Order()];
}
