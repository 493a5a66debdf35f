using Varkel.Engine.Logging;

namespace Varkel.Engine.Async;

public static class TaskExtensions
{
    /// <summary>
    /// Starts a task nobody awaits. A failure is logged with the given context; a cancellation
    /// is quiet. Use this instead of discarding a task, so no exception is lost silently.
    /// </summary>
    public static void Forget(this Task task, string context = "[Async]")
    {
        if (task.IsCompleted)
        {
            Report(task, context);
            return;
        }

        task.ContinueWith(t => Report(t, context), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task task, string context)
    {
        if (task.IsFaulted && task.Exception != null)
        {
            var ex = task.Exception.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
            GameLog.LogException(context, ex);
        }
    }
}
