/*
 * Times whole engine steps over a synthetic list screen on a backend without a window. Setup
 * registers BuildScreen as a template, instantiates it once under the root and steps the app; that
 * kept screen then stays in the tree for the whole run. The idle and hide/show benchmarks work on
 * the kept screen, while the open/close benchmark adds a second copy beside it and destroys it
 * again. Cleanup disposes the app before deleting the folder it was given for persistent data.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Korva.Engine.Backends;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Engine;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Benchmarks.Engine;

/// <summary>
/// The engine's per-frame cost on the headless backend (update, layout and draw commands, no GPU) for a
/// list screen, and the cost of opening and closing a screen from its template.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private const string ScreenPath = "Menus/BenchListMenu";
    private string _folder = "";
    private EngineApp _app = null!;
    private Node _screen = null!;

    [Params(20, 100)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("korva-bench-").FullName;
        _app = new EngineApp(new HeadlessBackend(1080, 1920), new EngineOptions
        {
            PersistentDataPath = _folder,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        // The lambda reads Rows when a screen is instantiated, so later copies have the same row
        // count as the kept one.
        _app.Templates.Register(ScreenPath, () => BuildScreen(Rows));
        _screen = _app.Templates.Instantiate(ScreenPath, _app.Root)!;
        // Steps the new screen before measurement starts, so the first-time work on it stays out
        // of the idle figures.
        _app.Step(1f / 60, 3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>One frame of a shown list screen with nothing changing.</summary>
    [Benchmark]
    public void IdleFrame() => _app.Step(1f / 60);

    /// <summary>Builds the screen from its template under the root, shows it for a frame, destroys it.</summary>
    [Benchmark]
    public void OpenAndCloseFromTemplate()
    {
        // The kept screen is still active under the root, so the step below handles both: with
        // Rows = 100 that is 200 rows. Without the Destroy at the end, each call would leave one
        // more screen behind and slow the next.
        var screen = _app.Templates.Instantiate(ScreenPath, _app.Root)!;
        _app.Step(1f / 60);
        screen.Destroy();
    }

    /// <summary>Hides and shows a kept screen (the reuse path) and draws a frame.</summary>
    [Benchmark]
    public void HideAndShowKeptScreen()
    {
        // Both switches happen before the step, so no frame is ever run with the screen hidden.
        _screen.SetActive(false);
        _screen.SetActive(true);
        _app.Step(1f / 60);
    }

    private static Node BuildScreen(int rows)
    {
        var screen = new Node("BenchListMenu").Stretch();
        screen.AddComponent(new Image { Color = new Color(245, 245, 248) });
        var title = screen.AddChild(new Node("Title").Place(new Vector2(0.5f, 1), new Vector2(1000, 140), new Vector2(0, -40), new Vector2(0.5f, 1)));
        title.AddComponent(new Text { Value = "Ödevler", FontSize = 64, Style = FontStyle.Bold, Alignment = TextAnchor.MiddleCenter });
        var search = screen.AddChild(new Node("Search").Place(new Vector2(0.5f, 1), new Vector2(1000, 120), new Vector2(0, -200), new Vector2(0.5f, 1)));
        search.AddComponent(new Image { Color = Color.White, CornerRadius = 20 });
        search.AddComponent(new InputField { Placeholder = "Ara", Text = "matematik" });
        var viewport = screen.AddChild(new Node("List"));
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        // With the anchors at the parent's corners the size is relative: a parent of 1080x1920
        // gives a list of 1000x1520, moved down to leave room for the title and search field.
        viewport.SizeDelta = new Vector2(-80, -400);
        viewport.AnchoredPosition = new Vector2(0, -160);
        viewport.AddComponent(new Image { Color = Color.Transparent });
        var scroll = viewport.AddComponent<ScrollList>();
        var content = viewport.AddChild("Content");
        content.AddComponent(new ListLayout { Spacing = 12 });
        scroll.Content = content;
        // A row is three nodes (row, name, date), so 20 rows add 60 nodes and 100 rows add 300.
        for (var i = 0; i < rows; i++)
        {
            var row = content.AddChild("Row" + i);
            row.SizeDelta = new Vector2(0, 180);
            row.AddComponent(new Image { Color = Color.White, CornerRadius = 16 });
            row.AddComponent<Button>();
            var label = row.AddChild(new Node("Name").Stretch());
            label.SizeDelta = new Vector2(-40, -60);
            label.AnchoredPosition = new Vector2(0, 20);
            label.AddComponent(new Text { Value = $"Ödev {i + 1}: Türev ve integral çalışması", FontSize = 44 });
            var date = row.AddChild(new Node("Date").Place(new Vector2(0, 0), new Vector2(600, 60), new Vector2(20, 10), Vector2.Zero));
            date.AddComponent(new Text { Value = "Son gün: 24.12.2026", FontSize = 34, Color = new Color(110, 110, 120) });
        }
        return screen;
    }
}
