using Korva.Framework.Dispatch;

namespace Korva.Framework.Contexts;

/// <summary>The command map: runs the command chain bound to a dispatched key, before its listeners.</summary>
public class CommandBinder : Binder
{
    /// <summary>
    /// Creates and runs each bound command type in binding order, each to its end before the next.
    /// A failing command ends the chain and a single-run binding then stays unmarked.
    /// </summary>
    public void ExecuteCommand(ObserverParam param)
    {
        if (param.Key is null || GetBind(param.Key) is not { } binding)
            return;
        var singleRun = binding.SingleRunList.TryGetValue(param.Key, out var hasRun);
        if (singleRun && hasRun)
            return;
        // A command may bind more targets while the chain runs; those wait for the next dispatch.
        foreach (var target in binding.Binded.Keys.ToArray())
        {
            if (target is not Type type)
                continue;
            var command = (ICommand)Activator.CreateInstance(type)!;
            command.Execute(param);
        }
        if (singleRun)
            binding.SingleRunList[param.Key] = true;
    }
}
