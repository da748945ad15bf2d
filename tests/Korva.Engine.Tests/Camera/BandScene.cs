using Korva.Engine.Camera;
using OpenCvSharp;

namespace Korva.Engine.Tests.Camera;

/// <summary>Top half one colour, bottom half another (BGR), so orientation mistakes show.</summary>
internal sealed class BandScene(Scalar top, Scalar bottom) : IVirtualScene
{
    public int Calls;

    public void RenderFrame(Mat destination, double time)
    {
        Interlocked.Increment(ref Calls);
        destination.SetTo(bottom);
        destination.Rectangle(new Rect(0, 0, destination.Cols, destination.Rows / 2), top, -1);
    }
}
