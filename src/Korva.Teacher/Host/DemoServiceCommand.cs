/*
 * Runs the demo service as a console process that lasts until Ctrl+C or SIGTERM. Run reads the
 * option pairs, starts a DemoServer, prints its address and then blocks its thread on a
 * cancellation token that both signal handlers cancel. The exit code tells the caller the outcome:
 * 0 after a requested stop, 1 when the start fails, 2 for bad arguments, which are reported before
 * any server exists.
 */
using System.Globalization;
using Korva.DemoService;
using Korva.Engine;
using Korva.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Host;

/// <summary>Runs the demo education service alone: demo-service [--port PORT] [--data DIR].</summary>
public static class DemoServiceCommand
{
    public const string Usage = "usage: demo-service --port PORT --data DIR   (port 0 picks a free one)";

    public static int Run(string[] args)
    {
        var port = 0;
        string? data = null;
        // Index 0 holds the entry word, so options start at 1 and go in steps of two: in
        // "demo-service --port 5080 --data d" the names sit at 1 and 3. An option in last place
        // gets a null value and falls through to the error branch.
        for (var i = 1; i < args.Length; i += 2)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            // NumberStyles.None admits digits only, so "-1" fails to parse and only the upper
            // bound needs a check.
            if (args[i] == "--port" && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535)
                port = p;
            else if (args[i] == "--data" && !string.IsNullOrEmpty(value))
                data = value;
            else
            {
                Console.Error.WriteLine(args[i] switch
                {
                    "--port" => $"--port needs a number from 0 to 65535{Given(value)}.",
                    "--data" => "--data needs a folder.",
                    _ => $"Unknown option: {args[i]}",
                });
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        data ??= DefaultDataFolder;

        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => o.SingleLine = true)
            .SetMinimumLevel(LogLevel.Information)
            // A failed start (a port in use) is reported below in one line, without the host's stack trace.
            .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None));
        var log = loggers.CreateLogger("demo-service");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Cancelling the default action keeps the process alive, so Run can wake, dispose the
            // server and return 0.
            e.Cancel = true;
            stop.Cancel();
        };
        using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Cancel();
            });

        var server = new DemoServer();
        try
        {
            var url = server.StartAsync(port, data, new DemoServerOptions { LoggerFactory = loggers }).GetAwaiter().GetResult();
            Console.WriteLine(url);
            log.LogInformation("Sign in as the seeded teacher; press Ctrl+C to stop.");
            // Blocks here for the whole life of the service; the server works on other threads.
            stop.Token.WaitHandle.WaitOne();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            log.LogError("The demo service could not start: {Message}", e.Message);
            return 1;
        }
        finally
        {
            server.Dispose();
        }
        return 0;
    }

    /// <summary>The folder the app's embedded demo service uses, so both runs see the same data.</summary>
    public static string DefaultDataFolder => DemoServiceHost.DataFolder(new AppPaths(new EngineOptions().AppName));

    /// <summary>
    /// Gives the tail of the port message: "70000" yields a quoted "not" clause, a missing value
    /// yields nothing.
    /// </summary>
    private static string Given(string? value) => value is null ? "" : $", not \"{value}\"";
}
