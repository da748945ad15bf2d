using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Host;

/// <summary>What the service client sees of a command-line run: no screen, no events; texts by key.</summary>
internal sealed class BatchServiceHost : IServiceHost
{
    public bool IsQuitting => false;

    public void Dispatch(string key, object? payload)
    {
    }

    public void ShowTopNotification(string text, float? seconds = null)
    {
    }

    public string GetText(string key) => Platform.LanguageManager.GetText(key);

    public void ShowLoading()
    {
    }

    public void HideLoading()
    {
    }
}
