using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

public sealed class SheetsCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-sheets-cmd-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("--tempalte 105", "Unknown option: --tempalte")]
    [InlineData("--template 105 --out OUT --colour red", "Unknown option: --colour")]
    [InlineData("--template 105 --out OUT --count 0", "--count needs a whole number of at least 1, not 0.")]
    [InlineData("--template 105 --out OUT --count -3", "--count needs a whole number of at least 1, not -3.")]
    [InlineData("--template 105 --out OUT --seed x", "--seed needs a whole number of at least 0, not x.")]
    [InlineData("--template 105 --out", "--out needs a value.")]
    public void A_mistake_is_named_and_nothing_is_written(string arguments, string message)
    {
        var output = Path.Combine(_folder, "out");
        var errors = new StringWriter();
        var args = new[] { "sheets" }.Concat(arguments.Replace("OUT", output).Split(' ')).ToArray();

        Assert.Equal(2, SheetsCommand.Run(args, TextWriter.Null, errors));
        Assert.Equal(message, errors.ToString().Split(Environment.NewLine)[0]);
        Assert.False(Directory.Exists(output));
    }
}
