using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Framework.Contexts;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic;

namespace Korva.Teacher.Screens.OpticReader;

/// <summary>
/// Keeps the app's optic read controller for the whole run, made on first use with its camera view
/// (a full-window view camera and the quad it films). The reader screen places that view in its own
/// camera area while it shows, so the camera image is drawn under the screen's buttons.
/// </summary>
public sealed class OpticReaders : Singleton<OpticReaders>
{
    private OpticReadModule? _opticReader;

    /// <summary>The Classic and FMT reader; its object is inactive until a screen starts a reading.</summary>
    public OpticReadModule OpticReader => _opticReader is { IsDestroyed: false } reader ? reader : _opticReader = BuildReader();

    private OpticReadModule BuildReader()
    {
        var view = new Node(nameof(OpticReadModule)).Stretch();
        var cam = view.AddComponent<OrthographicCamera>();
        var quadNode = view.AddChild("CamRenderer").Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var quad = quadNode.AddComponent<TexturedQuad>();
        quad.ViewCamera = cam;
        quadNode.SetActive(false);
        var reader = view.AddComponent<OpticReadModule>();
        reader.cam = cam;
        reader.camRenderer = quad;
        view.SetActive(false);
        Node.AddChild(view);
        return reader;
    }
}
