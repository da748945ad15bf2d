using Korva.Engine.Nodes;

namespace Korva.Framework.Utils;

public static class KorvaUtils
{
    /// <summary>The component of type <typeparamref name="T"/> on <paramref name="child"/>, attaching a new one when it has none.</summary>
    public static T GetOrAddComponent<T>(Node child) where T : Component, new() => child.GetOrAddComponent<T>();

    /// <summary>Removes and destroys the component of type <typeparamref name="T"/> if there is one.</summary>
    public static void RemoveComponent<T>(Node gameObject) where T : Component => gameObject.GetComponent<T>()?.Destroy();
}
