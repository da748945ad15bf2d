namespace Korva.Teacher.Platform;

/// <summary>The build configuration: which company the build serves, its server and service id, its palettes.</summary>
public class AppConfigs
{
    public nordelThemes themes = new();

    /// <summary>Not read by the app.</summary>
    public int currentPaletteIndex;

    /// <summary>Kept empty here: the signing key store's password belongs to the build machine.</summary>
    public string? storePassword;

    public CompanyId currentCompanyId;

    /// <summary>The education service the app talks to; empty: the demo service started inside the app.</summary>
    public string? serverUrl;

    public string? versionNumber;
    public string? featureNumber;
    public string? buildNumber;

    public List<Company> companies = [];

    private Company? _currentCompany;

    /// <summary>The first entry whose id is <see cref="currentCompanyId"/>, searched anew on every call; none when no entry matches.</summary>
    public Company? CurrentCompany
    {
        get
        {
            _currentCompany = companies.Find(c => c.companyId == currentCompanyId);
            return _currentCompany;
        }
    }

    /// <summary>The palette at the current company's palette index, or none.</summary>
    public Palette? CurrentPalette =>
        CurrentCompany is { } company && company.currentPaletteIndex >= 0 && company.currentPaletteIndex < themes.palettes.Count
            ? themes.palettes[company.currentPaletteIndex]
            : null;

    /// <summary>The current company's server address.</summary>
    public string? CurrentDomain => RequireCurrentCompany().releaseDomain;

    /// <summary>The current company; a build without an entry for its own company cannot talk to its server.</summary>
    public Company RequireCurrentCompany() =>
        CurrentCompany ?? throw new InvalidOperationException(
            $"The build configuration has no company entry for {currentCompanyId}.");
}
