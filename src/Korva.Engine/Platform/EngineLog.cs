using Microsoft.Extensions.Logging;
using Serilog.Events;
using Serilog;

namespace Korva.Engine.Platform;

/// <summary>
/// The platform log. Until <see cref="Configure"/> runs it writes warnings and errors to the console;
/// afterwards, to the console and to a daily file under the data folder's "logs".
/// </summary>
public static class EngineLog
{
    private static ILoggerFactory _factory = CreateConsoleOnly();

    public static ILoggerFactory Factory => _factory;

    public static Microsoft.Extensions.Logging.ILogger For<T>() => _factory.CreateLogger<T>();

    public static Microsoft.Extensions.Logging.ILogger For(string category) => _factory.CreateLogger(category);

    /// <summary>Sends the log to the console and to "logs/korva-DATE.log" under <paramref name="dataFolder"/>.</summary>
    public static void Configure(string dataFolder, LogEventLevel minimum = LogEventLevel.Information)
    {
        var file = Path.Combine(dataFolder, "logs", "korva-.log");
        var serilog = new LoggerConfiguration()
            .MinimumLevel.Is(minimum)
            .MinimumLevel.Override("Microsoft", LogEventLevel.Warning)
            .WriteTo.Console(standardErrorFromLevel: LogEventLevel.Verbose,
                outputTemplate: "{Timestamp:HH:mm:ss} {Level:u3} {SourceContext}: {Message:lj}{NewLine}{Exception}")
            .WriteTo.File(file, rollingInterval: RollingInterval.Day, retainedFileCountLimit: 7,
                outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} {Level:u3} {SourceContext}: {Message:lj}{NewLine}{Exception}")
            .CreateLogger();
        Replace(LoggerFactory.Create(builder => builder.SetMinimumLevel(LogLevel.Trace).AddSerilog(serilog, dispose: true)));
    }

    /// <summary>Flushes and closes the log files.</summary>
    public static void Shutdown() => Replace(CreateConsoleOnly());

    private static void Replace(ILoggerFactory factory)
    {
        var old = _factory;
        _factory = factory;
        old.Dispose();
    }

    private static ILoggerFactory CreateConsoleOnly()
    {
        var serilog = new LoggerConfiguration()
            .MinimumLevel.Warning()
            .WriteTo.Console(standardErrorFromLevel: LogEventLevel.Verbose,
                outputTemplate: "{Level:u3} {SourceContext}: {Message:lj}{NewLine}{Exception}")
            .CreateLogger();
        return LoggerFactory.Create(builder => builder.AddSerilog(serilog, dispose: true));
    }
}
