using BenchmarkDotNet.Attributes;
using Korva.Engine.Rendering;
using Korva.Engine.Video;

namespace Korva.Benchmarks.Video;

/// <summary>
/// The engine's own work per video picture: a decoded RGBA picture (top row first) copied by the decoder
/// thread into the hand-over buffer, then taken into the texture (bottom row first) and marked for upload.
/// </summary>
[MemoryDiagnoser]
public class VideoFrameHandOverBenchmarks
{
    private readonly VideoFrameBuffer _buffer = new();
    private byte[] _decoded = [];
    private Texture _texture = null!;

    [Params(360, 720)]
    public int Height { get; set; }

    private int Width => Height * 16 / 9;

    [GlobalSetup]
    public void Setup()
    {
        _decoded = new byte[Width * Height * 4];
        new Random(7).NextBytes(_decoded);
        _texture = new Texture(Width, Height);
    }

    [Benchmark]
    public bool PublishAndTake()
    {
        _buffer.Publish(_decoded, Width, Height, Width * 4);
        return _buffer.TakeInto(_texture);
    }

    [GlobalCleanup]
    public void Cleanup() => _texture.Dispose();
}
