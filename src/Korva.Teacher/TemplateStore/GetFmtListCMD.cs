using Korva.Engine.Tasks;
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Startup;

namespace Korva.Teacher.TemplateStore;

/// <summary>Start command: copies the shipped templates, then brings the store up to date with the server's list.</summary>
public class GetFmtListCMD : Command
{
    // Runs from the next frame on: the start chain is dispatched while the app's root objects are still
    // being made, and the refresh goes on in the background anyway.
    public override void Execute(ObserverParam notify) => MainThread.Post(() => MainThread.Run(Run, "template refresh"));

    // The whole refresh; done when the list was answered and every download it started has ended.
    public static async Task Run()
    {
        var listed = new TaskCompletionSource<FMTListServiceDto?>();
        FmtFileManager.CopyFMTFiles(() =>
        {
            if (AppServices.ServiceManager is { } web)
                web.GetFMTList(answer => listed.TrySetResult(answer));
            else
                listed.TrySetResult(null);
        });
        if (await listed.Task is not { } answer || !OnFmtList(answer))
            return;
        if (FmtFileManager.Instance is { } manager)
            await manager.Downloads;
    }

    // Caches a usable list on first sight and compares; false when the answer changes nothing.
    private static bool OnFmtList(FMTListServiceDto answer)
    {
        if (!answer.status || answer.Optikler is not { Count: > 0 } || FmtFileManager.Instance is not { } manager)
            return false;
        Directory.CreateDirectory(manager.Store.Folder);
        if (!File.Exists(manager.Store.ListPath))
            FmtFileManager.UpdateFMTList(ServiceJson.ToJson(answer, indented: true));
        FmtFileManager.CompareFMTList(answer);
        return true;
    }
}
