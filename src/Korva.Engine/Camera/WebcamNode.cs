namespace Korva.Engine.Camera;

/// <summary>One video capture node: /dev/video{Number} and the name its driver gives.</summary>
public sealed record WebcamNode(int Number, string DevicePath, string Name);
