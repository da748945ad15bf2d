using Korva.Engine.Nodes;
using Korva.Engine;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Framework.Utils;

/// <summary>A registry of template objects by key (an asset path or any other value).</summary>
public class ObjectFactory
{
    private readonly Dictionary<object, object> factorItems = [];

    /// <summary>Registers the template at <paramref name="path"/> unless the path is registered; a missing template is not stored.</summary>
    public void AddItemToFactory(string path)
    {
        if (factorItems.ContainsKey(path) || EngineApp.Current?.Templates.Get(path) is not { } template)
            return;
        factorItems[path] = template;
    }

    /// <summary>Stores <paramref name="obj"/> under <paramref name="key"/> unless the key is registered.</summary>
    public void AddItemToFactory(object key, object obj) => factorItems.TryAdd(key, obj);

    public void RemoveItemFromFactory(string key) => factorItems.Remove(key);

    /// <summary>
    /// The stored item as <typeparamref name="T"/>, or with <paramref name="autoInstantiate"/> a new detached
    /// copy of it; none for an unknown key or an item of another type.
    /// </summary>
    public T? GetItem<T>(object key, bool autoInstantiate) where T : class
    {
        if (!factorItems.TryGetValue(key, out var item))
        {
            // The log of the app whose templates the factory holds.
            (EngineApp.Current?.LoggerFactory ?? NullLoggerFactory.Instance).CreateLogger<ObjectFactory>().LogError("<color=red><b>Factory: NOT FIND ITEM</b></color>: {Key}", key);
            return null;
        }
        if (autoInstantiate)
        {
            item = item switch
            {
                Template template => template.Instantiate(null),
                Node node => node.Clone(null),
                _ => item,
            };
        }
        return item as T;
    }
}
