namespace Korva.Framework.Dispatch;

/// <summary>The payload of one dispatch. The sender of each key fixes the type of <see cref="Data"/>.</summary>
public class ObserverParam(object? key, object? data, object? msg)
{
    public object? Key { get; set; } = key;

    public object? Data { get; set; } = data;

    /// <summary>A second, optional value.</summary>
    public object? Msg { get; set; } = msg;
}
