/*
 * Pins StringCipher from the outside: round trips, cipher length, repeatability, the exact key
 * derivation and how bad input fails. The tests share one password and call Encrypt and Decrypt as
 * static methods, so no test depends on what another did. One test decrypts with the platform's
 * own primitives, and another compares against a stored cipher text, because a matching change in
 * Encrypt and Decrypt would still pass every round trip.
 */
using System.Security.Cryptography;
using System.Text;
using Korva.Framework.Cipher;

namespace Korva.Framework.Tests.Cipher;

public class StringCipherTests
{
    /// <summary>
    /// GoldenCipher was made with this password, so changing it breaks the stored-text test.
    /// </summary>
    private const string Password = "8041";

    [Theory]
    [InlineData("")]
    [InlineData("şğüöçıİ ĞÜŞÖÇ — öğretmen")]
    [InlineData("sınav 😀 𝄞 kod")]
    [InlineData("{\"files\":[{\"name\":\"a.fmt\",\"version\":3}]}")]
    public void Round_trip_returns_the_clear_text(string clear)
    {
        var cipher = StringCipher.Encrypt(clear, Password);
        Assert.Equal(clear, StringCipher.Decrypt(cipher, Password));
    }

    [Theory]
    [InlineData("", 24)]          // one block of padding
    [InlineData("abcdefg", 24)]   // 14 bytes
    [InlineData("abcdefgh", 44)]  // 16 bytes: a full padding block follows
    public void Cipher_length_follows_the_block_layout(string clear, int base64Length)
    {
        var cipher = StringCipher.Encrypt(clear, Password);
        // Base64 turns every 3 bytes, or the rest of them, into 4 characters: one 16-byte block
        // gives 24, two blocks give 44.
        Assert.Equal(base64Length, cipher.Length);
        Assert.EndsWith("=", cipher);
    }

    [Fact]
    public void Same_input_gives_same_output_and_another_password_another_output()
    {
        var a = StringCipher.Encrypt("liste", Password);
        Assert.Equal(a, StringCipher.Encrypt("liste", Password));
        Assert.NotEqual(a, StringCipher.Encrypt("liste", "8042"));
        Assert.NotEqual(a, StringCipher.Encrypt("liste", ""));
    }

    [Fact]
    public void Layout_is_pbkdf2_sha1_aes256_cbc_over_utf16()
    {
        // Recompute from the documented layout so a change to any step shows.
        var cipher = Convert.FromBase64String(StringCipher.Encrypt("Öğrenci", Password));
        Assert.Equal(16, cipher.Length);
        // One derivation yields 48 bytes: the first 32 are the AES key, the last 16 the IV.
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(Password), StringCipher.Salt, 1000,
            HashAlgorithmName.SHA1, 48);
        using var aes = Aes.Create();
        aes.Key = derived[..32];
        var clear = aes.DecryptCbc(cipher, derived[32..], PaddingMode.PKCS7);
        Assert.Equal("Öğrenci", Encoding.Unicode.GetString(clear));
    }

    [Fact]
    public void Stored_cipher_texts_stay_readable()
    {
        // Written by an earlier build; the salt and layout must never change under it.
        Assert.Equal(13, StringCipher.Salt.Length);
        Assert.Equal("Öğrenci", StringCipher.Decrypt(GoldenCipher, Password));
        Assert.Equal(GoldenCipher, StringCipher.Encrypt("Öğrenci", Password));
    }

    [Fact]
    public void Wrong_password_or_broken_text_raises()
    {
        var cipher = StringCipher.Encrypt("gizli metin bir iki üç", Password);
        var failures = 0;
        // A wrong password passes the padding check in rare cases; over several passwords most must fail.
        for (var i = 0; i < 20; i++)
        {
            try
            {
                // The rare password that passes the padding check must still not give the clear
                // text back.
                Assert.NotEqual("gizli metin bir iki üç", StringCipher.Decrypt(cipher, "yanlış" + i));
            }
            catch (CryptographicException)
            {
                failures++;
            }
        }
        Assert.True(failures >= 15, $"only {failures} of 20 wrong passwords were refused");
        Assert.Throws<FormatException>(() => StringCipher.Decrypt("not*base64!", Password));
    }

    [Fact]
    public void Spaces_in_place_of_plus_signs_still_decrypt()
    {
        // First throws if none of the 64 texts gives a cipher with a plus sign, so the test can't
        // pass without replacing one.
        var clear = Enumerable.Range(0, 64).Select(i => "metin" + i).First(t => StringCipher.Encrypt(t, Password).Contains('+'));
        var mangled = StringCipher.Encrypt(clear, Password).Replace('+', ' ');
        Assert.Equal(clear, StringCipher.Decrypt(mangled, Password));
    }

    [Fact]
    public void Base64_helpers_use_utf8()
    {
        Assert.Equal("xJ/DvMWf", StringCipher.EncodeBase64("ğüş"));
        Assert.Equal("ğüş", StringCipher.DecodeBase64("xJ/DvMWf"));
    }

    [Fact]
    public void Size_conversions_divide_in_single_precision()
    {
        Assert.Equal(1.5, StringCipher.ConvertBytesToMegabytes(1_572_864));
        Assert.Equal(2.0, StringCipher.ConvertKilobytesToMegabytes(2048));
        // A float can't hold 123,456,789 exactly and rounds it to 123,456,792, so a division in
        // double precision would give a different result here.
        Assert.Equal((double)(123_456_789f / 1024f / 1024f), StringCipher.ConvertBytesToMegabytes(123_456_789));
    }

    private const string GoldenCipher = "x8Mw0vtC0j57BwM6EnhEDg==";
}
