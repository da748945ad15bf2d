namespace Korva.Engine.Video;

/// <summary>Whether the machine has somewhere to play sound: a sound server of the session or an ALSA card.</summary>
public static class AudioDevices
{
    public static bool AnyOutput()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return HasAlsaCard("/proc/asound/cards");
    }

    /// <summary>The kernel's card list reads "--- no soundcards ---" when there is none.</summary>
    internal static bool HasAlsaCard(string cardsFile)
    {
        try
        {
            var text = File.ReadAllText(cardsFile);
            return text.Trim().Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
