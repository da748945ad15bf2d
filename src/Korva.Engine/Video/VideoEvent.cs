namespace Korva.Engine.Video;

/// <summary>One report of a native player, queued on its thread and handled on the main thread.</summary>
public readonly record struct VideoEvent(VideoEventKind Kind, string Message = "");
