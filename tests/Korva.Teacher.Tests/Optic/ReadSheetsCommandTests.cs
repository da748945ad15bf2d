using System.Text.Json;
using Korva.Sheets.Output;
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
        var truths = SheetBatch.WriteFmt(SheetHost.Layout("205"), sheets, 3, seed: 11, photographed: true);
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

    [Fact]
    public async Task With_a_server_each_sheet_is_graded_with_its_test_key()
    {
        var server = new Korva.DemoService.DemoServer();
        var url = await server.StartAsync(0, Path.Combine(_folder, "demo"));
        try
        {
            const string code = "0340200000410100000001051010";
            var sheets = Path.Combine(_folder, "sheets");
            var truths = SheetBatch.WriteFmt(SheetHost.Layout("105"), sheets, 2, seed: 5, photographed: true, _ => code);
            using var http = new HttpClient();
            var test = JsonDocument.Parse(await http.GetStringAsync($"{url}MobilService/GetTestByQr?qrKodu={code}&ogrenciId=1&programId=7&k12Seviye=8")).RootElement;
            var key = test.GetProperty("CevapAnahtari").GetString()!;

            var output = new StringWriter();
            var exit = await Task.Run(() => ReadSheetsCommand.Run(["read-sheets", sheets, "--server", url, "--data", Path.Combine(_folder, "data")], output, TextWriter.Null));

            Assert.Equal(0, exit);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            for (var i = 0; i < truths.Count; i++)
            {
                var answers = truths[i].Answers;
                Assert.Equal(answers, lines[i].GetProperty("answers").GetString());
                Assert.Equal(answers.Zip(key).Count(p => p.First == p.Second), lines[i].GetProperty("correct").GetInt32());
                Assert.Equal(answers.Count(c => c == 'O'), lines[i].GetProperty("empty").GetInt32());
            }
        }
        finally
        {
            await server.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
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
