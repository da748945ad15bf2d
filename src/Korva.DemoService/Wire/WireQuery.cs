/*
 * Reads typed values from a request's query string; the typed readers go through Optional and
 * throw BadParameterException on bad input, which ServiceEndpointFilter turns into a refusal.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Korva.DemoService.Wire;

/// <summary>Query parameters by their exact, case-sensitive names, as the app writes them.</summary>
internal sealed class WireQuery(HttpRequest request)
{
    public string? Optional(string name)
    {
        // The framework's own lookup ignores case, hence the ordinal scan. Repeated parameters are
        // joined by commas: id=1&id=2 yields "1,2", which ParseInt rejects.
        foreach (var (key, values) in request.Query)
            if (string.Equals(key, name, StringComparison.Ordinal))
                return values.ToString();
        return null;
    }

    public string Text(string name) => Optional(name) ?? throw new BadParameterException(name);

    public int Int(string name) => ParseInt(name, Text(name));

    /// <summary>
    /// Absence gives null, but a value that is present and malformed still throws.
    /// </summary>
    public int? OptionalInt(string name) => Optional(name) is { } value ? ParseInt(name, value) : null;

    public bool Bool(string name) => Text(name) switch
    {
        "True" or "true" => true,
        "False" or "false" => false,
        _ => throw new BadParameterException(name),
    };

    /// <summary>
    /// Accepts "-5" but not " 5" or "1,000".
    /// </summary>
    private static int ParseInt(string name, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new BadParameterException(name);
}
