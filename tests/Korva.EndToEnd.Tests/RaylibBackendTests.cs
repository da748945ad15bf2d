using System.Numerics;
using Korva.EndToEnd.Tests.Fixtures;
using Korva.Engine.Backends.Raylib;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Engine;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.EndToEnd.Tests;

/// <summary>The window backend draws what the engine asks, where it asks: checked on a screenshot's pixels.</summary>
public sealed class RaylibBackendTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-raylib-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Rectangles_textures_and_clipping_land_on_the_right_pixels()
    {
        // 540x960 window: half the reference size, so one pixel is two reference units.
        using var app = new EngineApp(new RaylibBackend(540, 960, "backend test"), new EngineOptions
        {
            PersistentDataPath = _folder,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        app.ClearColor = Color.White;
        var root = app.Root;
        root.AddChild(new Node("Red").Place(new Vector2(0, 1), new Vector2(200, 200), pivot: new Vector2(0, 1)))
            .AddComponent(new Image { Color = new Color(255, 0, 0) });

        // Rows are stored bottom first: the bottom row blue, the top row green.
        var texture = new Texture(1, 2);
        texture.SetPixels([0, 0, 255, 255, 0, 255, 0, 255]);
        texture.Apply();
        root.AddChild(new Node("Texture").Place(new Vector2(1, 1), new Vector2(200, 400), pivot: new Vector2(1, 1)))
            .AddComponent(new RawImage { Texture = texture });

        // A 200-high viewport over a 1000-high black row: only the viewport's part may show.
        var viewport = root.AddChild(new Node("Viewport").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 200)));
        var list = viewport.AddComponent(new ScrollList { Inertia = false });
        list.Content = viewport.AddChild("Content");
        list.Content.SizeDelta = new Vector2(0, 1000);
        list.Content.AddChild(new Node("Row").Stretch()).AddComponent(new Image { Color = Color.Black });

        var shot = Path.Combine(_folder, "shot.png");
        app.Step(1f / 60, 2);
        app.RequestScreenshot(shot);
        app.Step(1f / 60);

        var image = PngImage.Read(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.Equal((255, 0, 0), image[50, 50]);
        Assert.Equal((255, 255, 255), image[150, 50]);
        Assert.Equal((0, 255, 0), image[490, 20]);
        Assert.Equal((0, 0, 255), image[490, 180]);
        Assert.Equal((0, 0, 0), image[270, 480]);
        Assert.Equal((255, 255, 255), image[270, 420]);
        Assert.Equal((255, 255, 255), image[270, 540]);
    }
}
