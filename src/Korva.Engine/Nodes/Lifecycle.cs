namespace Korva.Engine.Nodes;

/// <summary>Runs one hook, reporting an exception to the app's log so one faulty component cannot stop the rest.</summary>
internal static class Lifecycle
{
    public static void Call(EngineApp? app, Component component, Action<Component> hook, string hookName)
    {
        try
        {
            hook(component);
        }
        catch (Exception exception) when (app != null)
        {
            app.ReportException(exception, $"{component.GetType().Name}.{hookName} on {component.Node.Path}");
        }
    }
}
