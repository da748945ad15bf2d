namespace Korva.Teacher.Optic;

/// <summary>The event keys the optic readers post to the reader screen.</summary>
public enum OpticReadEvent
{
    ReTry = 0,
    CloseMenu = 1,
    UpdateProcessMessage = 2,
    ShowSaveBtn = 3,
    HideSaveBtn = 4,
    SaveSuccess = 5,
    SaveFail = 6,
    ShowForm = 7,
    PrepSaveSuccess = 8,

    /// <summary>The service could not take the save now: the save queue keeps it and sends it later.</summary>
    SaveQueued = 9,
}
