using Korva.Engine.Input;
using Korva.Framework.Utils;

namespace Korva.Teacher.Platform;

/// <summary>The app's screenshot aid: Left Control held, S released; pictures go to the company's artwork folder name.</summary>
public sealed class SSManager : ScreenshotShortcut<SSManager>
{
    public override string CorporateFolder => ConfigManager.Configs.CurrentCompany?.logoFolder ?? "";

    protected override Key Modifier => Key.LeftControl;

    protected override Key Trigger => Key.S;
}
