using System.Numerics;
using Korva.Engine;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Teacher.Host;

/// <summary>Builds the app's first screen on a running engine.</summary>
public static class TeacherApp
{
    public static void Start(EngineApp app, HostOptions options)
    {
        var title = app.Root.AddChild(new Node("Title").Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 200)));
        title.AddComponent(new Text
        {
            Value = "Korva Öğretmen",
            FontSize = 96,
            Style = FontStyle.Bold,
            Alignment = TextAnchor.MiddleCenter,
            Color = new Color(30, 60, 110),
        });
    }
}
