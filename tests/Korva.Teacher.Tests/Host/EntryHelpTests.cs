/*
 * Checks which command lines EntryHelp.TryPrint answers itself. With a help word after one of the
 * entries tested here it writes that entry's usage and returns true; otherwise it returns false
 * and leaves the arguments to be run.
 */
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Host;

public sealed class EntryHelpTests
{
    /// <summary>
    /// The help word may be --help or -h, and may come after other options and file names.
    /// </summary>
    [Theory]
    [InlineData("sheets --help", "usage: sheets ")]
    [InlineData("read-sheets -h", "usage: read-sheets ")]
    [InlineData("read-sheets a.png --csv --help", "usage: read-sheets ")]
    [InlineData("sheet-accuracy --help", "usage: sheet-accuracy ")]
    [InlineData("demo-service --port 0 -h", "usage: demo-service ")]
    [InlineData("camera-soak --help", "usage: camera-soak ")]
    public void A_help_word_after_an_entry_prints_its_usage(string arguments, string start)
    {
        var output = new StringWriter();

        Assert.True(EntryHelp.TryPrint(arguments.Split(' '), output));
        Assert.StartsWith(start, output.ToString());
    }

    [Theory]
    [InlineData("sheets --template 105")]   // no help word: the entry runs
    [InlineData("--help")]                  // the app's own usage
    [InlineData("camera-view --help")]      // takes the app's window options, help included
    [InlineData("sheets")]
    public void Other_arguments_are_left_to_the_entry_or_the_app(string arguments)
    {
        var output = new StringWriter();

        Assert.False(EntryHelp.TryPrint(arguments.Split(' '), output));
        // A false result must also leave the output untouched, or stray text would precede what
        // the entry or app prints.
        Assert.Empty(output.ToString());
    }
}
