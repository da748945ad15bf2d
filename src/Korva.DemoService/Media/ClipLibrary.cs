/*
 * Draws the demo clip with OpenCV and keeps one AVI file per height in the given folder.
 * EnsureWritten has to run before the files that PathOf names can be relied on. For each missing
 * height it draws 150 pictures, computes 1,600 sound samples to go with each, and passes both to
 * AviWriter. Files already there are kept, so a change to the drawing shows only once the old ones
 * are removed.
 */
using OpenCvSharp;

namespace Korva.DemoService.Media;

/// <summary>
/// The clip every demo video plays, written once per data folder in a few renditions: Motion-JPEG
/// pictures with a sound track (a beep each second over a low hum) in AVI.
/// </summary>
internal sealed class ClipLibrary(string directory)
{
    public static readonly IReadOnlyList<int> Heights = [360, 540, 720];
    public const int FramesPerSecond = 15;
    public const int Seconds = 10;
    public const int SampleRate = 24000;
    public const string ContentType = "video/x-msvideo";

    public string Directory { get; } = directory;

    /// <summary>
    /// Whole-number 16:9 without loss for the heights above: 360 gives 640, 540 gives 960 and 720
    /// gives 1280.
    /// </summary>
    public static int WidthOf(int height) => height * 16 / 9;

    public string PathOf(int height) => System.IO.Path.Combine(Directory, $"lesson-{height}.avi");

    public void EnsureWritten()
    {
        System.IO.Directory.CreateDirectory(Directory);
        foreach (var height in Heights)
        {
            var path = PathOf(height);
            if (File.Exists(path) && new FileInfo(path).Length > 0)
                continue;
            // Written under another name and renamed when complete, so a run that stops midway
            // leaves nothing the check above would take for a finished clip.
            var partial = System.IO.Path.ChangeExtension(path, ".part");
            Write(partial, WidthOf(height), height);
            File.Move(partial, path, overwrite: true);
        }
    }

    private static void Write(string path, int width, int height)
    {
        using var avi = new AviWriter(path, width, height, FramesPerSecond, SampleRate);
        using var frame = new Mat(height, width, MatType.CV_8UC3);
        // 24,000 / 15 = 1,600. The rate must divide evenly, or the sound would fall behind the
        // pictures.
        var samplesPerFrame = SampleRate / FramesPerSecond;
        // One buffer serves all pictures, since Add copies the samples out before it returns.
        var sound = new short[samplesPerFrame];
        // Sizes below are meant for 360 lines; 720 doubles them.
        var scale = height / 360.0;
        var quality = new ImageEncodingParam(ImwriteFlags.JpegQuality, 70);
        for (var i = 0; i < FramesPerSecond * Seconds; i++)
        {
            var t = i / (double)(FramesPerSecond * Seconds);
            frame.SetTo(new Scalar(90 + 60 * t, 60, 30));
            Cv2.Rectangle(frame, new Rect(0, height - (int)(40 * scale), (int)(width * t), (int)(40 * scale)),
                new Scalar(60, 200, 250), -1);
            var x = (int)(width * (0.15 + 0.7 * t));
            Cv2.Circle(frame, new Point(x, height / 2), (int)(40 * scale), new Scalar(250, 250, 250), -1, LineTypes.AntiAlias);
            Cv2.PutText(frame, "Korva ders videosu", new Point(24 * scale, 60 * scale), HersheyFonts.HersheySimplex,
                1.1 * scale, new Scalar(255, 255, 255), (int)Math.Max(1, 2 * scale), LineTypes.AntiAlias);
            Cv2.PutText(frame, $"{height}p  {i / (double)FramesPerSecond:0.0} s", new Point(24 * scale, 100 * scale),
                HersheyFonts.HersheySimplex, 0.8 * scale, new Scalar(220, 220, 220), (int)Math.Max(1, 2 * scale), LineTypes.AntiAlias);
            Cv2.ImEncode(".jpg", frame, out var jpeg, quality);
            // The running sample number keeps the waves unbroken from one picture to the next.
            FillSound(sound, i * samplesPerFrame);
            avi.Add(jpeg, sound);
        }
    }

    /// <summary>A low hum with a beep in the first fifth of every second, its pitch rising second by second.</summary>
    private static void FillSound(short[] sound, long firstSample)
    {
        for (var k = 0; k < sound.Length; k++)
        {
            var n = firstSample + k;
            var seconds = n / (double)SampleRate;
            var value = 0.08 * Math.Sin(2 * Math.PI * 110 * seconds);
            // The pitch climbs from 440 Hz in second 0 to 800 Hz in second 9.
            if (seconds % 1 < 0.2)
                value += 0.35 * Math.Sin(2 * Math.PI * (440 + 40 * Math.Floor(seconds)) * seconds);
            // The two amplitudes add up to at most 0.43, so the cast cannot overflow.
            sound[k] = (short)(value * short.MaxValue);
        }
    }
}
