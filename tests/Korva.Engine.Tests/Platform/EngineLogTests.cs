/*
 * Writes one message through the configured log and reads it back from the single korva-*.log file
 * in the logs folder beneath a temporary directory.
 */
using Korva.Engine.Platform;
using Microsoft.Extensions.Logging;

namespace Korva.Engine.Tests.Platform;

public sealed class EngineLogTests
{
    [Fact]
    public void The_configured_log_writes_a_daily_file_under_the_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("korva-log-").FullName;
        try
        {
            EngineLog.Configure(folder);
            EngineLog.For<EngineLogTests>().LogInformation("Ders {Lesson} açıldı", "Fizik");
            EngineLog.Shutdown();

            var file = Assert.Single(Directory.GetFiles(Path.Combine(folder, "logs"), "korva-*.log"));
            Assert.Contains("Ders Fizik açıldı", File.ReadAllText(file));
        }
        finally
        {
            // On the passing path this is a second Shutdown; it matters when an earlier line
            // throws before the folder is deleted.
            EngineLog.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }
}
