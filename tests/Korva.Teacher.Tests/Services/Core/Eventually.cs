namespace Korva.Teacher.Tests.Services.Core;

/// <summary>Waits for something another thread brings about, up to a limit; the assertions after it tell what failed.</summary>
public static class Eventually
{
    public static void Until(Func<bool> condition, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < until)
            Thread.Sleep(5);
    }
}
