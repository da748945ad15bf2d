/*
 * Streams a RIFF file from front to back and then goes back to fill in the sizes. The constructor
 * writes the headers, with zeros where sizes and counts are not yet known, and remembers those
 * positions. Each Add appends a picture chunk and a sound chunk and notes both in an index held in
 * memory. Dispose writes that index and patches the zeros, so the file is complete only after it
 * has run.
 */
using System.Text;

namespace Korva.DemoService.Media;

/// <summary>
/// Writes an AVI file of Motion-JPEG pictures and 16-bit mono PCM sound, interleaved one sound chunk
/// per picture, with the index at the end so players can seek (also over HTTP range requests).
/// </summary>
internal sealed class AviWriter : IDisposable
{
    /// <summary>
    /// Set on every index entry: each JPEG picture decodes without its neighbours, so a player can
    /// start at any of them.
    /// </summary>
    private const uint KeyFrame = 0x10;
    private readonly BinaryWriter _out;
    private readonly int _width;
    private readonly int _height;
    private readonly int _framesPerSecond;
    private readonly int _sampleRate;
    private readonly List<(string Id, uint Offset, uint Size)> _index = [];
    /// <summary>
    /// Position of a size field that holds zero until Dispose patches it, like the other fields
    /// here whose names end in At.
    /// </summary>
    private long _riffSizeAt;
    private long _moviSizeAt;
    /// <summary>
    /// Position of the "movi" code itself, from which the index offsets are counted.
    /// </summary>
    private long _moviStart;
    private long _framesAt;
    private long _videoLengthAt;
    private long _audioLengthAt;
    private int _frames;
    private long _samples;

    public AviWriter(string path, int width, int height, int framesPerSecond, int sampleRate)
    {
        _out = new BinaryWriter(File.Create(path));
        (_width, _height, _framesPerSecond, _sampleRate) = (width, height, framesPerSecond, sampleRate);
        WriteHeaders();
    }

    /// <summary>One picture (a JPEG file's bytes) and the sound that plays with it.</summary>
    public void Add(ReadOnlySpan<byte> jpeg, ReadOnlySpan<short> sound)
    {
        Chunk("00dc", jpeg);
        var bytes = new byte[sound.Length * 2];
        for (var i = 0; i < sound.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), sound[i]);
        Chunk("01wb", bytes);
        _frames++;
        _samples += sound.Length;
    }

    /// <summary>
    /// The order matters: the movi size is taken before the index is appended, the RIFF size after
    /// it.
    /// </summary>
    public void Dispose()
    {
        var moviEnd = _out.BaseStream.Position;
        Patch(_moviSizeAt, (uint)(moviEnd - _moviSizeAt - 4));
        Fourcc("idx1");
        // An entry takes 16 bytes: code, flags, offset and size, four bytes each.
        _out.Write((uint)(_index.Count * 16));
        foreach (var (id, offset, size) in _index)
        {
            Fourcc(id);
            _out.Write(KeyFrame);
            _out.Write(offset);
            _out.Write(size);
        }
        var end = _out.BaseStream.Position;
        // The RIFF size leaves out the first 8 bytes, which are the code and the size field
        // itself.
        Patch(_riffSizeAt, (uint)(end - 8));
        Patch(_framesAt, (uint)_frames);
        Patch(_videoLengthAt, (uint)_frames);
        Patch(_audioLengthAt, (uint)_samples);
        _out.Dispose();
    }

    private void WriteHeaders()
    {
        Fourcc("RIFF");
        _riffSizeAt = Placeholder();
        Fourcc("AVI ");
        var hdrl = List("hdrl");

        Fourcc("avih");
        _out.Write(56u);
        // Microseconds per picture, rounded down: 15 pictures a second give 66,666.
        _out.Write((uint)(1_000_000 / _framesPerSecond));
        _out.Write((uint)(_width * _height * 3 * _framesPerSecond));
        _out.Write(0u);
        _out.Write(0x10u | 0x100u); // has an index, interleaved
        _framesAt = Placeholder();
        _out.Write(0u);
        _out.Write(2u);
        _out.Write((uint)(_width * _height * 3));
        _out.Write((uint)_width);
        _out.Write((uint)_height);
        _out.Write(new byte[16]);

        var video = List("strl");
        StreamHeader("vids", "MJPG", scale: 1, rate: (uint)_framesPerSecond, sampleSize: 0, out _videoLengthAt);
        Fourcc("strf");
        _out.Write(40u);
        _out.Write(40u); // the header's own size
        _out.Write(_width);
        _out.Write(_height);
        _out.Write((ushort)1);
        _out.Write((ushort)24);
        Fourcc("MJPG");
        _out.Write((uint)(_width * _height * 3));
        _out.Write(new byte[16]);
        EndList(video);

        var audio = List("strl");
        // Rate divided by scale is the number of samples per second: at 24,000 Hz, 48,000 / 2. The
        // stream length therefore counts samples, which is what Add sums up in _samples.
        StreamHeader("auds", "\0\0\0\0", scale: 2, rate: (uint)(_sampleRate * 2), sampleSize: 2, out _audioLengthAt);
        Fourcc("strf");
        _out.Write(18u);
        _out.Write((ushort)1); // PCM
        _out.Write((ushort)1);
        _out.Write((uint)_sampleRate);
        _out.Write((uint)(_sampleRate * 2));
        _out.Write((ushort)2);
        _out.Write((ushort)16);
        _out.Write((ushort)0);
        EndList(audio);
        EndList(hdrl);

        Fourcc("LIST");
        _moviSizeAt = Placeholder();
        _moviStart = _out.BaseStream.Position;
        Fourcc("movi");
    }

    private void StreamHeader(string type, string handler, uint scale, uint rate, uint sampleSize, out long lengthAt)
    {
        Fourcc("strh");
        _out.Write(56u);
        Fourcc(type);
        Fourcc(handler);
        _out.Write(0u);
        _out.Write(0u); // priority, language
        _out.Write(0u);
        _out.Write(scale);
        _out.Write(rate);
        _out.Write(0u);
        lengthAt = Placeholder();
        // Suggested read buffer in bytes: one uncompressed picture, or half a second of 16-bit
        // sound.
        _out.Write((uint)(type == "vids" ? _width * _height * 3 : _sampleRate));
        _out.Write(uint.MaxValue);
        _out.Write(sampleSize);
        _out.Write((short)0);
        _out.Write((short)0);
        _out.Write((short)(type == "vids" ? _width : 0));
        _out.Write((short)(type == "vids" ? _height : 0));
    }

    private void Chunk(string id, ReadOnlySpan<byte> data)
    {
        // Noted before the chunk's header is written, so the offset points at its code. The first
        // chunk gets offset 4, because "movi" fills the four bytes before it.
        _index.Add((id, (uint)(_out.BaseStream.Position - _moviStart), (uint)data.Length));
        Fourcc(id);
        _out.Write((uint)data.Length);
        _out.Write(data);
        // Chunks must start at even positions. The pad byte is not counted in the size: 101 bytes
        // of data take up 102 but are declared as 101.
        if (data.Length % 2 == 1) _out.Write((byte)0);
    }

    private long List(string type)
    {
        Fourcc("LIST");
        var at = Placeholder();
        Fourcc(type);
        return at;
    }

    /// <summary>
    /// A list's size covers what follows the size field, hence the 4 bytes taken off for the field
    /// itself.
    /// </summary>
    private void EndList(long sizeAt) => Patch(sizeAt, (uint)(_out.BaseStream.Position - sizeAt - 4));

    private long Placeholder()
    {
        var at = _out.BaseStream.Position;
        _out.Write(0u);
        return at;
    }

    private void Patch(long at, uint value)
    {
        // Going back to the old position lets writing continue where it stopped.
        var back = _out.BaseStream.Position;
        _out.BaseStream.Position = at;
        _out.Write(value);
        _out.BaseStream.Position = back;
    }

    private void Fourcc(string code) => _out.Write(Encoding.ASCII.GetBytes(code));
}
