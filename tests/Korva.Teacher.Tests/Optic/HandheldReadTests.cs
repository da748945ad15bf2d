using System.Globalization;
using Korva.Sheets.Output;

namespace Korva.Teacher.Tests.Optic;

/// <summary>
/// The reader on frames of a model it was not tuned on (<see cref="HandheldFrames"/>): one frame per sheet,
/// every sheet it reads is read right; the rest are refused (no code found, a doubtful mark), never guessed.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class HandheldReadTests
{
    [Fact]
    public void Sheets_of_another_camera_and_pencil_are_never_read_wrong()
    {
        using var host = new SheetHost();
        var read = 0;
        var taken = 0;
        foreach (var template in new[] { "105", "205", "505" })
        {
            var layout = SheetHost.Layout(template);
            for (var seed = 0; seed < 10; seed++, taken++)
            {
                var code = FmtCodes.Test(template, "A", examId: 5000 + seed);
                var (frame, number, answers) = HandheldFrames.Take(layout, code, seed * 31 + int.Parse(template, CultureInfo.InvariantCulture));
                using (frame)
                {
                    host.Reader.CurrentExam = null;
                    host.Start(code);
                    if (!host.Read(frame, times: 1))
                        continue;
                    read++;
                    Assert.Equal(answers, host.Reader.CurrentExam!.studentAnswer);
                    Assert.Equal(number, host.Reader.StudentNo);
                }
            }
        }
        Assert.True(read >= taken / 3, $"only {read} of {taken} read");
    }
}
