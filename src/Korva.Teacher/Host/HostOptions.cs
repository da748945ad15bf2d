/*
 * Turns the window host's command line into one immutable options record. Parse walks the
 * arguments once, and each recognised option replaces the record with a changed copy, its value
 * checked by a small helper for that kind of value. Bad input surfaces as an ArgumentException
 * whose message names the option or the rule broken, so a returned record has passed all the
 * checks. HostRunLimit later reads the exit and screenshot settings from it.
 */
using System.Globalization;

namespace Korva.Teacher.Host;

/// <summary>How the window host runs: window size, an automatic exit, and what to write on the way out.</summary>
public sealed record HostOptions
{
    public const string Usage =
        "usage: korva-teacher [--width PIXELS] [--height PIXELS] [--screenshot FILE.png]\n" +
        "                     [--exit-after SECONDS | --exit-after-frames N] [--dump-tree FILE]\n" +
        "                     [--camera NAME|INDEX|PATH] [--server URL] [--login USER:PASS] [--demo-test ID]\n" +
        "  --camera       the camera to use: a device name or index, \"virtual\", or a folder of photos or a video file\n" +
        "  --server       the education service to use (http or https base URL); without it the demo service runs in the app\n" +
        "  --login        sign in with USER:PASS through the sign-in form as soon as it shows\n" +
        "  --demo-test    the demo test whose pages the virtual camera films: 4101 (FMT, default), 4201 (classic), 4204 (classic\n" +
        "                 with a number grid), 4301 (marked form)\n" +
        "  --screenshot   save the window as a PNG, then quit (after 1 s unless an exit is given)\n" +
        "  --dump-tree    write the node tree (paths, active flags, texts) to FILE when the app quits\n" +
        "  --help, -h     print this and exit\n" +
        "entries picked by the first word: demo-service, sheets, read-sheets, sheet-accuracy, camera-view, camera-soak (see README.md)";

    /// <summary>
    /// The defaults apply when the option is absent; the 100 to 10000 range is enforced only in
    /// Parse, not for a record built directly.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string? ScreenshotPath { get; init; }
    public double? ExitAfterSeconds { get; init; }
    public int? ExitAfterFrames { get; init; }
    public string? DumpTreePath { get; init; }
    public string? Camera { get; init; }
    public string? Server { get; init; }
    public HostLogin? Login { get; init; }
    public int DemoTest { get; init; } = DemoReadingRoads.FmtTest;

    /// <summary>Asked for the usage: print it and start nothing.</summary>
    public bool Help { get; init; }

    /// <summary>Reads the options; a mistake is an <see cref="ArgumentException"/> saying which and why.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults, and since each option overwrites its own property, a repeated
        // one keeps its last value: "--width 800 --width 600" gives 600.
        var options = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Consumes the next argument by advancing the loop's own index, so call it exactly
            // once per option that takes a value. For "--width 800 --help" it moves i from 0 to 1,
            // and the loop then goes on to "--help" at 2.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Option {name} needs a value.");
            // Help only sets a flag and parsing goes on, so a bad option after it still throws.
            options = name switch
            {
                "--width" => options with { Width = Int(name, Value(), 100, 10000) },
                "--height" => options with { Height = Int(name, Value(), 100, 10000) },
                "--screenshot" => options with { ScreenshotPath = Path.GetFullPath(Value()) },
                "--exit-after" => options with { ExitAfterSeconds = Seconds(name, Value()) },
                "--exit-after-frames" => options with { ExitAfterFrames = Int(name, Value(), 1, int.MaxValue) },
                "--dump-tree" => options with { DumpTreePath = Path.GetFullPath(Value()) },
                "--camera" => options with { Camera = Value() },
                "--server" => options with { Server = ServerUrl(name, Value()) },
                "--login" => options with { Login = HostLogin.Parse(Value()) },
                "--demo-test" => options with { DemoTest = ParseDemoTest(name, Value()) },
                "--help" or "-h" => options with { Help = true },
                _ => throw new ArgumentException($"Unknown option: {name}"),
            };
        }
        // Checked after the loop so that the order of the two options does not matter.
        // HostRunLimit follows just one of them.
        if (options.ExitAfterSeconds != null && options.ExitAfterFrames != null)
            throw new ArgumentException("Give either --exit-after or --exit-after-frames, not both.");
        return options;
    }

    /// <summary>
    /// Accepts only ids listed in DemoReadingRoads.Tests, so a test added there is accepted here
    /// and named in the error message without a change.
    /// </summary>
    private static int ParseDemoTest(string name, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && DemoReadingRoads.Tests.Contains(id)
            ? id
            : throw new ArgumentException($"Option {name} needs one of {string.Join(", ", DemoReadingRoads.Tests)}, not \"{text}\".");

    /// <summary>
    /// Both bounds are inclusive. Signs, spaces and group separators are refused, and a number too
    /// big for an int fails to parse, so it gets the same range message.
    /// </summary>
    private static int Int(string name, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= min && value <= max
            ? value
            : throw new ArgumentException($"Option {name} needs a whole number from {min} to {max}, not \"{text}\".");

    /// <summary>
    /// BaseUrlOf decides what counts as a usable address; its null result becomes the error here.
    /// </summary>
    private static string ServerUrl(string name, string text) =>
        ServiceConnection.BaseUrlOf(text)
        ?? throw new ArgumentException($"Option {name} needs an http or https address such as http://127.0.0.1:5080/, not \"{text}\".");

    /// <summary>
    /// The invariant culture makes "1.5" mean one and a half on any machine. The comparison with
    /// zero also rejects NaN, and the finite check rejects infinity, which would never come due.
    /// </summary>
    private static double Seconds(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && double.IsFinite(value)
            ? value
            : throw new ArgumentException($"Option {name} needs a positive number of seconds, not \"{text}\".");
}
