using Korva.Engine.Input;

namespace Korva.Framework.Utils;

/// <summary>The framework's screenshot aid: Left Shift held, P released.</summary>
public sealed class SSManager : ScreenshotShortcut<SSManager>
{
    protected override Key Modifier => Key.LeftShift;

    protected override Key Trigger => Key.P;
}
