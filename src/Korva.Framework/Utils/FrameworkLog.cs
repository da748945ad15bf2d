using Korva.Engine.Platform;
using Korva.Engine;
using Microsoft.Extensions.Logging;

namespace Korva.Framework.Utils;

// The platform log of the running app, or the process-wide one outside an app.
internal static class FrameworkLog
{
    public static ILogger For<T>() => (EngineApp.Current?.LoggerFactory ?? EngineLog.Factory).CreateLogger<T>();
}
