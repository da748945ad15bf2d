using System.Runtime.CompilerServices;
using Korva.Engine.Tasks;

namespace Korva.Framework.Utils;

/// <summary>A wait that never keeps waiting: <c>await new WaitForUpdate()</c> resumes at the next frame.</summary>
public sealed class WaitForUpdate
{
    public TaskAwaiter GetAwaiter() => Frame.Next().GetAwaiter();
}
