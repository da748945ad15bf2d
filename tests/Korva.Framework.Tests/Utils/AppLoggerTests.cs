/*
 * Checks that AppLogger.GetLog brackets the source, writes null as text and leaves no trailing
 * space.
 */
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Utils;

public class AppLoggerTests
{
    [Fact]
    public void GetLog_joins_the_source_and_arguments()
    {
        Assert.Equal("[Menu] 3 null", AppLogger.GetLog("Menu", 3, null));
        Assert.Equal("[Menu]", AppLogger.GetLog("Menu"));
    }
}
