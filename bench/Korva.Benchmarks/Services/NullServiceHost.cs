using Korva.Teacher.Services.Core;

namespace Korva.Benchmarks.Services;

/// <summary>A host that shows nothing, so only the requests are measured.</summary>
internal sealed class NullServiceHost : IServiceHost
{
    public bool IsQuitting => false;

    public void Dispatch(string key, object? payload) { }

    public void ShowTopNotification(string text, float? seconds = null) { }

    public string GetText(string key) => key;

    public void ShowLoading() { }

    public void HideLoading() { }
}
