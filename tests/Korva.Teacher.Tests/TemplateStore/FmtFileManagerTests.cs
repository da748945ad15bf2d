/*
 * Checks how FmtFileManager turns a stored template file into a template object and how it picks
 * the template name for a QR code. A test first builds a host with the shipped templates it needs,
 * then calls the static CopyFMTFiles to fill the store, and may overwrite a file with SetStored
 * before LoadFmt reads it. The manager keeps state between calls: fmtRaw and currentFmtDto follow
 * the last load, and wrongFmts steers TemplateNameFor.
 */
using Korva.Forms.Qr;
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Tests.TemplateStore;

[Collection(EngineAppCollection.Name)]
public class FmtFileManagerTests
{
    private const string Code = "0120200000456700012341051010";

    [Fact]
    public void Load_gives_a_fresh_template_each_time_and_repeated_lines_count_once()
    {
        using var host = new RefreshHost("105");
        FmtFileManager.CopyFMTFiles(null);
        var lines = File.ReadAllLines(RefreshHost.ShippedTemplate("105"));
        // Appends copies of two panel lines. The checks below expect fmtRaw to equal the untouched
        // lines, so repeats are dropped and the order of first appearance stays.
        host.SetStored("105", string.Join("\r\n", [.. lines, lines[1], lines[4]]));

        var first = host.Manager.LoadFmt("105")!;
        var second = host.Manager.LoadFmt("105")!;

        Assert.NotSame(first, second);
        Assert.Equal(lines, host.Manager.fmtRaw);
        // The first line is the header and each other line gives one panel, hence the length minus
        // one.
        Assert.Equal(lines.Length - 1, second.Panels.Count);
        Assert.Same(second, host.Manager.currentFmtDto);
    }

    [Fact]
    public void Loads_on_several_threads_each_get_their_own_template()
    {
        using var host = new RefreshHost("105", "205");
        FmtFileManager.CopyFMTFiles(null);
        var expected = new[] { "105", "205" }.ToDictionary(name => name, name => host.Manager.LoadFmt(name)!.Panels.Count);
        // The two panel counts must differ, or a load that returned the other thread's template
        // would go unnoticed.
        Assert.NotEqual(expected["105"], expected["205"]);

        var wrong = 0;
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var name = i % 2 == 0 ? "105" : "205";
            // A null template also counts as wrong, because null differs from the expected number.
            // The counter is shared by up to eight threads, so it is raised with Interlocked.
            if (host.Manager.LoadFmt(name)?.Panels.Count != expected[name])
                Interlocked.Increment(ref wrong);
        });

        Assert.Equal(0, wrong);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\r\n\r\n")]
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1/")]
    [InlineData("\u0000\u0001binary\uFFFD")]
    public void Empty_or_unusable_file_loads_as_missing(string text)
    {
        using var host = new RefreshHost("105");
        FmtFileManager.CopyFMTFiles(null);
        // A good load first makes currentFmtDto non-null, so the check below proves that a failed
        // load clears it.
        host.Manager.LoadFmt("105");
        host.SetStored("105", text);

        Assert.Null(host.Manager.LoadFmt("105"));
        Assert.Null(host.Manager.currentFmtDto);
        Assert.Null(host.Manager.LoadFmt("999"));
        Assert.Null(host.Manager.LoadFmt("../FMT/105"));
    }

    [Theory]
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1//CORNERS=abcd/", "corner order abcd")]
    [InlineData("34=0=0=D=/DIMENSIONS=28,0,1//CORNERS=0213/", "cannot be scaled")]
    [InlineData("4=/DIMENSIONS=4,4,1//=0123/\n1=-2147483647=====/T/", "panel line 2")]
    public void A_template_the_reader_could_not_use_counts_as_missing_and_the_log_says_why(string text, string why)
    {
        using var host = new RefreshHost("105");
        FmtFileManager.CopyFMTFiles(null);
        host.SetStored("105", text);

        Assert.Null(host.Manager.LoadFmt("105"));
        Assert.True(host.Log.Has(Microsoft.Extensions.Logging.LogLevel.Warning, why), string.Join("\n", host.Log.Lines));
    }

    [Fact]
    public void Listed_code_loads_the_template_of_its_wrong_optic_type()
    {
        using var host = new RefreshHost("105", "205");
        FmtFileManager.CopyFMTFiles(null);
        // The code under test is listed twice, with 205 before 105, and the expected 205 shows
        // that the first match wins. The entry ahead of them has another code and must be passed
        // over.
        host.Manager.wrongFmts = new WrongFMTs
        {
            status = true,
            QrKodlari = [new() { QrKodu = "0120200000999900012341051010", HataliOptikKodu = "305" },
                new() { QrKodu = Code, HataliOptikKodu = "205", TestId = 4567 },
                new() { QrKodu = Code, HataliOptikKodu = "105" }],
        };
        var qr = new BaseQr(Code);

        var name = host.Manager.TemplateNameFor(qr.QrCode, qr.GetProperty((int)QrProperty.OpticType));

        Assert.Equal("205", name);
        Assert.False(host.Manager.LoadFmt(name)!.IsVertical);
        // This code differs from the listed one in its last digit alone, so the given optic type
        // comes back unchanged. The same happens below when there is no list.
        Assert.Equal("105", host.Manager.TemplateNameFor("0120200000456700012341051011", "105"));
        host.Manager.wrongFmts = null;
        Assert.Equal("105", host.Manager.TemplateNameFor(Code, "105"));
    }

    [Fact]
    public void Shipped_templates_are_copied_once_per_install()
    {
        using var host = new RefreshHost("105", "205");
        var calls = 0;

        FmtFileManager.CopyFMTFiles(() => calls++);
        // A deleted template stays deleted, since the second call copies nothing. Its callback
        // still runs, which makes two calls in total.
        File.Delete(host.Store.TemplatePath("205")!);
        FmtFileManager.CopyFMTFiles(() => calls++);

        Assert.Equal(2, calls);
        Assert.Equal(["105.txt"], host.StoredNames());
    }
}
