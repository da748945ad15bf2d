namespace Korva.Teacher.Platform;

/// <summary>One client company of the build configuration. Fields the desktop app does not read are kept
/// so the configuration file stays shared with the other builds.</summary>
public class Company
{
    public string? name;
    public CompanyId companyId;

    /// <summary>Index of the company's palette in the configuration's themes.</summary>
    public int currentPaletteIndex;

    /// <summary>The business id: institution code of composed QR codes and password of the template list cache.</summary>
    public string? companyServiceId;

    public string? androidProductName;
    public string? iosProductName;

    // Signing material never lives in this file; the fields stay for the build tooling that fills them.
    public string? aliasName;
    public string? aliasPass;

    /// <summary>Folder name of the company's artwork.</summary>
    public string? logoFolder;

    public string? androidPackageName;
    public string? iosPackageName;
    public iosTargetDevice iosTargetDevice;
    public bool runWithOldOptics;

    /// <summary>Base URL of the company's web server, ending in "/".</summary>
    public string? releaseDomain;

    public string? debugDomain;
    public int androidVersionCode;
}
