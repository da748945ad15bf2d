using Korva.Engine.Nodes;
using Korva.Engine;
using Korva.Framework.Utils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Framework.Contexts;

/// <summary>
/// One instance of <typeparamref name="T"/> per run of the app: found among the app's live objects or
/// created on first use. Once the app quits or the instance is destroyed, <see cref="Instance"/> returns
/// none, so objects torn down later do not bring the manager back.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>, new()
{
    private static T? _instance;
    private static readonly Lock Lock = new();
    private static bool _applicationIsQuitting;

    // The run the values above belong to; a new app is a new run and starts with them cleared.
    private static EngineApp? _run;

    public static bool IsApplicationQuit
    {
        get
        {
            lock (Lock)
            {
                SyncRun();
                return _applicationIsQuitting;
            }
        }
    }

    public static T? Instance
    {
        get
        {
            lock (Lock)
            {
                SyncRun();
                if (_applicationIsQuitting)
                {
                    Log.LogWarning("[Singleton] Instance '{Type}' already destroyed on application quit. Won't create again - returning null.",
                        typeof(T).FullName);
                    return null;
                }
                if (_instance is { IsDestroyed: false })
                    return _instance;
                _instance = FindOrCreate();
                return _instance;
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        lock (Lock)
            _applicationIsQuitting = true;
    }

    protected override void OnDestroy()
    {
        lock (Lock)
        {
            if (_instance == this || _instance is null)
                _applicationIsQuitting = true;
        }
    }

    // The log of the run the instance belongs to.
    private static ILogger Log => (_run?.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger<Singleton<T>>();

    private static T FindOrCreate()
    {
        var live = _run?.Root.GetComponentsInChildren<T>(includeInactive: true) ?? [];
        if (live.Count > 0)
        {
            if (live.Count > 1)
                Log.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
            else
                Log.LogDebug("[Singleton] Using instance already created: {Name}", live[0].Node.Name);
            return live[0];
        }
        var node = new Node("(singleton) " + typeof(T).FullName);
        var instance = node.AddComponent<T>();
        // Under the root the instance lives as long as the app's tree.
        _run?.Root.AddChild(node);
        Log.LogDebug("[Singleton] An instance of {Type} is needed in the scene, so '{Node}' was created to persist for the whole run.",
            typeof(T).FullName, node.Name);
        return instance;
    }

    private static void SyncRun()
    {
        var current = EngineApp.Current;
        if (ReferenceEquals(current, _run))
            return;
        _run = current;
        _instance = null;
        _applicationIsQuitting = false;
    }
}
