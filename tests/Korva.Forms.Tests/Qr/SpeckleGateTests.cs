using Korva.Forms.Qr;
using ZXing.Common;

namespace Korva.Forms.Tests.Qr;

/// <summary>The test that keeps frames of static from the decoder's finder search, and lets every code through.</summary>
public class SpeckleGateTests
{
    // Widths around the 32-pixel words: the pair across two words and the last word's unused bits must be counted right.
    [Theory]
    [InlineData(40, 1)]
    [InlineData(40, 2)]
    [InlineData(63, 1)]
    [InlineData(64, 1)]
    [InlineData(65, 3)]
    [InlineData(97, 1)]
    [InlineData(640, 5)]
    public void Counts_every_neighbouring_pair_that_differs_along_the_sampled_rows(int width, int seed)
    {
        var random = new Random(seed);
        var bits = new BitMatrix(width, 40);
        for (var y = 0; y < bits.Height; y++)
            for (var x = 0; x < width; x++)
                if (random.Next(3) == 0)
                    bits[x, y] = true;
        long changes = 0, pairs = 0;
        for (var y = 0; y < bits.Height; y += 4)
            for (var x = 1; x < width; x++, pairs++)
                changes += bits[x, y] != bits[x - 1, y] ? 1 : 0;

        Assert.Equal(changes / (double)pairs, SpeckleGate.ChangeShare(bits, new BitArray(width)), 12);
    }

    [Fact]
    public void Flat_and_single_pixel_patterns_are_the_ends_of_the_scale()
    {
        var flat = new BitMatrix(70, 40);
        var checker = new BitMatrix(70, 40);
        for (var y = 0; y < 40; y++)
            for (var x = (y & 1); x < 70; x += 2)
                checker[x, y] = true;

        Assert.Equal(0, SpeckleGate.ChangeShare(flat, new BitArray(70)));
        Assert.Equal(1, SpeckleGate.ChangeShare(checker, new BitArray(70)));
    }

    [Fact]
    public void A_frame_of_static_is_not_searched_but_a_code_on_grainy_paper_reads()
    {
        const int width = 640, height = 480;
        var noise = new byte[width * height * 4];
        new Random(11).NextBytes(noise);
        Assert.Null(QrFrameDecoder.Shared.Decode(noise, width, height));

        // A grain as strong as a sharpened phone photo's desk: about a third of the pairs along a row change.
        var (grainy, _) = QrFrames.TopRowFirst("0120200000456700012341051010", width, height, 220, 140, 200);
        var random = new Random(12);
        for (var i = 0; i < grainy.Length; i += 4)
        {
            var level = Math.Clamp(grainy[i] + random.Next(-40, 41), 0, 255);
            grainy[i] = grainy[i + 1] = grainy[i + 2] = (byte)level;
        }
        var grey = new byte[width * height];
        RgbaLuminanceSource.Fill(grainy, grey);
        var share = SpeckleGate.ChangeShare(BlockBinarizer.Binarize(grey, width, height, new BlockBinarizer.Buffers()), new BitArray(width));
        Assert.InRange(share, 0.3, 0.45);

        Assert.Equal("0120200000456700012341051010", QrFrameDecoder.Shared.Decode(grainy, width, height)?.Text);
    }
}
