/*
 * Checks that the sheet reader does not gather memory over a long run. Setup makes one reader and
 * two frames that the whole loop reuses, so growth in the samples comes from the reading and not
 * from new input. Cleanup prints the samples, then releases the reader's buffers before the frames
 * and the bench.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Engine.Nodes;
using Korva.Teacher.Optic.Fmt;
using Korva.Teacher.Optic;
using OpenCvSharp;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// 10,000 frames through one read controller (another test's sheet, every tenth frame the expected sheet
/// read in full and the attempt reset): resident memory printed every 1,000 frames must stay flat.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class OpticSoakBenchmarks
{
    public const int Frames = 10_000;

    private OpticBench _bench = null!;
    private OpticReadModule _reader = null!;
    private Mat _sheet = null!;
    private Mat _other = null!;
    private string _code = "";
    private readonly List<long> _resident = [];

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        (_code, _sheet, _other) = OpticBench.SheetFrames(9);
        _reader = OpticBench.Reader();
    }

    [Benchmark]
    public int TenThousandFrames()
    {
        var key = new ExamData { status = true, CevapAnahtari = new string('A', 80) };
        var read = 0;
        _reader.Prepare(_code);
        for (var i = 1; i <= Frames; i++)
        {
            if (i % 10 == 0)
            {
                // Nine frames of the other test's sheet have gone by since the last reset, so the
                // reader meets its own sheet while still waiting for the code.
                _reader.ReadFrame(_sheet);
                if (_reader.SheetCut && FMTReadUtils.ApplyAnswerKey(_reader, key))
                {
                    FMTReadUtils.ShowMarkedCells(_reader);
                    read++;
                }
                _reader.Prepare(_code);
            }
            else
            {
                _reader.ReadFrame(_other);
            }
            // Multiples of 1000 are also multiples of 10, so each of the ten samples falls right
            // after a full read and a reset, which keeps them comparable.
            if (i % 1000 == 0)
            {
                using var self = Process.GetCurrentProcess();
                _resident.Add(self.WorkingSet64);
            }
        }
        return read;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Integer division drops the fraction: 300,500,000 bytes print as 286.
        Console.WriteLine("Resident MB every 1000 frames: " + string.Join(" ", _resident.Select(b => (b / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        _reader.ReleaseBuffers();
        _sheet.Dispose();
        _other.Dispose();
        _bench.Dispose();
    }
}
