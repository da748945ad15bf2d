/*
 * Runs CameraDeviceChoice.Choose over a table of device lists and requests, comparing the chosen
 * device's name and the logged messages with each row.
 */
using Korva.Engine.Camera;
using Korva.Teacher.Camera;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Camera;

public sealed class CameraDeviceChoiceTests
{
    /// <summary>
    /// Rows name their devices by these keys, so a new kind of device has to be added here before a
    /// row can list it.
    /// </summary>
    private static readonly Dictionary<string, FakeCameraDevice> Known = new()
    {
        ["Back"] = new("Back"),
        ["Front"] = new("Front", front: true),
        ["Depth"] = new("Depth", kind: CameraDeviceKind.ColorAndDepth),
    };

    /// <summary>
    /// The rows fix the order of choice. A number is a zero-based index, and a request that matches
    /// nothing is logged before facing decides. A colour device with the right facing beats a depth
    /// one listed earlier, yet the depth one beats a colour device facing the wrong way; failing
    /// all that, the first device is taken.
    /// </summary>
    public static TheoryData<string[], string, bool, string?, string[]> Cases => new()
    {
        // devices, requested name, front facing, expected device, expected log lines
        { ["Back", "Front"], "1", false, "Front", [] },
        { ["Back", "Front"], "7", false, "Back", ["Cannot find camera device 7."] },
        { ["Back", "Front"], "-1", true, "Front", ["Cannot find camera device -1."] },
        { ["Back", "Front"], "Front", false, "Front", [] },
        { ["Back", "Front"], "Side", true, "Front", ["Cannot find camera device Side."] },
        { ["Back", "Front"], "", true, "Front", [] },
        { ["Front"], "", false, "Front", [] },
        { ["Depth", "Back"], "", false, "Back", [] },
        { ["Depth", "Back"], "Depth", false, "Depth", [] },
        { ["Depth", "Back"], "0", true, "Depth", [] },
        { ["Depth", "Front"], "", false, "Depth", [] },
        { [], "", false, null, ["Camera device does not exist."] },
        { [], "0", false, null, ["Cannot find camera device 0.", "Camera device does not exist."] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Chooses_by_index_or_name_then_facing_then_first(string[] list, string name, bool front, string? expected, string[] log)
    {
        var logger = new RecordingLogger();
        var devices = list.Select(device => Known[device]).ToArray();

        var chosen = CameraDeviceChoice.Choose(devices, name, front, logger);

        Assert.Equal(expected, chosen?.Info.Name);
        // The whole sequence is compared, so an extra or reordered message fails the case too.
        Assert.Equal(log, logger.Entries.Select(e => e.Message));
        if (expected is null)
        {
            Assert.Equal(LogLevel.Error, logger.Entries.Last().Level);
        }
    }
}
