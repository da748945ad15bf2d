/*
 * Appends and verifies the last digit of thirteen-digit codes; Complete and IsValid share
 * CheckDigit, so a completed code also validates.
 */
namespace Korva.DemoService.Seed;

/// <summary>EAN-13 book barcodes: twelve digits and their check digit.</summary>
internal static class Ean13
{
    public static string Complete(string twelveDigits)
    {
        if (twelveDigits.Length != 12 || !twelveDigits.All(char.IsAsciiDigit))
            throw new ArgumentException("An EAN-13 body has twelve digits.", nameof(twelveDigits));
        return twelveDigits + CheckDigit(twelveDigits);
    }

    public static bool IsValid(string code) =>
        code.Length == 13 && code.All(char.IsAsciiDigit) && CheckDigit(code[..12]) == code[12];

    private static char CheckDigit(string body)
    {
        var sum = 0;
        for (var i = 0; i < 12; i++)
            sum += (body[i] - '0') * (i % 2 == 0 ? 1 : 3);
        // A sum of 93 gives 10 - 3 = 7; a sum of 90 gives 10, which the outer remainder turns into
        // 0.
        return (char)('0' + (10 - sum % 10) % 10);
    }
}
