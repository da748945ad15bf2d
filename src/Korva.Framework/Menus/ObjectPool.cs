using System.Numerics;
using Korva.Engine.Nodes;
using Korva.Framework.Utils;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Framework.Menus;

/// <summary>
/// Copies of one row template under a container, recycled by list screens: hide all, then take one per row.
/// With growth on the pool makes new copies as needed; without it, it stops at <c>maxPoolSize</c>.
/// </summary>
public sealed class ObjectPool : IDisposable
{
    private readonly ILogger _log;

    private readonly List<Node> pooledObjects = [];
    private readonly Template pooledObj;
    private readonly int maxPoolSize;
    private readonly int initialPoolSize;
    private readonly bool willGrow;
    private readonly Node poolingTarget;
    private bool alreadyDisposed;

    /// <summary>A pool of copies of <paramref name="obj"/>, which must have been made from a template.</summary>
    public ObjectPool(Node obj, Node poolingTarget, int initialPoolSize, int maxPoolSize, bool willGrow)
        : this(obj.Template ?? throw new ArgumentException($"Node \"{obj.Name}\" was not made from a template.", nameof(obj)),
            poolingTarget, initialPoolSize, maxPoolSize, willGrow)
    {
        _log.LogDebug("in the constructor");
    }

    /// <summary>A pool of copies of the template registered at <paramref name="resourcePath"/>.</summary>
    public ObjectPool(string resourcePath, Node poolingTarget, int initialPoolSize, int maxPoolSize, bool willGrow)
        : this(FindTemplate(poolingTarget, resourcePath), poolingTarget, initialPoolSize, maxPoolSize, willGrow)
    {
    }

    public ObjectPool(Template template, Node poolingTarget, int initialPoolSize, int maxPoolSize, bool willGrow)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(poolingTarget);
        ArgumentOutOfRangeException.ThrowIfNegative(initialPoolSize);
        pooledObj = template;
        _log = (poolingTarget.App?.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger<ObjectPool>();
        this.poolingTarget = poolingTarget;
        this.initialPoolSize = initialPoolSize;
        this.maxPoolSize = maxPoolSize;
        this.willGrow = willGrow;
        for (var i = 0; i < initialPoolSize; i++)
            pooledObjects.Add(MakeCopy());
    }

    /// <summary>The copies in creation order.</summary>
    public IReadOnlyList<Node> PooledObjects => pooledObjects;

    /// <summary>The first hidden copy, shown; a new one when all show and the pool may grow; otherwise none.</summary>
    public Node? GetObject()
    {
        foreach (var copy in pooledObjects)
        {
            if (copy.ActiveSelf)
                continue;
            copy.SetActive(true);
            return copy;
        }
        if (!willGrow && pooledObjects.Count >= maxPoolSize)
            return null;
        var grown = MakeCopy();
        grown.SetActive(true);
        pooledObjects.Add(grown);
        return grown;
    }

    public void HideAllObjects()
    {
        foreach (var copy in pooledObjects)
            copy.SetActive(false);
    }

    /// <summary>Destroys the hidden copies beyond the first <c>initialPoolSize</c>; those always stay.</summary>
    public void Shrink()
    {
        for (var i = pooledObjects.Count - 1; i >= initialPoolSize; i--)
        {
            if (pooledObjects[i].ActiveSelf)
                continue;
            pooledObjects[i].Destroy();
            pooledObjects.RemoveAt(i);
        }
    }

    public void RemoveAllObjects()
    {
        for (var i = pooledObjects.Count - 1; i >= 0; i--)
            pooledObjects[i].Destroy();
        pooledObjects.Clear();
        _log.LogDebug("Clear Objects");
    }

    public void Dispose()
    {
        if (alreadyDisposed)
            return;
        _log.LogDebug("Not in the destructor");
        RemoveAllObjects();
        alreadyDisposed = true;
    }

    // Built detached and hidden, then placed: its hooks first run when it is shown.
    private Node MakeCopy()
    {
        var copy = pooledObj.Instantiate(null);
        copy.SetActive(false);
        copy.LocalScale = Vector2.One;
        copy.AnchoredPosition = Vector2.Zero;
        copy.SetParent(poolingTarget);
        return copy;
    }

    private static Template FindTemplate(Node poolingTarget, string resourcePath) =>
        poolingTarget.App?.Templates.Get(resourcePath)
        ?? throw new ArgumentException($"No template at \"{resourcePath}\".", nameof(resourcePath));
}
