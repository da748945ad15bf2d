using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Framework.Contexts;
using Korva.Teacher.Camera;
using Korva.Teacher.Optic;
using Korva.Teacher.Optic.Varsel;

namespace Korva.Teacher.Screens.OpticReader;

/// <summary>
/// Keeps the app's optic read controller for the whole run, made on first use with its camera view
/// (a full-window view camera and the quad it films). The reader screen places that view in its own
/// camera area while it shows, so the camera image is drawn under the screen's buttons.
/// </summary>
public sealed class OpticReaders : Singleton<OpticReaders>
{
    private OpticReadModule? _opticReader;
    private VarselReadModule? _varselReader;

    /// <summary>The Classic and FMT reader; its object is inactive until a screen starts a reading.</summary>
    public OpticReadModule OpticReader => _opticReader is { IsDestroyed: false } reader ? reader : _opticReader = BuildReader<OpticReadModule>();

    /// <summary>The marked-form reader; its object is inactive until a screen starts a reading.</summary>
    public VarselReadModule VarselReader => _varselReader is { IsDestroyed: false } reader ? reader : _varselReader = BuildReader<VarselReadModule>();

    /// <summary>The reader of a family.</summary>
    public IOpticSheetReader ReaderFor(OpticSystem system) => system == OpticSystem.Varsel ? VarselReader : OpticReader;

    private T BuildReader<T>() where T : AbsDetect, new()
    {
        var view = new Node(typeof(T).Name).Stretch();
        var cam = view.AddComponent<OrthographicCamera>();
        var quadNode = view.AddChild("CamRenderer").Place(new Vector2(0.5f, 0.5f), Vector2.Zero);
        var quad = quadNode.AddComponent<TexturedQuad>();
        quad.ViewCamera = cam;
        quadNode.SetActive(false);
        var reader = view.AddComponent<T>();
        reader.cam = cam;
        reader.camRenderer = quad;
        view.SetActive(false);
        Node.AddChild(view);
        return reader;
    }
}
