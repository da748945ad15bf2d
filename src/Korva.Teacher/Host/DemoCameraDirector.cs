using Korva.Engine.Camera;
using Korva.Engine.Input;
using Korva.Engine.Nodes;
using Korva.Engine;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Optic;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.OpticReader;

namespace Korva.Teacher.Host;

/// <summary>
/// Moves the demo's printed pages under the virtual camera as a teacher would: the test's QR page (for a
/// marked-form test, a filled form) while the code reader is open, the first student's sheet when the reader screen opens, and the next
/// student's sheet once a sheet is saved. N puts the next page under the camera by hand.
/// </summary>
public sealed class DemoCameraDirector(PhotographedPagesScene scene) : Component, IObserver
{
    private bool _codeReaderShown;
    private bool _readerShown;
    private bool _listening;

    public List<object> DispatchKeys { get; } = [];

    /// <summary>
    /// When the camera in use is the virtual one, films the demo road's pages with it and directs them;
    /// any other camera is left as it is.
    /// </summary>
    public static void Install(EngineApp app, CameraPlatform platform, int testId = DemoReadingRoads.FmtTest)
    {
        if (platform.Devices.FirstVirtual is not { } device || platform.PreferredDeviceName != device.Info.Name)
            return;
        var scene = new PhotographedPagesScene(DemoReadingRoads.Pages(testId));
        device.Scene = scene;
        app.Root.AddComponent(new DemoCameraDirector(scene));
    }

    public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);

    protected override void Update()
    {
        if (!_listening && DispatchManager.Instance is { } dispatcher)
        {
            dispatcher.AddListener(this, OpticReadEvent.SaveSuccess, OnSheetSaved);
            dispatcher.AddListener(this, OpticReadEvent.SaveQueued, OnSheetSaved);
            _listening = true;
        }
        if (App!.Input.WasKeyPressed(Key.N))
            scene.ShowNext();

        var codeReaderShown = IsShowing<CodeReadMenu>();
        if (codeReaderShown && !_codeReaderShown)
            Show(0);
        _codeReaderShown = codeReaderShown;

        var readerShown = IsShowing<OpticFormReaderMenu>();
        if (readerShown && !_readerShown)
            Show(1);
        _readerShown = readerShown;
    }

    private void OnSheetSaved(ObserverParam e)
    {
        // After the last sheet the first one comes again; the QR page is not a sheet.
        var next = scene.Current + 1;
        Show(next < scene.Count ? next : 1);
    }

    private void Show(int page)
    {
        if (page >= scene.Count)
            return;
        for (var i = 0; i < scene.Count && scene.Current != page; i++)
            scene.ShowNext();
    }

    private static bool IsShowing<T>() where T : MenuBase => MenuManager.ActiveMenus.OfType<T>().Any(m => m.IsShowing);

    protected override void OnDestroy()
    {
        if (DispatchManager.Instance is { } dispatcher)
            dispatcher.RemoveAllListeners(this);
        scene.Dispose();
    }
}
