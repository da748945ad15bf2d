using System.Buffers.Binary;
using OpenCvSharp;

namespace Korva.Teacher.Host;

/// <summary>The pixel size of a PNG, JPEG or BMP file from its header, so that a huge image is known before it is decoded.</summary>
public static class ImageHeader
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height the file's header states, or none for another format or a header that does not parse.</summary>
    public static Size? SizeOf(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> head = stackalloc byte[26];
        if (file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length)
            return null;
        if (head[..8].SequenceEqual(PngSignature))
            return Checked(BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
        if (head[0] == 'B' && head[1] == 'M')
            return Checked(BinaryPrimitives.ReadInt32LittleEndian(head[18..]), Math.Abs(BinaryPrimitives.ReadInt32LittleEndian(head[22..])));
        if (head[0] == 0xFF && head[1] == 0xD8)
            return JpegSize(file);
        return null;
    }

    // Walks the JPEG's segments to the first start-of-frame marker, which holds the height and width.
    private static Size? JpegSize(FileStream file)
    {
        file.Position = 2;
        Span<byte> segment = stackalloc byte[9];
        while (file.ReadAtLeast(segment[..4], 4, throwOnEndOfStream: false) == 4)
        {
            if (segment[0] != 0xFF)
                return null;
            var marker = segment[1];
            var length = BinaryPrimitives.ReadUInt16BigEndian(segment[2..]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (file.ReadAtLeast(segment[..5], 5, throwOnEndOfStream: false) < 5)
                    return null;
                return Checked(BinaryPrimitives.ReadUInt16BigEndian(segment[3..]), BinaryPrimitives.ReadUInt16BigEndian(segment[1..]));
            }
            if (length < 2)
                return null;
            file.Position += length - 2;
        }
        return null;
    }

    private static Size? Checked(int width, int height) => width > 0 && height > 0 ? new Size(width, height) : null;
}
