using System.Diagnostics.CodeAnalysis;

namespace Korva.Engine.Storage;

/// <summary>Encrypts texts kept in files of their own with the key ring that never leaves the user's profile.</summary>
public interface ITextProtector
{
    string Protect(string text);

    /// <summary>The text <see cref="Protect"/> was given; false when it cannot be decrypted (another key ring, a cut or changed file).</summary>
    bool TryUnprotect(string protectedText, [NotNullWhen(true)] out string? text);
}
