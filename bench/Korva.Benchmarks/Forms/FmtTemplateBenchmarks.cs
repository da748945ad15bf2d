/*
 * Measures template parsing with and without the file read. Setup copies the preinstalled
 * templates into a uniquely named temporary store and keeps one template's text; Parse works on
 * that text, LoadAndParse reads it from the store again, so their difference is the cost of the
 * read.
 */
using BenchmarkDotNet.Attributes;
using Korva.Forms.Fmt;
using Korva.Teacher.TemplateStore;

namespace Korva.Benchmarks.Forms;

/// <summary>Loading a shipped template from the store folder and parsing it, as every reader reset does.</summary>
[MemoryDiagnoser]
public class FmtTemplateBenchmarks
{
    private string _root = "";
    private FmtStore _store = null!;
    private string _text = "";

    [Params("105", "205", "305")]
    public string Code { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "korva-bench-fmt-" + Guid.NewGuid().ToString("N"));
        _store = new FmtStore(_root, Path.Combine(AppContext.BaseDirectory, "Data"));
        _store.CopyPreinstalled();
        // Stops the run at once if the store has no text for this code.
        _text = _store.ReadTemplateText(Code) ?? throw new InvalidOperationException("template " + Code + " not shipped");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public int Parse() => FmtDto.FromText(_text)!.Panels.Count;

    [Benchmark]
    public int LoadAndParse() => FmtDto.FromText(_store.ReadTemplateText(Code))!.Panels.Count;
}
