using System.Text.Json.Serialization;
using System.Text.Json;
using Korva.Engine.Rendering;
using Korva.Engine;
using Korva.Framework.Contexts;

namespace Korva.Teacher.Platform;

/// <summary>Holds the build configuration read from the app's data.</summary>
public class ConfigManager : Singleton<ConfigManager>
{
    /// <summary>Read-only asset holding the build configuration.</summary>
    public const string ConfigAsset = "Data/Config/AppConfigs";

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        Converters = { new JsonStringEnumConverter(), new HexColorConverter() },
    };

    private AppConfigs? appConfigs;

    /// <summary>The configuration record; an instance never sees the file change under it.</summary>
    public static AppConfigs Configs
    {
        get
        {
            var manager = Instance ?? throw new InvalidOperationException("The app is quitting.");
            return manager.appConfigs ??= Load(EngineApp.Current?.TextAssets.Read(ConfigAsset));
        }
    }

    /// <summary>The current company's service id.</summary>
    public static string? BusinessId => Configs.RequireCurrentCompany().companyServiceId;

    /// <summary>Points the current company at another server, e.g. a service started on a free local port.</summary>
    public static void UseServer(string releaseDomain, string? companyServiceId = null)
    {
        var company = Configs.RequireCurrentCompany();
        company.releaseDomain = releaseDomain.EndsWith('/') ? releaseDomain : releaseDomain + "/";
        if (companyServiceId is not null)
            company.companyServiceId = companyServiceId;
    }

    /// <summary>Maps a configuration text; a missing text gives an empty configuration without companies.</summary>
    public static AppConfigs Load(string? json) =>
        json is null ? new AppConfigs() : JsonSerializer.Deserialize<AppConfigs>(json, JsonOptions) ?? new AppConfigs();

    private sealed class HexColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            Color.FromHex(reader.GetString() ?? throw new JsonException("A colour must be a text like #RRGGBBAA."));

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
            writer.WriteStringValue($"#{value.R:X2}{value.G:X2}{value.B:X2}{value.A:X2}");
    }
}
