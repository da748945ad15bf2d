/*
 * Feeds random and slightly damaged text to the QR and template parsers and fails if one throws.
 * QrTexts and TemplateTexts mix plain noise with near-valid input, and CsCheck's Sample runs each
 * check on 20,000 draws. The last test guards the template that TemplateTexts damages.
 */
using CsCheck;
using Korva.Forms.Fmt;
using Korva.Forms.Qr;

namespace Korva.Forms.Tests;

/// <summary>Whatever a QR code or a template file holds, the parsers end in a value, never an exception.</summary>
public class ParserPropertyTests
{
    private const string Template = """
        42=0=0=D=/DIMENSIONS=30,44,1//X=0213/
        3=10=12=19=K=D=0123456789=/STUDENTNUMBER/
        12=12=12=16=K=Y=ABCDE=/BOOKLET/
        14=33=3=7=K=Y=ABCDE=/EXAM1/
        14=33=10=14=K=Y=ABCDE=/EXAM2/
        /SEANCE=1,1,2/
        """;

    /// <summary>
    /// The last kind swaps one character of a 28-digit code, so the input keeps a valid length and
    /// fails, if at all, on its content.
    /// </summary>
    private static readonly Gen<string> QrTexts = Gen.OneOf(
        Gen.String,
        Gen.String[Gen.Char["0123456789"], 1, 1000],
        Gen.String[Gen.Char["/"], 0, 40],
        Gen.String[Gen.Char["0123456789/:.ab\n"], 0, 60],
        Gen.Const("0120200000456700012341051010").SelectMany(code => Gen.Int[0, code.Length - 1]
            .SelectMany(i => Gen.Char.Select(c => code[..i] + c + code[(i + 1)..]))));

    /// <summary>
    /// Besides noise come prefixes and single replacements, insertions and removals. The Int bounds
    /// are inclusive: Template.Length is a valid cut or insertion point, but replacing or removing
    /// a character needs an index of at most Length - 1.
    /// </summary>
    private static readonly Gen<string> TemplateTexts = Gen.OneOf(
        Gen.String,
        Gen.Int[0, Template.Length].Select(n => Template[..n]),
        Gen.Byte.Array[0, 2000].Select(bytes => System.Text.Encoding.UTF8.GetString(bytes)),
        Gen.Int[0, Template.Length - 1].SelectMany(i => Gen.Char["=/,0123456789-ABCDTKY\r\n\0"]
            .Select(c => Template[..i] + c + Template[(i + 1)..])),
        Gen.Int[0, Template.Length].SelectMany(i => Gen.String.Select(s => Template[..i] + s + Template[i..])),
        Gen.Int[0, Template.Length - 1].Select(i => Template.Remove(i, 1)));

    [Fact]
    public void Any_qr_text_gives_a_payload()
    {
        QrTexts.Sample(text =>
        {
            var qr = new BaseQr(text);
            _ = (qr.IsValidQr, qr.IsFmt, qr.IsTest, qr.IsStudentForm, QrUtils.isFmtGeneralOptic(text, out _));
            // Keys 0 to 7 are the payload's properties; -1 and 8 step just outside them.
            for (var key = -1; key <= 8; key++)
                _ = (qr.GetProperty(key), new FmtQr(text).GetProperty(key), new ClassicQr(text).GetProperty(key));
            // A valid payload always comes with a code of digits only.
            return !qr.IsValidQr || qr.QrCode.All(char.IsAsciiDigit);
        }, iter: 20_000);
    }

    [Fact]
    public void Any_template_text_parses_or_counts_as_missing_and_reads_without_failing()
    {
        TemplateTexts.Sample(text =>
        {
            var dto = FmtDto.FromText(text);
            if (dto is null)
                return;
            for (var row = 0; row < dto.Rows; row += 3)
            {
                for (var col = row % 2; col < dto.Cols; col += 2)
                    dto.MarkCell(row, col, col, row);
            }
            dto.SetMarkedCells();
            dto.SetQuestionAnswer(text);
            dto.SetExamPanelResults();
            _ = (dto.OptionsCount, dto.GetPanel("STUDENTNUMBER"));
        }, iter: 20_000);
    }

    [Fact]
    public void The_fixture_template_itself_parses()
    {
        // If this text stopped parsing, the test above could return early at its null check and
        // prove little. Panels come out in name order, not file order, and the SEANCE line adds
        // none.
        var dto = FmtDto.FromText(Template)!;

        Assert.Equal(["BOOKLET", "EXAM1", "EXAM2", "STUDENTNUMBER"], dto.Panels.Select(p => p.name));
    }
}
