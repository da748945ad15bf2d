/*
 * Runs the sheet-accuracy command in process and checks its exit code, its result tables and the
 * sheets it keeps. The command either makes the sheets it reads (--profiles, --templates,
 * --families) or scores folders of photos against their truth files (--folder). The tests split
 * table rows at the bars: cell 1 is the row's name, 2 the sheets, 3 those read, 4 the exact ones,
 * 5 the wrong ones and 6 those not read. Folder tests change the truth and not the photos, so the
 * effect on the score is known beforehand.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Korva.Sheets.Output;
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

[Collection(EngineAppCollection.Name)]
public sealed class SheetAccuracyCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with an empty folder of its
    /// own.
    /// </summary>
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
        // Skip drops the heading row. A row begins with a bar, so splitting leaves an empty cell 0
        // and the name in cell 1.
        var rows = output.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Skip(1)
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToDictionary(c => c[1]);
        // Rows keep the order in which the profiles were given, with the total last.
        Assert.Equal(["erasures", "turned", "all"], rows.Keys);
        foreach (var (profile, cells) in rows.Where(r => r.Key != "all"))
        {
            // Cell 4 holds more than the count, so just the part before the first space is parsed.
            var (sheets, read, exact, wrong) = (int.Parse(cells[2]), int.Parse(cells[3]), int.Parse(cells[4].Split(' ')[0]), int.Parse(cells[5]));
            var notRead = int.Parse(Regex.Match(cells[6], @"^\d+").Value);
            // One template with a count of 4 makes four sheets per profile, and each is either
            // read or not read.
            Assert.Equal((4, sheets), (sheets, read + notRead));
            Assert.Equal(read - exact, wrong);
            var kept = Path.Combine(_folder, profile);
            // A profile whose sheets were all read exactly may have no folder, which counts as
            // none kept.
            var keptCount = Directory.Exists(kept) ? SheetBatch.ReadTruth(kept).Count : 0;
            Assert.Equal(sheets - exact, keptCount);
            if (keptCount == 0)
                continue;
            // What was read of each kept sheet: not read, or read other than its truth.
            var reads = File.ReadLines(Path.Combine(kept, "read.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            // Truths and reads are paired by position, so both files must list the sheets in the
            // same order.
            foreach (var (truth, line) in SheetBatch.ReadTruth(kept).Zip(reads))
            {
                Assert.True(File.Exists(Path.Combine(kept, truth.File)));
                Assert.True(line.TryGetProperty("error", out _) || line.GetProperty("answers").GetString() != truth.Answers
                    || line.GetProperty("studentNumber").GetString() != truth.StudentNumber || line.GetProperty("booklet").GetString() != truth.Booklet);
            }
        }
        // Two profiles of four sheets each.
        Assert.Equal("8", rows["all"][2]);
    }

    [Fact]
    public void A_folder_of_photos_is_scored_against_its_truth_and_a_read_that_differs_is_wrong()
    {
        var right = Path.Combine(_folder, "right");
        var altered = Path.Combine(_folder, "altered");
        SheetBatch.WriteFmt(Korva.Sheets.Pages.Fmt.FmtSheetLayout.Load(Path.Combine(AppContext.BaseDirectory, "Data", "FMT", "205.txt")), right, 3, seed: 11, photographed: true);
        Directory.CreateDirectory(altered);
        foreach (var file in Directory.GetFiles(right, "*.png"))
            File.Copy(file, Path.Combine(altered, Path.GetFileName(file)));
        // The same photos, each truth claiming another first answer.
        File.WriteAllLines(Path.Combine(altered, SheetBatch.TruthFileName), File.ReadLines(Path.Combine(right, SheetBatch.TruthFileName))
            .Select(l => Regex.Replace(l, "\"answers\":\"(.)", m => $"\"answers\":\"{(m.Groups[1].Value == "A" ? "B" : "A")}")));

        var output = new StringWriter();
        // The exit code is 0 even though the altered folder scores wrong reads: a poor score is a
        // result, not a failure of the command.
        Assert.Equal(0, SheetAccuracyCommand.Run(["sheet-accuracy", "--folder", right, "--folder", altered, "--threads", "2"], output, TextWriter.Null));

        var rows = output.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Skip(1)
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToDictionary(c => c[1]);
        Assert.Equal(["right", "altered", "all"], rows.Keys);
        var read = int.Parse(rows["right"][3]);
        // Some sheets have to be read, or the comparison of wrong counts below would show nothing.
        Assert.True(read >= 2, $"{read} of 3 read");
        // The same photos are read alike in both folders, so each read that is right against the
        // true answers is wrong against the altered ones: with 3 read, 0 wrong and 3 wrong.
        Assert.Equal(("0", read.ToString()), (rows["right"][5], rows["altered"][5]));
        Assert.Contains($"altered{Path.DirectorySeparatorChar}sheet_001.png: Q1 ", output.ToString());
    }

    [Fact]
    public void A_doubt_is_right_when_read_as_one_of_its_listed_answers_and_wrong_otherwise()
    {
        var photos = Path.Combine(_folder, "photos");
        SheetBatch.WriteFmt(Korva.Sheets.Pages.Fmt.FmtSheetLayout.Load(Path.Combine(AppContext.BaseDirectory, "Data", "FMT", "205.txt")), photos, 2, seed: 11, photographed: true);
        // Camel case gives the property names that the truth file uses, such as "answers".
        var json = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        // Question 1 made a doubt, once listing what the sheet shows and once listing two other answers.
        foreach (var (name, listsTheMark) in new[] { ("listed", true), ("unlisted", false) })
        {
            var dir = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
            foreach (var file in Directory.GetFiles(photos, "*.png"))
                File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            File.WriteAllLines(Path.Combine(dir, SheetBatch.TruthFileName), SheetBatch.ReadTruth(photos).Select(t =>
            {
                var shown = t.Answers[0];
                // Two letters the sheet does not show: for a shown A these are B and C, so the
                // listed doubt is A/B and the unlisted one B/C.
                var others = "ABCDO".Where(c => c != shown).Take(2).ToArray();
                var reads = listsTheMark ? $"{shown}/{others[0]}" : $"{others[0]}/{others[1]}";
                // Just the first answer becomes a question mark, so ACDB turns into ?CDB, and
                // Doubts says what it may be read as.
                return JsonSerializer.Serialize(t with { Answers = "?" + t.Answers[1..], Doubts = $"Q1={reads}" }, json);
            }));
        }

        var output = new StringWriter();
        Assert.Equal(0, SheetAccuracyCommand.Run(
            ["sheet-accuracy", "--folder", photos, "--folder", Path.Combine(_folder, "listed"), "--folder", Path.Combine(_folder, "unlisted"), "--threads", "2"],
            output, TextWriter.Null));

        var rows = output.ToString().Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Skip(1)
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToDictionary(c => c[1]);
        var read = rows["photos"][3];
        // With no sheet read, the equal counts below would hold without testing a doubt.
        Assert.NotEqual("0", read);
        // Read the same way in all three folders: exact where the doubt lists the read, wrong where it does not.
        Assert.Equal((read, read, "0"), (rows["photos"][4].Split(' ')[0], rows["listed"][4].Split(' ')[0], rows["unlisted"][4].Split(' ')[0]));
        // The unlisted doubt makes each read sheet wrong, while the listed one makes none wrong.
        Assert.Equal(("0", read), (rows["listed"][5], rows["unlisted"][5]));
        Assert.Contains($"unlisted{Path.DirectorySeparatorChar}sheet_001.png: Q1 doubt read ", output.ToString());
    }

    [Fact]
    public void Each_family_gets_its_own_table_over_every_design_it_prints()
    {
        var output = new StringWriter();
        Assert.Equal(0, SheetAccuracyCommand.Run(["sheet-accuracy", "--families", "classic,varsel", "--profiles", "clean", "--count", "1", "--threads", "2"],
            output, TextWriter.Null));

        var text = output.ToString();
        foreach (var family in new[] { "classic", "varsel" })
        {
            // Cuts out one family's table, from after its heading to the next blank line. The 2
            // skips the colon and the line break.
            var table = text[(text.IndexOf(family + ":\n", StringComparison.Ordinal) + family.Length + 2)..].Split("\n\n")[0];
            var rows = table.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal)).Skip(1)
                .Select(l => l.Split('|', StringSplitOptions.TrimEntries)).ToDictionary(c => c[1]);
            Assert.Equal(["clean", "all"], rows.Keys);
            // One sheet of every printed classic code or form; nothing read is read wrong.
            Assert.Equal(family == "classic" ? Korva.Sheets.Pages.Classic.ClassicPageDesigns.All.Count : 4, int.Parse(rows["all"][2]));
            Assert.Equal("0", rows["all"][5]);
        }
        // The list of wrong reads is left out altogether when neither family has one.
        Assert.DoesNotContain("Wrong reads", text);
    }

    [Theory]
    [InlineData("--profiles", "nowhere")]
    [InlineData("--templates", "999")]
    [InlineData("--count", "0")]
    [InlineData("--threads", "0")]
    [InlineData("--folder", "/nowhere")]
    [InlineData("--families", "fmt,omr")]
    public void Bad_options_exit_with_usage(string option, string value)
    {
        var errors = new StringWriter();
        // Exit code 2 tells a refused command line from a finished run, which gives 0, and the
        // usage goes to the error writer, not the output.
        Assert.Equal(2, SheetAccuracyCommand.Run(["sheet-accuracy", option, value], TextWriter.Null, errors));
        Assert.Contains("usage: sheet-accuracy", errors.ToString());
    }
}
