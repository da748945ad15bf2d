using System.Globalization;
using System.Text;

namespace Korva.Teacher.Services.Core;

/// <summary>
/// A request URL: base + path, then the parameters in the order they are added, each value
/// rendered (decimal numbers, "True"/"False", texts as they are) and percent-encoded.
/// </summary>
public sealed class ServiceUrl
{
    private readonly StringBuilder _text;
    private bool _hasQuery;

    public ServiceUrl(string baseUrl, string path)
    {
        _text = new StringBuilder(baseUrl.Length + path.Length + 64).Append(baseUrl).Append(path);
    }

    public ServiceUrl Add(string key, string? value)
    {
        _text.Append(_hasQuery ? '&' : '?').Append(key).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        _hasQuery = true;
        return this;
    }

    public ServiceUrl Add(string key, int value) => Add(key, value.ToString(CultureInfo.InvariantCulture));

    public ServiceUrl Add(string key, bool value) => Add(key, value ? "True" : "False");

    public override string ToString() => _text.ToString();

    public static implicit operator string(ServiceUrl url) => url.ToString();
}
