using Korva.Engine.Tasks;
using Korva.Engine;
using Korva.Forms.Fmt;
using Korva.Framework.Contexts;
using Korva.Teacher.Startup;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Teacher.TemplateStore;

/// <summary>
/// The template store of the run: hands a freshly parsed template to the reader, keeps the wrong-optic-type
/// list of the sign-in and runs the store side of the template refresh.
/// </summary>
public class FmtFileManager : Singleton<FmtFileManager>
{
    public const string WRONG_OPTIC_TYPE_LOG = "##### WRONG OPTIC TYPE: ";

    public List<string> fmtRaw = [];
    public FmtDto? currentFmtDto;
    private WrongFMTs? _wrongFmts;
    private FmtStore? _store;
    private ILogger? _log;

    public WrongFMTs? wrongFmts
    {
        get => _wrongFmts;
        set => _wrongFmts = value;
    }

    public FmtStore Store => _store ??= CreateStore();

    // The download started by the last refresh; done when every template of it was fetched or failed.
    public Task Downloads { get; private set; } = Task.CompletedTask;

    public static string? FMTListPath => Instance?.Store.ListPath;

    // The app's log, once the manager is in the app's tree.
    private ILogger Log => App is { } app ? _log ??= app.LoggerFactory.CreateLogger<FmtFileManager>() : NullLogger.Instance;

    // A new template object from "FMT/<fileName>.txt", or none when it is missing, empty or unusable.
    public FmtDto? LoadFmt(string? fileName)
    {
        currentFmtDto = null;
        var text = Store.ReadTemplateText(fileName);
        if (text is null)
            return null;
        // Built from its own lines, not the shared field: a batch's readers load templates side by side.
        var lines = FmtDto.SplitRaw(text);
        fmtRaw = lines;
        if (lines.Count == 0)
            return null;
        var dto = new FmtDto(lines);
        if (!ParseFmt(dto))
        {
            Log.LogWarning("Template {Name} cannot be used, it counts as missing: {Reason}", fileName, dto.ParseError);
            return null;
        }
        currentFmtDto = dto;
        return dto;
    }

    // The template for a printed code: its own optic type, unless the server listed the code as printed
    // with a wrong one.
    public string? TemplateNameFor(string? qrCode, string? opticType)
    {
        var wrong = _wrongFmts?.QrKodlari?.FirstOrDefault(w => w.QrKodu == qrCode && qrCode is not null);
        if (wrong is null)
            return opticType;
        Log.LogError("{Prefix}{OpticType}", WRONG_OPTIC_TYPE_LOG, wrong.HataliOptikKodu);
        return wrong.HataliOptikKodu;
    }

    public static bool ParseFmt(FmtDto dto) => dto.Parse();

    // Copies the shipped templates on a fresh install, then calls back (also when nothing was copied).
    public static void CopyFMTFiles(Action? callback)
    {
        if (Instance is { } manager)
        {
            var copied = manager.Store.CopyPreinstalled();
            if (copied > 0)
                manager.Log.LogInformation("Copied {Count} shipped templates into the store", copied);
        }
        callback?.Invoke();
    }

    public static void UpdateFMTList(string content)
    {
        if (Instance is { } manager)
            manager.Store.WriteList(content, BusinessId);
    }

    public static void CompareFMTList(FMTListServiceDto service)
    {
        if (Instance is { } manager)
            DownloadFmtFiles(manager.Store.CompareWithCache(service, BusinessId));
    }

    public static void DownloadFmtFiles(List<string> updateList)
    {
        if (Instance is not { } manager || AppServices.ServiceManager is not { } web || updateList.Count == 0)
            return;
        MainThread.Run(() => manager.Downloads = web.GetFMTFile(updateList, manager.Store), "template downloads");
    }

    // The list cache's password: the build's business id, as the service client carries it.
    private static string? BusinessId => AppServices.ServiceManager?.BusinessId;

    private FmtStore CreateStore()
    {
        var paths = (App ?? EngineApp.Current)?.Paths
            ?? throw new InvalidOperationException("The template store needs a running app for its folders.");
        return new FmtStore(paths.PersistentDataPath, paths.ReadOnlyDataPath, Log);
    }
}
