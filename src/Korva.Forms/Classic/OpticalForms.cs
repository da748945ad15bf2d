using System.Text.Json;

namespace Korva.Forms.Classic;

/// <summary>
/// The classic layout asset: every printed classic sheet's geometry, looked up by its two-digit optic type.
/// Not the optic-type answer of the service (questions and options per type), which has a name of its own.
/// </summary>
public class OpticalForms
{
    public const string AssetName = "opticalforms";

    public List<string> QR = [];
    public List<OpticalForm> Data = [];

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, IgnoreReadOnlyProperties = true, WriteIndented = true };

    /// <summary>The first layout whose code is exactly <paramref name="opticType"/>, or none.</summary>
    public OpticalForm? Find(string? opticType) =>
        opticType is null ? null : Data.FirstOrDefault(f => f.OpticCode == opticType);

    /// <summary>The asset mapped by member name; none when the text is not such a record.</summary>
    public static OpticalForms? Parse(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<OpticalForms>(text, Json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The asset file read and mapped; none when it is missing or not such a record.</summary>
    public static OpticalForms? Load(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
