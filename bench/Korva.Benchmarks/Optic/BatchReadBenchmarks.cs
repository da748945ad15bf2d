using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Korva.Sheets.Output;
using Korva.Teacher.Host;

namespace Korva.Benchmarks.Optic;

/// <summary>
/// The batch reader over 200 photographed sheets of two templates (decoding the PNG files included) on one thread and
/// on every core: sheets per second = 200 / time; the scaling efficiency is the all-core rate over the core count
/// times the one-thread rate.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 5, warmupCount: 1)]
public class BatchReadBenchmarks
{
    public const int Sheets = 200;

    private OpticBench _bench = null!;
    private List<string> _files = [];

    public static IEnumerable<int> ThreadCounts => [1, Environment.ProcessorCount];

    [ParamsSource(nameof(ThreadCounts))]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bench = new OpticBench();
        var a = Path.Combine(_bench.Folder, "a");
        var b = Path.Combine(_bench.Folder, "b");
        SheetBatch.WriteFmt(OpticBench.Layout("105"), a, Sheets / 2, seed: 1, photographed: true);
        SheetBatch.WriteFmt(OpticBench.Layout("205"), b, Sheets / 2, seed: 2, photographed: true);
        _files = [.. Directory.EnumerateFiles(a, "*.png").Concat(Directory.EnumerateFiles(b, "*.png")).Order(StringComparer.Ordinal)];
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(OperationsPerInvoke = Sheets)]
    public int ReadSheets() => ReadSheetsCommand.ReadAll(_files, _ => null, Threads).Count(r => r.error is null);
}
