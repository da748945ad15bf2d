namespace Korva.Teacher.Startup;

/// <summary>The app's command keys.</summary>
public enum AppCMDKey
{
    /// <summary>Starts the app; bound to a chain that runs once per run.</summary>
    RunApp = 0,
}
