namespace Korva.Teacher.Services.Saves;

/// <summary>How a save handed to the save queue ended for the one who asked.</summary>
public enum SaveOutcome
{
    /// <summary>The server has the answers.</summary>
    Saved = 0,

    /// <summary>The server answered and refused them, with its message; they are not kept.</summary>
    Refused = 1,

    /// <summary>The server could not be reached or did not answer in time; the queue keeps them and sends them later.</summary>
    Waiting = 2,
}
