/*
 * Handles one dispatched event; CommandBinder creates implementations through their public
 * parameterless constructor.
 */
using Korva.Framework.Dispatch;

namespace Korva.Framework.Contexts;

public interface ICommand
{
    void Execute(ObserverParam notify);
}
