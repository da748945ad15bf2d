using Korva.Teacher.TemplateStore;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Core;

/// <summary>The FMT template list, template downloads, preparation exam keys and the wrong-optic-type list.</summary>
public partial class WebServiceManager
{
    public const string GET_FMT_LIST = "GetFmtList";
    public const string GET_WRONG_FMT_LIST = "GetYanlisQrListesi";

    // The template list always belongs to the parent institution "001", whatever the build's company.
    private const string ParentInstitutionCode = "001";

    public void GetFMTPreparationAnswer(string qr, Action<FMTPreparationAnswers>? callback)
    {
        string url = PreparationAnswersUrl(qr);
        Start(async () =>
        {
            _host.ShowLoading();
            var answer = await SentToService<FMTPreparationAnswers>(url);
            callback?.Invoke(answer);
            _host.HideLoading();
        });
    }

    public void GetFmtPrivatePreparationAnswers(string qr, Action<FMTPreparationAnswers>? callback)
    {
        string url = PreparationAnswersUrl(qr);
        Start(async () =>
        {
            var answer = await SentToService<FMTPreparationAnswers>(url);
            callback?.Invoke(answer);
        });
    }

    public void GetFMTList(Action<FMTListServiceDto>? callback) =>
        RequestWithIndicator(new ServiceUrl(DOMAIN, SINAVLAR_MOBILE + GET_FMT_LIST).Add("ustKurumKodu", ParentInstitutionCode),
            callback, showBefore: true);

    // keep receives a successful answer before the callback does; a failed answer changes nothing.
    public void GetWrongFMTList(Action<WrongFMTs> keep, Action<WrongFMTs>? callback = null)
    {
        string url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_WRONG_FMT_LIST).Add("programId", User.programId);
        _log.LogWarning("url: {Url}", url);
        Start(async () =>
        {
            var answer = await SentToService<WrongFMTs>(url);
            if (answer.status)
                keep(answer);
            callback?.Invoke(answer);
        });
    }

    // Downloads the templates one after the other into the store; nothing at all without a connection.
    public async Task GetFMTFile(List<string> updateList, FmtStore store)
    {
        if (!await CheckConnection())
            return;
        foreach (var path in updateList)
            await DownloadFile(path, store);
    }

    // A failed download writes nothing and does not stop the others.
    public async Task<bool> DownloadFile(string path, FmtStore store)
    {
        byte[]? bytes;
        try
        {
            bytes = await _http.GetByteArrayAsync(path, _shutdown.Token);
        }
        catch (Exception e) when (IsTransportFailure(e) || e is InvalidOperationException or UriFormatException)
        {
            bytes = null;
        }
        store.WriteDownload(path, bytes);
        return true;
    }

    private string PreparationAnswersUrl(string qr) =>
        new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_PREPARATION_EXAM_ANSWERS).Add("qrId", qr);
}
