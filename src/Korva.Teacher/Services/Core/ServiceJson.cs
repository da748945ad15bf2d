using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;
using System.Text.Json;

namespace Korva.Teacher.Services.Core;

/// <summary>
/// Maps answer text onto records by exact, case-sensitive field name. Only public fields take part:
/// properties, date-time, optional-number and untyped fields are left as the record's constructor set them.
/// </summary>
public static class ServiceJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions(indented: false);
    public static readonly JsonSerializerOptions IndentedOptions = CreateOptions(indented: true);

    // Null when the text is empty, not JSON, or does not fit the record (wrong member types included).
    public static T? TryMap<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text))
            return null;
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public static bool TryMap<T>(string? text, [NotNullWhen(true)] out T? record) where T : class
    {
        record = TryMap<T>(text);
        return record != null;
    }

    public static string ToJson<T>(T record, bool indented = false) =>
        JsonSerializer.Serialize(record, indented ? IndentedOptions : Options);

    private static JsonSerializerOptions CreateOptions(bool indented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepMappedFieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indented,
            TypeInfoResolver = resolver,
            Converters = { new NullSkippingListConverter() },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void KeepMappedFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i];
            if (member.AttributeProvider is not FieldInfo || IsNeverMapped(member.PropertyType))
                info.Properties.RemoveAt(i);
        }
    }

    private static bool IsNeverMapped(Type type) =>
        type == typeof(DateTime) || type == typeof(object) || Nullable.GetUnderlyingType(type) != null;
}
