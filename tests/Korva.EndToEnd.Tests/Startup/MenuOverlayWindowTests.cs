/*
 * Opens a real 540 by 960 Raylib window, builds the menu manager's overlays under the root, drives
 * them through MenuManager's static calls and checks single pixels of saved screenshots. The
 * overlays are built before the first of those calls. Shot does the drawing and hands back the
 * decoded picture, so each check reads what was rendered after the latest call.
 */
using Korva.EndToEnd.Tests.Fixtures;
using Korva.Engine.Backends.Raylib;
using Korva.Engine;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Startup;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.EndToEnd.Tests.Startup;

/// <summary>The menu manager's overlays as drawn in a real window: the progress panel's bar and the loading veil.</summary>
public sealed class MenuOverlayWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-overlay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_progress_bar_fills_its_share_and_the_loading_veil_dims_everything()
    {
        using var app = new EngineApp(new RaylibBackend(540, 960, "overlay test"), new EngineOptions
        {
            PersistentDataPath = _folder,
            LoggerFactory = NullLoggerFactory.Instance,
        });
        app.ClearColor = Korva.Engine.Rendering.Color.White;
        var palette = new Palette { colors = [new PaletteColor { id = 0, color = new(200, 30, 30) }] };
        app.Root.AddChild(MenuManagerDesign.Build(app.Templates, palette));

        MenuManager.SetProcessBar("Şablonlar indiriliyor", 4);
        MenuManager.UpdateProcessBar(2);
        var plain = Shot(app, "progress.png");
        // The track spans 760 units (380 px) centred, 80 units below the middle: left half filled, right half not.
        Assert.Equal((200, 30, 30), plain[270 - 95, 480 + 40]);
        // Column 270 is the window's middle and 95 px is a quarter of the 380 px track, so the two
        // samples sit mid-half. Step 2 of 4 fills exactly up to the middle.
        Assert.Equal((220, 224, 230), plain[270 + 95, 480 + 40]);
        Assert.Equal((255, 255, 255), plain[20, 20]);

        MenuManager.ShowLoading(true);
        var veiled = Shot(app, "loading.png");
        var (r, g, b) = veiled[20, 20];
        Assert.InRange(r, 150, 220);
        // Over white the veil must leave a neutral grey: the tuples compare r with g and r with b
        // at once.
        Assert.Equal((r, r), (g, b));
    }

    private PngImage Shot(EngineApp app, string name)
    {
        var path = Path.Combine(_folder, name);
        app.Step(1f / 60, 2);
        app.RequestScreenshot(path);
        // The request is made between steps, and this step has the file written before it is read
        // below.
        app.Step(1f / 60);
        // The temporary folder goes in Dispose, so naming an existing folder in this variable
        // keeps copies for a look.
        if (Environment.GetEnvironmentVariable("KORVA_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(path, Path.Combine(keep, name), overwrite: true);
        return PngImage.Read(path);
    }
}
