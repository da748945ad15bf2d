namespace Korva.Teacher.Services.VirtualClass;

/// <summary>The answer of one video preparation: its own number and the chosen file link, or none.</summary>
public sealed record PreparedVimeoVideo(int PreparationId, string? Link);
