/*
 * Checks which OpenCV flip FlipCode.For picks from the camera's facing, the two angles and the two
 * requested mirrors. FlipMode.X turns the image upside down, Y swaps left and right, XY does both,
 * and null means that no flip is needed.
 */
using Korva.Teacher.Camera;
using OpenCvSharp;

namespace Korva.Teacher.Tests.Camera;

public sealed class FlipCodeTests
{
    /// <summary>
    /// Equal mirrors cancel out: a front camera at angles 0 and 0 needs Y, so asking for a
    /// horizontal flip as well gives null.
    /// </summary>
    public static TheoryData<bool, int, int, bool, bool, FlipMode?> Cases => new()
    {
        // front facing, capture angle, stored angle, flip vertical, flip horizontal, expected
        { false, 0, 0, false, false, null },
        { false, 90, 90, false, false, null },
        { false, 180, 0, false, false, FlipMode.XY },
        { false, 0, 270, false, false, FlipMode.XY },
        { true, 0, 0, false, false, FlipMode.Y },
        { true, 90, 90, false, false, FlipMode.X },
        { true, 180, 180, false, false, FlipMode.X },
        { true, 270, 270, false, false, FlipMode.Y },
        { true, 0, 180, false, false, FlipMode.X },
        { false, 0, 0, true, false, FlipMode.X },
        { false, 0, 0, false, true, FlipMode.Y },
        { false, 0, 0, true, true, FlipMode.XY },
        { false, 180, 180, true, false, FlipMode.Y },
        { true, 0, 0, false, true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Orientation_mirror_composes_with_the_requested_mirrors(bool front, int captureAngle, int storedAngle, bool vertical, bool horizontal, FlipMode? expected) =>
        Assert.Equal(expected, FlipCode.For(front, captureAngle, storedAngle, vertical, horizontal));
}
