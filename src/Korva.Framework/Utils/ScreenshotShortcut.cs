using Korva.Engine.Input;
using Korva.Framework.Contexts;

namespace Korva.Framework.Utils;

/// <summary>
/// A desktop aid that saves a screenshot when its key chord is used: the modifier held and the key released.
/// Inactive until <see cref="Init"/> gives it a folder; the pictures go to "SS/&lt;company&gt;/WxH_guid.png".
/// </summary>
public abstract class ScreenshotShortcut<T> : Singleton<T> where T : ScreenshotShortcut<T>, new()
{
    public const string directoryName = "SS";

    protected string directoryPath = "";

    /// <summary>The sub-folder of the pictures, per company.</summary>
    public virtual string CorporateFolder => "";

    protected abstract Key Modifier { get; }

    protected abstract Key Trigger { get; }

    /// <summary>The folder the next picture goes to; empty until started.</summary>
    public string DirectoryPath => directoryPath;

    public void Init()
    {
        if (App is not { } app)
            return;
        directoryPath = Path.Combine(app.Paths.PersistentDataPath, directoryName);
        Directory.CreateDirectory(Path.Combine(directoryPath, CorporateFolder));
    }

    protected override void Update()
    {
        if (directoryPath.Length == 0 || App is not { } app)
            return;
        if (!app.Input.IsKeyDown(Modifier) || !app.Input.WasKeyReleased(Trigger))
            return;
        var name = $"{app.Screen.Width}x{app.Screen.Height}_{Guid.NewGuid():D}.png";
        app.Device.Screenshot(Path.Combine(directoryPath, CorporateFolder, name));
    }
}
