using Korva.Forms.Qr;

namespace Korva.Forms.Tests.Qr;

/// <summary>
/// Texts a printed code can carry that are none of ours: every one parses to an invalid payload, without an
/// exception, whichever family reads it. The fuzzer that found no escape in a million cases is not kept;
/// these are its hardest kinds.
/// </summary>
public class HostilePayloadTests
{
    public static TheoryData<string> Texts => new()
    {
        "/",
        "////////",
        "https://okul.example/qr/",
        new string('9', 10_000),                             // digits far past every field
        "0340200000410100000001051010\n",                     // a code with a line break
        "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669\u0660\u0661", // digits of another script
        "-12345678",
        "+12345678",
        "1e10000000",
        "03402000004101000000010510\u0000",
        "\ud800\udc00\ud800",                                 // a lone surrogate
        "034020000041010000000105101O",                        // a letter O among 28
        "http://x/0340200000410100000001051010?a=/b",
        " 0340200000410100000001051010",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_hostile_text_is_an_invalid_payload_and_never_an_exception(string text)
    {
        AbsQr[] readers = [new BaseQr(text), new FmtQr(text), new ClassicQr(text)];
        foreach (var payload in readers)
        {
            Assert.False(payload.IsValidQr, payload.GetType().Name);
            foreach (var key in Enum.GetValues<QrProperty>())
                Assert.Null(payload.GetProperty((int)key));
        }
        var general = QrUtils.isFmtGeneralOptic(text, out var examId);
        Assert.False(general);
        Assert.Null(examId);
        Assert.Null(QrUtils.GetInt(text.Length > 20 ? text : "x" + text));
    }
}
