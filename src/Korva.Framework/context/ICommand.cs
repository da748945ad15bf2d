/*
 * Contract for an action run with one ObserverParam, returning no result.
 */
namespace Korva.Framework;

public interface ICommand
{
    void Execute(ObserverParam notify);
}
