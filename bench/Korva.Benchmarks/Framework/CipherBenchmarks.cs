/*
 * Times string encryption and decryption at two text lengths. Setup prepares both the clear text
 * and its encrypted form, so Decrypt measures no encryption.
 */
using BenchmarkDotNet.Attributes;
using Korva.Framework.Cipher;

namespace Korva.Benchmarks.Framework;

/// <summary>The template list cache is encrypted and decrypted once per start; the key derivation dominates.</summary>
[MemoryDiagnoser]
public class CipherBenchmarks
{
    private const string Password = "034";
    private string _clear = "";
    private string _cipher = "";

    [Params(1_000, 100_000)]
    public int Characters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The repeated piece has 23 characters, so dividing by 20 yields enough to cut: 1,000
        // needs 51 copies, 1,173 characters.
        _clear = string.Concat(Enumerable.Repeat("{\"OptikKodu\":\"ğüşıöç\"},", Characters / 20 + 1))[..Characters];
        _cipher = StringCipher.Encrypt(_clear, Password);
    }

    [Benchmark]
    public string Encrypt() => StringCipher.Encrypt(_clear, Password);

    [Benchmark]
    public string Decrypt() => StringCipher.Decrypt(_cipher, Password);
}
