using System.Text.Json;
using Korva.Sheets.Output;
using Korva.Sheets.Pages.Fmt;
using Korva.Teacher.Host;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Optic;

[Collection(EngineAppCollection.Name)]
public sealed class ReadSheetsCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-read-sheets-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_folder_is_read_in_order_with_one_line_per_image_and_graded_with_a_key()
    {
        var sheets = Path.Combine(_folder, "sheets");
        var truths = SheetBatch.WriteFmt(SheetRig.Layout("205"), sheets, 3, seed: 11, photographed: true);
        using (var noise = new Mat(480, 640, MatType.CV_8UC3))
        {
            Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
            noise.SaveImage(Path.Combine(sheets, "zz_noise.png"));
        }
        var key = truths[0].Answers.Replace('O', 'A');

        var output = new StringWriter();
        var code = ReadSheetsCommand.Run(["read-sheets", sheets, "--key", key, "--threads", "2", "--data", Path.Combine(_folder, "data")], output, TextWriter.Null);

        Assert.Equal(0, code);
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
        Assert.Equal("no code", lines[3].GetProperty("error").GetString());
        Assert.False(lines[3].TryGetProperty("answers", out _));
    }

    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--key")]
    public void Bad_options_and_missing_paths_exit_with_usage(string option)
    {
        var errors = new StringWriter();
        Assert.Equal(2, ReadSheetsCommand.Run(["read-sheets", _folder, option], TextWriter.Null, errors));
        Assert.Equal(2, ReadSheetsCommand.Run(["read-sheets", Path.Combine(_folder, "nothing-here")], TextWriter.Null, errors));
        Assert.Contains("read-sheets", errors.ToString());
    }
}
