using Korva.Engine.Nodes;

namespace Korva.Teacher.Host;

/// <summary>
/// Keeps a dump of the node tree in a file while the app runs (a few times a second, replaced whole) and
/// writes it once more when the app quits, so window tests can find nodes and read texts.
/// </summary>
internal sealed class TreeDumpWriter : Component
{
    private const double IntervalSeconds = 0.25;
    private readonly string _path;
    private double _lastWrite = double.MinValue;

    public TreeDumpWriter(string path) => _path = path;

    protected override void OnCreate() => App!.Quitting += Write;

    protected override void LateUpdate()
    {
        var now = App!.Time.RealtimeSinceStartup;
        if (now - _lastWrite < IntervalSeconds)
            return;
        _lastWrite = now;
        Write();
    }

    private void Write()
    {
        var app = App;
        if (app == null)
            return;
        app.LayoutTree();
        var temporary = _path + ".tmp";
        File.WriteAllText(temporary, TreeDump.Write(app.Root, app.Screen.Scale));
        File.Move(temporary, _path, overwrite: true);
    }
}
