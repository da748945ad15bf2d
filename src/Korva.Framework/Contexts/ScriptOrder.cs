using System.Reflection;

namespace Korva.Framework.Contexts;

/// <summary>
/// Fixes a root object's place in the creation order at start; lower orders are created first.
/// Without a number the marker takes the next number after the last one handed out.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ScriptOrder : Attribute
{
    public static int ReserveOrder = -9999;

    public ScriptOrder(int order)
    {
        Order = order;
        ReserveOrder = order;
    }

    public ScriptOrder()
    {
        Order = ++ReserveOrder;
    }

    public int Order { get; }

    /// <summary>The order of <paramref name="type"/>; unmarked types come after every marked one.</summary>
    public static int Of(Type type) => type.GetCustomAttribute<ScriptOrder>()?.Order ?? int.MaxValue;

    /// <summary>The types in creation order; types of equal order keep their given order.</summary>
    public static IReadOnlyList<Type> Sort(IEnumerable<Type> types) => types.OrderBy(Of).ToList();
}
