/*
 * Runs the sheets command in this process with captured writers and checks its exit code, its text
 * and what it leaves on disk. A mistaken argument must end in code 2 before the output folder
 * exists, a folder that cannot be made in code 1, and a good run in code 0. The good runs are then
 * judged by reading back the truth records, one photo and the printed lines.
 */
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

public sealed class SheetsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every case has a folder of its own and Dispose
    /// removes whatever the command wrote into it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-sheets-cmd-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("--tempalte 105", "Unknown option: --tempalte")]
    [InlineData("--template 105 --out OUT --colour red", "Unknown option: --colour")]
    [InlineData("--template 105 --out OUT --count 0", "--count needs a whole number of at least 1, not 0.")]
    [InlineData("--template 105 --out OUT --count -3", "--count needs a whole number of at least 1, not -3.")]
    [InlineData("--template 105 --out OUT --seed x", "--seed needs a whole number of at least 0, not x.")]
    [InlineData("--template 105 --out", "--out needs a value.")]
    [InlineData("--template 105 --out OUT --profile foggy", "No profile foggy. Profiles: default, flat, clean, dark-desk, white-desk, turned, tilted, blurred, sharpened, erasures, small-far, uneven-light, classroom, phone-upright, phone, webcam, webcam-hard, classroom-phone, hand-flat, classroom-phone-hard.")]
    public void A_mistake_is_named_and_nothing_is_written(string arguments, string message)
    {
        // This path is only named here, not created, so finding it later would mean the command
        // made it.
        var output = Path.Combine(_folder, "out");
        var errors = new StringWriter();
        // Replace is case-sensitive: it swaps OUT and leaves the --out option alone. The split is
        // on plain spaces, so the temp path must hold none.
        var args = new[] { "sheets" }.Concat(arguments.Replace("OUT", output).Split(' ')).ToArray();

        Assert.Equal(2, SheetsCommand.Run(args, TextWriter.Null, errors));
        // Only the first line must match, which leaves the command free to print more below it.
        Assert.Equal(message, errors.ToString().Split(Environment.NewLine)[0]);
        Assert.False(Directory.Exists(output));
    }

    public static TheoryData<string> Unmakeable => new()
    {
        "FILE/sheets",          // under a file
        "FILE",                 // a file already
        "/proc/korva-sheets",   // where nobody may write
    };

    [Theory]
    [MemberData(nameof(Unmakeable))]
    public void An_output_folder_that_cannot_be_made_is_named_with_the_reason(string folder)
    {
        // The file has to exist before the run: the FILE cases need it as the obstacle, and the
        // /proc case holds no placeholder and ignores it.
        var file = Path.Combine(_folder, "a-file");
        File.WriteAllText(file, "");
        var output = folder.Replace("FILE", file);
        var errors = new StringWriter();

        Assert.Equal(1, SheetsCommand.Run(["sheets", "--template", "105", "--out", output], TextWriter.Null, errors));
        // The reason after the colon is left open, as it differs with the obstacle.
        Assert.StartsWith($"The output folder {output} cannot be created: ", errors.ToString());
    }

    [Fact]
    public void A_profile_makes_its_photos_and_names_itself_in_the_truth()
    {
        var folder = Path.Combine(_folder, "dark");
        var output = new StringWriter();
        Assert.Equal(0, SheetsCommand.Run(["sheets", "--template", "105", "--out", folder, "--count", "2", "--profile", "dark-desk"], output, TextWriter.Null));

        var truths = Korva.Sheets.Output.SheetBatch.ReadTruth(folder);
        Assert.All(truths, t => Assert.Equal("dark-desk", t.Profile));
        // ImRead gives an empty Mat when it cannot load a file, so the size check below also shows
        // that the photo named in the truth exists and decodes.
        using var frame = OpenCvSharp.Cv2.ImRead(Path.Combine(folder, truths[0].File));
        Assert.Equal(new OpenCvSharp.Size(640, 480), frame.Size());
        Assert.Contains("(dark-desk: desks from mid grey to black)", output.ToString());
    }

    [Fact]
    public void A_long_run_shows_its_progress()
    {
        var output = new StringWriter();
        Assert.Equal(0, SheetsCommand.Run(["sheets", "--template", "105", "--out", Path.Combine(_folder, "many"), "--count", "20"], output, TextWriter.Null));

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Twenty sheets give ten progress lines, from "  2 / 20 sheets" to "  20 / 20 sheets".
        // Dropping empty entries above matters: the text after the last line break would otherwise
        // count as the last line.
        Assert.Equal([.. Enumerable.Range(1, 10).Select(i => $"  {2 * i} / 20 sheets")], lines[..^1]);
        Assert.StartsWith("Wrote 20 sheets", lines[^1]);
    }
}
