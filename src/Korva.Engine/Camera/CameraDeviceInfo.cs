namespace Korva.Engine.Camera;

/// <summary>Description of one camera device as the device list shows it.</summary>
public sealed record CameraDeviceInfo(string Name, bool IsFrontFacing, CameraDeviceKind Kind);
