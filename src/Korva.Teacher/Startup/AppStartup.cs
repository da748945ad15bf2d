using Korva.Engine.Nodes;
using Korva.Engine;
using Korva.Framework.Contexts;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Push;
using Korva.Teacher.Services.Saves;
using Korva.Teacher.Services.Session;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Startup;

/// <summary>
/// Creates the app's root objects in their fixed order: the menu manager and the web service client,
/// then the framework root, then the app context, whose start opens the sign-in screen.
/// Screen templates must be registered before.
/// </summary>
public static class AppStartup
{
    public static void Start(EngineApp app, ServiceOptions serviceOptions, UserSession session, PushClient? pushClient)
    {
        (Type Type, Func<Node> Build)[] roots =
        [
            (typeof(MenuManager), () => MenuManagerDesign.Build(app.Templates, ConfigManager.Configs.CurrentPalette)),
            (typeof(AppServices), () =>
            {
                var node = new Node(nameof(AppServices));
                // The node joins the app only after this, so the loggers are handed over.
                var saves = new SaveQueueStore(Path.Combine(app.Paths.PersistentDataPath, SaveQueueStore.FolderName), app.SecurePrefs,
                    app.LoggerFactory.CreateLogger<SaveQueueStore>());
                node.AddComponent<AppServices>().Init(serviceOptions, session, pushClient, app.LoggerFactory, saves);
                return node;
            }),
            (typeof(GameManager), Plain<GameManager>),
            (typeof(AppContext), Plain<AppContext>),
        ];
        foreach (var type in ScriptOrder.Sort(roots.Select(r => r.Type)))
            app.Root.AddChild(roots.First(r => r.Type == type).Build());
        // Ctrl+S saves the window under the data folder's "SS".
        var screenshots = app.Root.AddChild(Plain<SSManager>());
        screenshots.GetComponent<SSManager>()!.Init();
    }

    private static Node Plain<T>() where T : Component, new()
    {
        var node = new Node(typeof(T).Name);
        node.AddComponent<T>();
        return node;
    }
}
