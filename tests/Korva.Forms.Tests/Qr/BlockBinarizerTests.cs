using Korva.Forms.Qr;
using ZXing;
using ZXing.Common;

namespace Korva.Forms.Tests.Qr;

public class BlockBinarizerTests
{
    // Grey images that reach every branch of the threshold: busy blocks, flat blocks (half their darkest level, or
    // their neighbours' point), edge blocks that overlap when a side is no multiple of 8, rows of 32 and a tail.
    public static TheoryData<string, int, int> Images => new()
    {
        { "noise", 640, 480 },
        { "noise", 40, 40 },
        { "noise", 333, 251 },
        { "flat patches", 641, 479 },
        { "flat patches", 96, 47 },
        { "gradient", 200, 121 },
        { "code", 640, 480 },
        { "code", 517, 389 },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void Gives_the_same_bits_as_the_library_threshold(string kind, int width, int height)
    {
        var levels = Image(kind, width, height, seed: width * 31 + height);
        var expected = new HybridBinarizer(new RGBLuminanceSource(levels, width, height, RGBLuminanceSource.BitmapFormat.Gray8)).BlackMatrix;
        var buffers = new BlockBinarizer.Buffers();

        // A larger image first: the kept buffers must not leak into the next one.
        BlockBinarizer.Binarize(Image("noise", 700, 500, seed: 1), 700, 500, buffers);
        BlockBinarizer.Binarize(Image("code", width, height, seed: 2), width, height, buffers);
        var actual = BlockBinarizer.Binarize(levels, width, height, buffers);

        Assert.Equal(expected.ToString(), actual.ToString());
    }

    [Fact]
    public void Images_under_the_block_grid_go_to_the_library_and_the_grid_refuses_them()
    {
        var source = new RGBLuminanceSource(new byte[39 * 60], 39, 60, RGBLuminanceSource.BitmapFormat.Gray8);

        Assert.IsType<HybridBinarizer>(BlockBinarizer.For(source, new BlockBinarizer.Buffers()));
        Assert.Throws<ArgumentException>(() => BlockBinarizer.Binarize(new byte[39 * 60], 39, 60, new BlockBinarizer.Buffers()));
    }

    [Fact]
    public void Grey_levels_of_many_pixels_match_the_one_at_a_time_weights()
    {
        var rgba = new byte[(64 * 5 + 7) * 4];
        new Random(3).NextBytes(rgba);
        var grey = new byte[rgba.Length / 4];

        RgbaLuminanceSource.Fill(rgba, grey);

        for (var i = 0; i < grey.Length; i++)
            Assert.Equal((rgba[4 * i] * 19595 + rgba[4 * i + 1] * 38470 + rgba[4 * i + 2] * 7471) >> 16, grey[i]);
    }

    private static byte[] Image(string kind, int width, int height, int seed)
    {
        var random = new Random(seed);
        var levels = new byte[width * height];
        switch (kind)
        {
            case "noise":
                random.NextBytes(levels);
                break;
            case "flat patches":
                // Patches of near-constant grey, some dark, some light, each with its own spread (around the flat
                // block's limit of 24 levels), and a few specks.
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                    {
                        var patch = ((x / 13) * 7 + (y / 11) * 3) % 5;
                        var spread = (x / 13 + 3 * (y / 11)) % 31;
                        levels[y * width + x] = (byte)(patch * 40 + random.Next(0, spread + 1) + (random.Next(400) == 0 ? 60 : 0));
                    }
                }
                break;
            case "gradient":
                for (var y = 0; y < height; y++)
                {
                    for (var x = 0; x < width; x++)
                        levels[y * width + x] = (byte)((x * 255 / width + y) % 256);
                }
                break;
            default:
                var (rgba, _) = QrFrames.TopRowFirst("0120200000456700012341051010", width, height, width / 5, height / 6, Math.Min(width, height) / 2);
                RgbaLuminanceSource.Fill(rgba, levels);
                break;
        }
        return levels;
    }
}
