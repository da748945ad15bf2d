using Korva.Engine;
using Korva.Forms.Classic;

namespace Korva.Teacher.Optic.Classic;

/// <summary>
/// The classic layout asset, read once on first use from the app's read-only data (or, without an app, from the
/// Data folder beside the program) and kept for the run.
/// </summary>
public static class ClassicLayouts
{
    public const string Asset = "Data/" + OpticalForms.AssetName;

    private static readonly Lock Loading = new();
    private static OpticalForms? _opticalSheets;

    /// <summary>The loaded asset; none while it could not be read.</summary>
    public static OpticalForms? OpticalSheets => _opticalSheets;

    public static void LoadOpticalSheetsDTO()
    {
        lock (Loading)
        {
            if (_opticalSheets is not null)
                return;
            var text = EngineApp.Current?.TextAssets.Read(Asset);
            _opticalSheets = text is not null
                ? OpticalForms.Parse(text)
                : OpticalForms.Load(Path.Combine(AppContext.BaseDirectory, Asset));
        }
    }

    /// <summary>The first layout whose code is exactly <paramref name="opticType"/>; none for another code or while the asset is not loaded.</summary>
    public static OpticalForm? GetOpticForm(string? opticType)
    {
        LoadOpticalSheetsDTO();
        return _opticalSheets?.Find(opticType);
    }
}
