namespace Korva.Engine.Tests;

internal static class TaskResults
{
    /// <summary>The result of a task the frame loop has already completed.</summary>
    public static T Completed<T>(this Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "The task has not completed.");
        return task.Result;
    }
}
