using System.Security.Cryptography;
using System.Text;

namespace Korva.DemoService.Security;

/// <summary>Random session ids and tokens, and the one-way form in which the database keeps them.</summary>
internal static class Secrets
{
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    public static byte[] Digest(string secret) => SHA256.HashData(Encoding.UTF8.GetBytes(secret));
}
