namespace Korva.Teacher.Host;

/// <summary>A user name and password to sign in with unattended. Never shows the password as text.</summary>
public sealed record HostLogin(string UserName, string Password)
{
    /// <summary>Reads "USER:PASS"; the password is everything after the first colon and may hold colons.</summary>
    public static HostLogin Parse(string text)
    {
        var colon = text.IndexOf(':');
        if (colon <= 0)
            throw new ArgumentException("Option --login needs USER:PASS with a user name before the colon.");
        return new HostLogin(text[..colon], text[(colon + 1)..]);
    }

    public override string ToString() => UserName + ":***";
}
