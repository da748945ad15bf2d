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
        using var bed = new RefreshBed("105");
        FmtFileManager.CopyFMTFiles(null);
        var lines = File.ReadAllLines(RefreshBed.ShippedTemplate("105"));
        bed.SetStored("105", string.Join("\r\n", [.. lines, lines[1], lines[4]]));

        var first = bed.Manager.LoadFmt("105")!;
        var second = bed.Manager.LoadFmt("105")!;

        Assert.NotSame(first, second);
        Assert.Equal(lines, bed.Manager.fmtRaw);
        Assert.Equal(lines.Length - 1, second.Panels.Count);
        Assert.Same(second, bed.Manager.currentFmtDto);
    }

    [Theory]
    [InlineData("")]
    [InlineData("\r\n\r\n")]
    [InlineData("34=0=0=D=/DIMENSIONS=28,40,1/")]
    [InlineData("\u0000\u0001binary\uFFFD")]
    public void Empty_or_unusable_file_loads_as_missing(string text)
    {
        using var bed = new RefreshBed("105");
        FmtFileManager.CopyFMTFiles(null);
        bed.Manager.LoadFmt("105");
        bed.SetStored("105", text);

        Assert.Null(bed.Manager.LoadFmt("105"));
        Assert.Null(bed.Manager.currentFmtDto);
        Assert.Null(bed.Manager.LoadFmt("999"));
        Assert.Null(bed.Manager.LoadFmt("../FMT/105"));
    }

    [Fact]
    public void Listed_code_loads_the_template_of_its_wrong_optic_type()
    {
        using var bed = new RefreshBed("105", "205");
        FmtFileManager.CopyFMTFiles(null);
        bed.Manager.wrongFmts = new WrongFMTs
        {
            status = true,
            QrKodlari = [new() { QrKodu = "0120200000999900012341051010", HataliOptikKodu = "305" },
                new() { QrKodu = Code, HataliOptikKodu = "205", TestId = 4567 },
                new() { QrKodu = Code, HataliOptikKodu = "105" }],
        };
        var qr = new BaseQr(Code);

        var name = bed.Manager.TemplateNameFor(qr.QrCode, qr.GetProperty((int)QrProperty.OpticType));

        Assert.Equal("205", name);
        Assert.False(bed.Manager.LoadFmt(name)!.IsVertical);
        Assert.Equal("105", bed.Manager.TemplateNameFor("0120200000456700012341051011", "105"));
        bed.Manager.wrongFmts = null;
        Assert.Equal("105", bed.Manager.TemplateNameFor(Code, "105"));
    }

    [Fact]
    public void Shipped_templates_are_copied_once_per_install()
    {
        using var bed = new RefreshBed("105", "205");
        var calls = 0;

        FmtFileManager.CopyFMTFiles(() => calls++);
        File.Delete(bed.Store.TemplatePath("205")!);
        FmtFileManager.CopyFMTFiles(() => calls++);

        Assert.Equal(2, calls);
        Assert.Equal(["105.txt"], bed.StoredNames());
    }
}
