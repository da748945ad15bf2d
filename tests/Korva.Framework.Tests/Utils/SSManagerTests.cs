/*
 * Checks that SSManager saves a screenshot on LeftShift with P, and only after Init. The tests
 * feed keys to the host's input, step frames, and read the saved paths from the backend.
 */
using Korva.Engine.Input;
using Korva.Framework.Utils;

namespace Korva.Framework.Tests.Utils;

public sealed class SSManagerTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Shift is held for a frame before P is pressed, and released at the end so that a later call
    /// starts without it.
    /// </summary>
    private void UseChord()
    {
        _host.Input.HoldKey(Key.LeftShift);
        _host.Step();
        _host.Input.PressKey(Key.P);
        _host.Step(2);
        _host.Input.ReleaseKey(Key.LeftShift);
        _host.Step();
    }

    [Fact]
    public void The_chord_saves_a_screenshot_only_once_started()
    {
        var aid = SSManager.Instance!;
        UseChord();
        Assert.Empty(_host.Backend.Screenshots);

        aid.Init();
        Assert.True(Directory.Exists(aid.DirectoryPath));
        UseChord();

        var shot = Assert.Single(_host.Backend.Screenshots);
        Assert.Equal(Path.Combine(_host.App.Paths.PersistentDataPath, "SS"), Path.GetDirectoryName(shot));
        // The GUID-shaped part differs for each shot, so only its pattern can be checked.
        Assert.Matches(@"^1080x1920_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\.png$", Path.GetFileName(shot));
    }

    [Fact]
    public void The_key_alone_saves_nothing()
    {
        SSManager.Instance!.Init();
        _host.Input.PressKey(Key.P);
        _host.Step(2);
        Assert.Empty(_host.Backend.Screenshots);
    }
}
