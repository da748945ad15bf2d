/*
 * Checks which cameras the registry lists and how it turns a camera setting into a name, without
 * needing hardware. AddNode imitates the system's video class folder in a temporary directory,
 * with one subfolder per node, and WebcamDiscovery is pointed at it. Cameras added by hand and
 * folders given as settings join the same device list.
 */
using Korva.Engine.Camera;

namespace Korva.Engine.Tests.Camera;

public sealed class CameraDeviceRegistryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("korva-v4l-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Lists_one_entry_per_webcam_in_node_order_then_the_added_cameras()
    {
        // Created out of order on purpose: as text video10 sorts before video2, so the expected
        // order 2, 4, 10 holds only if nodes are compared by number. The node video3 has index 1
        // and is left out as a further node of USB Cam, while video4 has no index file and is
        // still listed.
        AddNode("video10", "Second Cam", "0");
        AddNode("video2", "USB Cam", "0");
        AddNode("video3", "USB Cam", "1");
        AddNode("video4", "Stereo Depth Module", null);
        var registry = new CameraDeviceRegistry(new RecordingLogger(), new WebcamDiscovery(_root, "/dev"));
        registry.Add(new VirtualCameraDevice(new CameraDeviceInfo("Virtual", false, CameraDeviceKind.Color), null, new RecordingLogger()));

        var devices = registry.Devices;

        Assert.Equal(["USB Cam", "Stereo Depth Module", "Second Cam", "Virtual"], devices.Select(d => d.Info.Name));
        Assert.Equal("/dev/video2", ((WebcamDevice)devices[0]).Node.DevicePath);
        Assert.Equal(
            [CameraDeviceKind.Color, CameraDeviceKind.ColorAndDepth, CameraDeviceKind.Color, CameraDeviceKind.Color],
            devices.Select(d => d.Info.Kind));
    }

    [Fact]
    public void No_video_class_means_no_webcams()
    {
        // The folder is never created, so discovery has to cope with a missing directory and not
        // only an empty one.
        var registry = new CameraDeviceRegistry(new RecordingLogger(), new WebcamDiscovery(Path.Combine(_root, "absent")));

        Assert.Empty(registry.Devices);
    }

    [Fact]
    public void Resolves_camera_settings_to_requested_names()
    {
        var registry = new CameraDeviceRegistry(new RecordingLogger(), null);
        registry.Add(new VirtualCameraDevice(new CameraDeviceInfo("Desk Camera", false, CameraDeviceKind.Color), null, new RecordingLogger()));
        var photos = Directory.CreateDirectory(Path.Combine(_root, "photos")).FullName;

        // A plain number and an unknown name come back unchanged, while "Virtual" becomes the name
        // of the added virtual camera, although none is called that.
        Assert.Equal("1", registry.Resolve("1"));
        Assert.Equal("Desk Camera", registry.Resolve("Virtual"));
        Assert.Equal("Desk Camera", registry.Resolve("Desk Camera"));
        Assert.Equal("Somebody's Cam", registry.Resolve("Somebody's Cam"));
        Assert.Equal(photos, registry.Resolve(photos));
        Assert.Equal(photos, registry.Resolve(photos + "/"));

        var files = registry.Devices.OfType<FileCameraDevice>().ToList();
        // Resolving a folder adds a file camera for it. The second call with a trailing slash must
        // find the same one, hence the single entry.
        Assert.Equal(photos, Assert.Single(files).Path);
    }

    /// <summary>
    /// Writes a node's files with the closing newline, which must not end up in the camera's name.
    /// A null index leaves that file out altogether.
    /// </summary>
    private void AddNode(string node, string name, string? index)
    {
        var folder = Directory.CreateDirectory(Path.Combine(_root, node)).FullName;
        File.WriteAllText(Path.Combine(folder, "name"), name + "\n");
        if (index is not null)
        {
            File.WriteAllText(Path.Combine(folder, "index"), index + "\n");
        }
    }
}
