/*
 * Checks how the camera is chosen at start: CameraSetup.Apply ranks a given name above the
 * environment variable, and that above the virtual camera, while HostOptions.Parse supplies the
 * name from --camera. Apply replaces the process-wide current platform, so the field initialisers
 * save that platform and the variable before each test and Dispose puts both back.
 */
using Korva.Engine.Camera;
using Korva.Teacher.Host;

namespace Korva.Teacher.Tests.Camera;

[Collection(EngineAppCollection.Name)]
public sealed class CameraSetupTests : IDisposable
{
    private readonly CameraPlatform _previous = CameraPlatform.Current;
    private readonly string? _previousSetting = Environment.GetEnvironmentVariable(CameraSetup.EnvironmentSetting);
    private readonly string _photos = Directory.CreateTempSubdirectory("korva-photos-").FullName;
    private readonly RecordingLogger _log = new();

    public void Dispose()
    {
        CameraPlatform.Current = _previous;
        // A saved null removes the variable, so a setting that was absent before the test is
        // absent again.
        Environment.SetEnvironmentVariable(CameraSetup.EnvironmentSetting, _previousSetting);
        Directory.Delete(_photos, true);
    }

    [Fact]
    public void The_command_line_picks_the_camera_then_the_environment_then_the_virtual_camera()
    {
        Environment.SetEnvironmentVariable(CameraSetup.EnvironmentSetting, null);
        Assert.Equal(CameraPlatform.VirtualCameraName, CameraSetup.Apply(null, _log).PreferredDeviceName);

        Environment.SetEnvironmentVariable(CameraSetup.EnvironmentSetting, "1");
        Assert.Equal("1", CameraSetup.Apply(null, _log).PreferredDeviceName);

        // The variable still holds "1" here, so getting the folder back proves that the argument
        // wins over it.
        var platform = CameraSetup.Apply(_photos, _log);
        Assert.Equal(_photos, platform.PreferredDeviceName);
        Assert.Same(platform, CameraPlatform.Current);
        Assert.Contains(platform.Devices.Devices, device => device is FileCameraDevice { Path: var path } && path == _photos);
    }

    [Theory]
    [InlineData(new[] { "--camera", "USB Cam" }, "USB Cam")]
    [InlineData(new[] { "--width", "600" }, null)]
    public void The_camera_option_is_read(string[] args, string? camera) =>
        Assert.Equal(camera, HostOptions.Parse(args).Camera);

    [Fact]
    public void The_camera_option_needs_a_value() =>
        Assert.Throws<ArgumentException>(() => HostOptions.Parse(["--camera"]));
}
