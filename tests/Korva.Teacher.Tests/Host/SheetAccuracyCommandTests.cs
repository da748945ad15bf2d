using System.Text.Json;
using System.Text.RegularExpressions;
using Korva.Sheets.Output;
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

[Collection(EngineAppCollection.Name)]
public sealed class SheetAccuracyCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-accuracy-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_table_counts_each_profile_and_the_kept_sheets_show_every_sheet_not_read_exactly()
    {
        var output = new StringWriter();
        var exit = SheetAccuracyCommand.Run(
            ["sheet-accuracy", "--profiles", "erasures,turned", "--templates", "105", "--count", "4", "--threads", "2", "--keep", _folder],
            output, TextWriter.Null);

        Assert.Equal(0, exit);
        var rows = output.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Skip(1)
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToDictionary(c => c[1]);
        Assert.Equal(["erasures", "turned", "all"], rows.Keys);
        foreach (var (profile, cells) in rows.Where(r => r.Key != "all"))
        {
            var (sheets, read, exact, wrong) = (int.Parse(cells[2]), int.Parse(cells[3]), int.Parse(cells[4].Split(' ')[0]), int.Parse(cells[5]));
            var notRead = int.Parse(Regex.Match(cells[6], @"^\d+").Value);
            Assert.Equal((4, sheets), (sheets, read + notRead));
            Assert.Equal(read - exact, wrong);
            var kept = Path.Combine(_folder, profile);
            var keptCount = Directory.Exists(kept) ? SheetBatch.ReadTruth(kept).Count : 0;
            Assert.Equal(sheets - exact, keptCount);
            if (keptCount == 0)
                continue;
            // What was read of each kept sheet: not read, or read other than its truth.
            var reads = File.ReadLines(Path.Combine(kept, "read.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            foreach (var (truth, line) in SheetBatch.ReadTruth(kept).Zip(reads))
            {
                Assert.True(File.Exists(Path.Combine(kept, truth.File)));
                Assert.True(line.TryGetProperty("error", out _) || line.GetProperty("answers").GetString() != truth.Answers
                    || line.GetProperty("studentNumber").GetString() != truth.StudentNumber || line.GetProperty("booklet").GetString() != truth.Booklet);
            }
        }
        Assert.Equal("8", rows["all"][2]);
    }

    [Theory]
    [InlineData("--profiles", "nowhere")]
    [InlineData("--templates", "999")]
    [InlineData("--count", "0")]
    [InlineData("--threads", "0")]
    public void Bad_options_exit_with_usage(string option, string value)
    {
        var errors = new StringWriter();
        Assert.Equal(2, SheetAccuracyCommand.Run(["sheet-accuracy", option, value], TextWriter.Null, errors));
        Assert.Contains("usage: sheet-accuracy", errors.ToString());
    }
}
