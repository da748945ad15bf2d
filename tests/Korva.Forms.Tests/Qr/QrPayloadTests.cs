/*
 * Checks how the text of a printed code becomes a payload. BaseQr takes the last piece of the text
 * as its code and answers through an FmtQr or a ClassicQr, whichever family the code belongs to.
 * Further tests use the two families directly, then the QrUtils helpers that spot a general form,
 * read numbers and fill fields, and FmtQr.BuildCode, which composes a code.
 */
using Korva.Forms.Qr;

namespace Korva.Forms.Tests.Qr;

public class QrPayloadTests
{
    /// <summary>
    /// Cut as 012, 02, 000004567, 0001234, 105, 1, 01 and 0: widths 3, 2, 9, 7, 3, 1, 2 and 1, 28
    /// in all.
    /// </summary>
    private const string StudentFmt = "0120200000456700012341051010";
    /// <summary>
    /// The nine-digit exam id is zero, which makes this a general form and not a student's.
    /// </summary>
    private const string GeneralFmt = "0122100000000000000001050000";

    // text, valid, isFmt, isTest, isStudentForm, then the eight properties (null = absent).
    public static TheoryData<string, bool, bool, bool?, bool, string?[]> Payloads => new()
    {
        { StudentFmt, true, true, true, true, ["012", "02", "000004567", "0001234", "105", "1", "01", "0"] },
        { "https://example.test/sinav/qr/" + StudentFmt, true, true, true, true,
            ["012", "02", "000004567", "0001234", "105", "1", "01", "0"] },
        { GeneralFmt, true, true, true, false, ["012", "21", "000000000", "0000000", "105", "0", "00", "0"] },
        { FmtQr.EmptyQr, true, true, null, false, [null, null, null, null, null, null, null, null] },
        { "0121200000456700012341051010", true, true, false, true, ["012", "12", "000004567", "0001234", "105", "1", "01", "0"] },
        { "0129900000456700012341051010", true, true, false, true, ["012", "99", "000004567", "0001234", "105", "1", "01", "0"] },
        { "01210004567053", true, false, true, false, ["012", "1", "0004567", null, "05", null, null, "3"] },
        { "01230004567201", true, false, false, false, ["012", "3", "0004567", null, null, "2", "01", null] },
        { "01280004567053", true, false, true, false, ["012", "8", "0004567", null, "05", null, null, "3"] },
        { "012100", true, false, true, false, ["012", "1", null, null, null, null, null, null] },
        { "012300", true, false, false, false, ["012", "3", null, null, null, null, null, null] },
        { "0121000456705A", false, false, true, false, [null, null, null, null, null, null, null, null] },
        { "12345678901234567890", true, false, false, false, [null, null, null, null, null, null, null, null] },
        // 7 to 13 characters cannot be cut: the classic payload holds no code.
        { "0121000456", true, false, false, false, [null, null, null, null, null, null, null, null] },
        { "12345", false, false, false, false, [null, null, null, null, null, null, null, null] },
        { "https://example.test/a/b/", false, false, false, false, [null, null, null, null, null, null, null, null] },
        { "01210004567053\n", false, false, true, false, [null, null, null, null, null, null, null, null] },
        { "012020000045670001234105101O", false, true, null, false, [null, null, null, null, null, null, null, null] },
        { "01202000004567000123410510100", false, false, false, false, [null, null, null, null, null, null, null, null] },
    };

    /// <summary>
    /// Classic codes of 14 digits are cut by their fourth digit: 01210004567053 gives 012, 1,
    /// 0004567, 05 and 3, while 01230004567201 gives 012, 3, 0004567, 2 and 01. Family and validity
    /// are separate answers: 28 characters ending in the letter O still count as fmt, yet are
    /// invalid and give no properties.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payloads))]
    public void Text_gives_payload(string text, bool valid, bool isFmt, bool? isTest, bool isStudentForm, string?[] properties)
    {
        var qr = new BaseQr(text);

        Assert.Equal(valid, qr.IsValidQr);
        Assert.Equal(isFmt, qr.IsFmt);
        Assert.Equal(isTest, qr.IsTest);
        Assert.Equal(isStudentForm, qr.IsStudentForm);
        Assert.Equal(properties, Enumerable.Range(0, 8).Select(qr.GetProperty));
        Assert.Equal(text, qr.QrInfo);
        Assert.Equal(isFmt, qr.fmtQr is not null);
        Assert.Equal(!isFmt, qr.classicQr is not null);
    }

    [Fact]
    public void Web_address_keeps_whole_text_and_takes_last_piece_as_code()
    {
        const string address = "https://example.test/q/" + StudentFmt;
        var qr = new BaseQr(address);

        Assert.Equal(StudentFmt, qr.QrCode);
        Assert.Equal(address, qr.QrInfo);
        Assert.Equal(StudentFmt, qr.fmtQr!.QrCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_text_gives_empty_invalid_payloads(string? text)
    {
        var qr = new BaseQr(text);
        var fmt = new FmtQr(text);
        var classic = new ClassicQr(text);

        Assert.Equal("", qr.QrCode);
        Assert.False(qr.IsValidQr);
        Assert.Null(qr.IsTest);
        // FmtQr falls back to the EmptyQr code instead of an empty text but stays invalid; the
        // same constant passed to BaseQr as text counts as valid in the table above.
        Assert.Equal(FmtQr.EmptyQr, fmt.QrCode);
        Assert.False(fmt.IsValidQr);
        Assert.Null(fmt.IsTest);
        Assert.Equal("", classic.QrCode);
        Assert.False(classic.IsValidQr);
        Assert.Null(qr.GetProperty((int)QrProperty.Establishment));
    }

    [Fact]
    public void Short_last_piece_keeps_the_code_the_payload_had()
    {
        var qr = new BaseQr("01210004567053");
        // The last piece, 12, is too short to be a code, so the code and validity set by the first
        // text stay.
        qr.ParseQrText("https://example.test/12");

        Assert.Equal("01210004567053", qr.QrCode);
        Assert.True(qr.IsValidQr);
    }

    [Fact]
    public void Family_payloads_answer_on_their_own()
    {
        var fmt = new FmtQr(StudentFmt);
        var classic = new ClassicQr("012100");

        Assert.True(fmt.IsValidQr);
        Assert.True(fmt.IsStudentForm);
        Assert.Equal("105", fmt.GetProperty((int)QrProperty.OpticType));
        Assert.True(classic.IsShortQr);
        Assert.True(classic.IsTest);
        Assert.True(classic.isTest);
        Assert.False(classic.IsStudentForm);
        // Neither family accepts the other's length: these 28 digits are no classic code and these
        // 14 no fmt code.
        Assert.False(new ClassicQr(StudentFmt).IsValidQr);
        Assert.False(new FmtQr("01210004567053").IsValidQr);
    }

    /// <summary>
    /// The id is handed out even when the answer is false: the student code gives 4567 from
    /// 000004567. A classic code gives null although it carries an exam number of its own, 0004567.
    /// </summary>
    [Theory]
    [InlineData(GeneralFmt, true, 0)]
    [InlineData("https://example.test/" + GeneralFmt, true, 0)]
    [InlineData(StudentFmt, false, 4567)]
    [InlineData(FmtQr.EmptyQr, false, null)]
    [InlineData("01210004567053", false, null)]
    [InlineData("", false, null)]
    public void General_form_is_an_fmt_code_with_exam_id_zero(string code, bool general, int? examId)
    {
        Assert.Equal(general, QrUtils.isFmtGeneralOptic(code, out var id));
        Assert.Equal(examId, id);
    }

    /// <summary>
    /// Leading zeros and a minus sign are accepted. One past int.MaxValue gives null, not a wrapped
    /// number, and so do letters, inner spaces and missing text.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("0004567", 4567)]
    [InlineData("-7", -7)]
    [InlineData("2147483647", int.MaxValue)]
    [InlineData("2147483648", null)]
    [InlineData("12a", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("1 2", null)]
    public void GetInt_reads_32_bit_decimals_only(string? text, int? expected) => Assert.Equal(expected, QrUtils.GetInt(text));

    [Fact]
    public void Fields_are_zero_filled_and_compose_a_code_that_parses_back()
    {
        Assert.Equal("0042", QrUtils.ConvertToQrProperty(42, 4));
        // Five digits do not fit four places, and cutting them would pass off another number, so
        // the call throws, as it does for a negative value.
        Assert.Throws<ArgumentOutOfRangeException>(() => QrUtils.ConvertToQrProperty(12345, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => QrUtils.ConvertToQrProperty(-1, 4));

        // Each number is padded to its field's width, 12 to 012 and 4567 to 000004567, so the
        // arguments must come in field order.
        var code = FmtQr.BuildCode(12, 2, 4567, 1234, 105, 1, 1, 0);
        Assert.Equal(StudentFmt, code);
    }
}
