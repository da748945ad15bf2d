/*
 * Runs the read-sheets command in process on folders of generated images and checks its exit code,
 * its error text and the JSON lines it writes, one per image. Each test writes its images below a
 * temporary folder, which Dispose deletes, and passes a StringWriter where the console would be.
 * Lines follow the file names, so prefixes such as a_, b_ and zz_ decide where a result is
 * expected. One test skips the command and calls ParallelSheetReads directly, to make chosen reads
 * throw.
 */
using System.Text.Json;
using Korva.Sheets.Output;
using Korva.Teacher.Host;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

[Collection(EngineAppCollection.Name)]
public sealed class ReadSheetsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-read-sheets-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_folder_is_read_in_order_with_one_line_per_image_and_graded_with_a_key()
    {
        var sheets = Path.Combine(_folder, "sheets");
        var truths = SheetBatch.WriteFmt(SheetHost.Layout("205"), sheets, 3, seed: 11, photographed: true);
        using (var noise = new Mat(480, 640, MatType.CV_8UC3))
        {
            // Noise holds neither a code nor a marked form. The zz_ in its name sorts it after the
            // three sheets, so its line is the fourth.
            Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
            noise.SaveImage(Path.Combine(sheets, "zz_noise.png"));
        }
        // The key is the first sheet's own answers with each blank 'O' turned into 'A'. Its marked
        // answers are then all right and its blanks are not, so 40 answers with 3 blanks would
        // give 37 correct.
        var key = truths[0].Answers.Replace('O', 'A');

        var output = new StringWriter();
        // Two threads may finish out of order, yet the lines below are compared by position, so
        // the output has to keep the order of the files.
        var code = ReadSheetsCommand.Run(["read-sheets", sheets, "--key", key, "--threads", "2", "--data", Path.Combine(_folder, "data")], output, TextWriter.Null);

        Assert.Equal(0, code);
        // The documents are not disposed, because a RootElement can be read only while its
        // document is alive.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, lines.Count);
        for (var i = 0; i < truths.Count; i++)
        {
            Assert.EndsWith(truths[i].File, lines[i].GetProperty("file").GetString());
            Assert.Equal(truths[i].StudentNumber, lines[i].GetProperty("studentNumber").GetString());
            Assert.Equal(truths[i].Booklet, lines[i].GetProperty("booklet").GetString());
            Assert.Equal(truths[i].Answers, lines[i].GetProperty("answers").GetString());
        }
        var blanks = truths[0].Answers.Count(c => c == 'O');
        Assert.Equal(truths[0].Answers.Length - blanks, lines[0].GetProperty("correct").GetInt32());
        Assert.Equal(SheetBatchReader.NeitherFound, lines[3].GetProperty("error").GetString());
        // A refused image has no answers property at all, as opposed to one with a null value.
        Assert.False(lines[3].TryGetProperty("answers", out _));
    }

    [Fact]
    public void A_refusal_names_the_family_the_image_shows()
    {
        var sheets = Path.Combine(_folder, "sheets");
        // Written flat and not photographed, so the code lies upright and the smudge can be placed
        // with plain arithmetic.
        SheetBatch.WriteFmt(SheetHost.Layout("205"), sheets, 1, seed: 12, photographed: false);
        var fmt = Directory.GetFiles(sheets, "*.png").Single();
        using (var image = Cv2.ImRead(fmt))
        {
            // The code's data smudged away, its finder squares kept: a sheet with a code that does not read.
            using var grey = image.CvtColor(ColorConversionCodes.BGR2GRAY);
            // The decoder is given one grey byte per pixel, row after row, which is what Gray8
            // stands for below.
            var bytes = new byte[grey.Rows * grey.Cols];
            grey.AsSpan<byte>().CopyTo(bytes);
            var code = new ZXing.BarcodeReaderGeneric().Decode(new ZXing.RGBLuminanceSource(bytes, grey.Cols, grey.Rows, ZXing.RGBLuminanceSource.BitmapFormat.Gray8));
            Assert.NotNull(code);
            // Upright on the page: the quarter of the symbol beyond its centre, away from the three finders.
            var (bottomLeft, topRight) = (code.ResultPoints[0], code.ResultPoints[2]);
            var span = topRight.X - bottomLeft.X;
            // The middle of the line between the two finders is the symbol's centre. With finders
            // at (100, 200) and (200, 100) the span is 100 and the centre (150, 150); the smudge
            // starts at (140, 140) and is 90 wide and high, so it covers the lower right quarter
            // and leaves the finders alone.
            var from = new Point((int)((bottomLeft.X + topRight.X) / 2 - 0.1 * span), (int)((bottomLeft.Y + topRight.Y) / 2 - 0.1 * span));
            Cv2.Rectangle(image, new Rect(from, new Size((int)(0.9 * span), (int)(0.9 * span))), Scalar.All(140), -1);
            // The undamaged picture has to go, or it would be read as well and add a line of its
            // own.
            File.Delete(fmt);
            image.SaveImage(Path.Combine(sheets, "a_fmt.png"));
        }
        // A marked form whose one exam id bit is rubbed out names no test.
        var form = Korva.Sheets.Pages.Varsel.VarselSheetForm.Form17;
        using (var page = Korva.Sheets.Pages.Varsel.VarselPageRenderer.Render(form, 100001, StudentFills.ForVarsel(form, new Random(3))))
        {
            var area = Korva.Sheets.Pages.Varsel.VarselPageRenderer.ReadArea(form);
            // One grid cell is the read area's width divided by its columns. The white square
            // covers the cell in column 1 of the exam id row, which leaves the form's markers
            // intact.
            var unit = area.Width / form.Cols;
            var bit = page.ToPx(area.X + unit, area.Y + Korva.Sheets.Pages.Varsel.VarselSheetForm.ExamIdRow * unit);
            Cv2.Rectangle(page.Image, new Rect((int)bit.X, (int)bit.Y, (int)page.ToPx(unit), (int)page.ToPx(unit)), Scalar.All(255), -1);
            page.Image.SaveImage(Path.Combine(sheets, "b_varsel.png"));
        }
        using (var paper = new Mat(480, 640, MatType.CV_8UC3, Scalar.All(235)))
            paper.SaveImage(Path.Combine(sheets, "c_paper.png"));

        var output = new StringWriter();
        ReadSheetsCommand.Run(["read-sheets", sheets, "--threads", "1", "--data", Path.Combine(_folder, "data")], output, TextWriter.Null);

        // A line without an error is passed on whole, so if an image is read after all, the failed
        // assertion shows what was read.
        var errors = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.TryGetProperty("error", out var e) ? e.GetString() : l).ToList();
        // One error for each file, in the order a_fmt, b_varsel, c_paper.
        Assert.Equal(["no code", "marked form not read: no exam id", SheetBatchReader.NeitherFound], errors);
    }

    [Fact]
    public void A_marked_form_far_off_in_a_large_photo_is_read_at_the_photos_size()
    {
        var sheets = Directory.CreateDirectory(Path.Combine(_folder, "sheets")).FullName;
        var form = Korva.Sheets.Pages.Varsel.VarselSheetForm.Form31;
        var fill = StudentFills.ForVarsel(form, new Random(8));
        // Equal lower and upper bounds fix the coverage at 0.2, so the sheet is small in each run,
        // whatever the seed.
        var settings = Korva.Sheets.Photo.PhotoSettings.Clean with { FrameWidth = 1280, FrameHeight = 960, MinCoverage = 0.2, MaxCoverage = 0.2 };
        using (var page = Korva.Sheets.Pages.Varsel.VarselPageRenderer.Render(form, 104321, fill))
        using (var photo = SheetHost.Photograph(page, fill.Seed, settings))
        {
            photo.SaveImage(Path.Combine(sheets, "far.png"));
            // Scaled to a camera frame, its markers are a few pixels and the form is not found.
            using var frame = photo.Resize(new Size(640, 480), 0, 0, InterpolationFlags.Area);
            using var reader = new Korva.Teacher.Optic.Varsel.VarselSheetReader();
            using var judge = Korva.Teacher.Optic.Steps.MarkJudge.ForMarkerSheets();
            // Shows that the photo really needs its full size: reduced to 640 x 480 the same
            // picture gives no form, so the command can succeed only by reading it larger.
            Assert.Null(reader.Read(frame, judge));
        }

        var output = new StringWriter();
        ReadSheetsCommand.Run(["read-sheets", sheets, "--threads", "1", "--data", Path.Combine(_folder, "data")], output, TextWriter.Null);

        // One image gives one line, so the whole output parses as a single JSON object; a second
        // line would make Parse throw.
        var line = JsonDocument.Parse(output.ToString().Trim()).RootElement;
        Assert.Equal((104321, fill.StudentNumber, fill.CanonicalAnswers),
            (line.GetProperty("examId").GetInt32(), line.GetProperty("studentNumber").GetString(), line.GetProperty("answers").GetString()));
    }

    [Fact]
    public async Task With_a_server_each_sheet_is_graded_with_its_test_key()
    {
        var server = new Korva.DemoService.DemoServer();
        var url = await server.StartAsync(0, Path.Combine(_folder, "demo"));
        try
        {
            const string code = "0340200000410100000001051010";
            var sheets = Path.Combine(_folder, "sheets");
            // The last argument gives each sheet the same code, so the single key fetched below is
            // right for both.
            var truths = SheetBatch.WriteFmt(SheetHost.Layout("105"), sheets, 2, seed: 5, photographed: true, _ => code);
            using var http = new HttpClient();
            // Fetches the key straight from the service, so the expected score does not depend on
            // how the command gets it.
            var test = JsonDocument.Parse(await http.GetStringAsync($"{url}MobilService/GetTestByQr?qrKodu={code}&ogrenciId=1&programId=7&k12Seviye=8")).RootElement;
            var key = test.GetProperty("CevapAnahtari").GetString()!;

            var output = new StringWriter();
            // Run returns only when the sheets are done, so it is sent to a pool thread and the
            // test awaits it instead of blocking.
            var exit = await Task.Run(() => ReadSheetsCommand.Run(["read-sheets", sheets, "--server", url, "--data", Path.Combine(_folder, "data")], output, TextWriter.Null));

            Assert.Equal(0, exit);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            for (var i = 0; i < truths.Count; i++)
            {
                var answers = truths[i].Answers;
                Assert.Equal(answers, lines[i].GetProperty("answers").GetString());
                // Answers and key are compared place by place; for "ABO" against "ACB" only the
                // first pair agrees and the count is 1.
                Assert.Equal(answers.Zip(key).Count(p => p.First == p.Second), lines[i].GetProperty("correct").GetInt32());
                Assert.Equal(answers.Count(c => c == 'O'), lines[i].GetProperty("empty").GetInt32());
            }
        }
        finally
        {
            await server.StopAsync();
            // Has to happen before Dispose deletes the folder, since pooled connections can keep
            // the database below it open.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }

    [Fact]
    public void Broken_tiny_huge_and_good_files_each_get_a_line_and_the_run_goes_on()
    {
        var sheets = Path.Combine(_folder, "mixed");
        var truths = SheetBatch.WriteFmt(SheetHost.Layout("105"), sheets, 2, seed: 3, photographed: true);
        // Takes width before height, as the error texts do, while the Mat constructor wants rows
        // first, so the two are swapped.
        void Save(string name, int width, int height)
        {
            using var image = new Mat(height, width, MatType.CV_8UC3, Scalar.All(200));
            image.SaveImage(Path.Combine(sheets, name));
        }
        // One long side does not help: 1 x 481 and 20000 x 20 are both refused for their short
        // side.
        Save("a_sliver.png", 1, 481);
        Save("b_strip.png", 20000, 20);
        Save("c_dot.bmp", 3, 3);
        // Begins as a PNG does and breaks off, so the file extension and the first bytes alone
        // don't make it an image.
        File.WriteAllBytes(Path.Combine(sheets, "d_broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        File.WriteAllText(Path.Combine(sheets, "e_text.jpg"), "not a photo at all");
        File.WriteAllBytes(Path.Combine(sheets, "f_empty.png"), []);
        // A header that claims 30000 x 30000 pixels: refused before anything is decoded.
        var huge = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(huge, 0);
        // A PNG holds its width at byte 16 and its height at byte 20, high byte first. The file
        // ends after 33 bytes with no pixel data, so the refusal can rest only on the claimed
        // size.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 30000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 30000);
        File.WriteAllBytes(Path.Combine(sheets, "g_huge.png"), huge);
        // A large photo of the first sheet: decoded reduced, read as the sheet it shows.
        using (var first = Cv2.ImRead(Path.Combine(sheets, truths[0].File)))
        using (var large = first.Resize(new Size(6400, 4800), 0, 0, InterpolationFlags.Cubic))
            large.SaveImage(Path.Combine(sheets, "h_large.jpg"), new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));

        var output = new StringWriter();
        var exit = ReadSheetsCommand.Run(["read-sheets", sheets, "--threads", "3", "--data", Path.Combine(_folder, "data")], output, TextWriter.Null);

        Assert.Equal(0, exit);
        // Keyed by file name; ToDictionary throws on a repeated key, so a file reported twice
        // fails the test here.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)
            .ToDictionary(l => Path.GetFileName(l.GetProperty("file").GetString()!));
        // Null means that the line has no error; a file without a line throws because its key is
        // missing.
        string? Error(string file) => lines[file].TryGetProperty("error", out var e) ? e.GetString() : null;
        // Two generated sheets and the eight files from a_sliver to h_large.
        Assert.Equal(10, lines.Count);
        Assert.Equal("image too small for a sheet (1 x 481)", Error("a_sliver.png"));
        Assert.Equal("image too small for a sheet (20000 x 20)", Error("b_strip.png"));
        Assert.Equal("image too small for a sheet (3 x 3)", Error("c_dot.bmp"));
        Assert.Equal("not an image", Error("d_broken.png"));
        Assert.Equal("not an image", Error("e_text.jpg"));
        Assert.Equal("not an image", Error("f_empty.png"));
        Assert.Equal("image too large (30000 x 30000)", Error("g_huge.png"));
        // The enlarged photo is checked against the first sheet's truth, since it is a picture of
        // that sheet.
        foreach (var (file, truth) in new[] { (truths[0].File, truths[0]), (truths[1].File, truths[1]), ("h_large.jpg", truths[0]) })
        {
            Assert.Null(Error(file));
            Assert.Equal(truth.Answers, lines[file].GetProperty("answers").GetString());
        }
    }

    [Fact]
    public void A_read_that_throws_is_a_line_with_its_error_and_the_others_are_read()
    {
        // Reads 3, 10, 17, 24, 31 and 38 throw. The last function turns the exception into a
        // result for the same index, so the list keeps its 40 entries in order and the other 34
        // have no error.
        var results = ParallelSheetReads.Run(40, 4, _ => null,
            (i, _) => i % 7 == 3 ? throw new InvalidOperationException($"bad {i}") : new SheetReadResult($"f{i}", null, null, null, null, 0),
            (i, e) => new SheetReadResult($"f{i}", null, null, null, null, 0, e.Message));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"f{i}"), results.Select(r => r.file));
        Assert.All(results, (r, i) => Assert.Equal(i % 7 == 3 ? $"bad {i}" : null, r.error));
    }

    [Fact]
    public void An_empty_folder_says_so_and_a_thread_count_of_zero_is_a_clear_error()
    {
        var empty = Directory.CreateDirectory(Path.Combine(_folder, "empty")).FullName;
        var errors = new StringWriter();
        // Exit code 1 means that the arguments were fine but there was nothing to read; the folder
        // is named first, then the run as a whole.
        Assert.Equal(1, ReadSheetsCommand.Run(["read-sheets", empty, "--data", Path.Combine(_folder, "data")], TextWriter.Null, errors));
        Assert.Contains($"{empty} holds no images or videos", errors.ToString());
        Assert.Contains("no images or videos to read", errors.ToString());

        foreach (var threads in new[] { "0", "-2", "many" })
        {
            // A new writer for each value, because StartsWith would otherwise see the text of the
            // round before.
            errors = new StringWriter();
            // The folder is the same empty one, yet the code is 2 and not 1, so the thread count
            // is checked before the lack of images is reported.
            Assert.Equal(2, ReadSheetsCommand.Run(["read-sheets", empty, "--threads", threads], TextWriter.Null, errors));
            Assert.StartsWith($"read-sheets: --threads needs a whole number of at least 1, not {threads}", errors.ToString());
        }
    }

    /// <summary>
    /// The first option is unknown; the second is a real one that stands last and so lacks its
    /// value.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--key")]
    public void Bad_options_and_missing_paths_exit_with_usage(string option)
    {
        var errors = new StringWriter();
        // The folder exists, so the option alone causes the 2; in the next call the options are
        // fine and the path is what is missing.
        Assert.Equal(2, ReadSheetsCommand.Run(["read-sheets", _folder, option], TextWriter.Null, errors));
        Assert.Equal(2, ReadSheetsCommand.Run(["read-sheets", Path.Combine(_folder, "nothing-here")], TextWriter.Null, errors));
        Assert.Contains("read-sheets", errors.ToString());
    }
}
