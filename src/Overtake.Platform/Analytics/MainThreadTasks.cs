using Overtake.Engine.Services;

namespace Overtake.Platform.Analytics;

/// <summary>Continuations of the services' tasks that run on the host's frame thread.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the frame thread, at the start of the frame after the task ends.
    /// The returned task ends when the continuation has run (faulted if it threw).
    /// </summary>
    public static Task ContinueWithOnMainThread(this Task task, MainThreadDispatcher dispatcher, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(dispatcher);
        ArgumentNullException.ThrowIfNull(continuation);
        var done = new TaskCompletionSource();
        task.ContinueWith(
            t => dispatcher.Post(() => Run(t, continuation, done)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, MainThreadDispatcher dispatcher, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return ContinueWithOnMainThread((Task)task, dispatcher, t => continuation((Task<T>)t));
    }

    private static void Run(Task finished, Action<Task> continuation, TaskCompletionSource done)
    {
        try
        {
            continuation(finished);
        }
        catch (Exception e)
        {
            done.TrySetException(e);
            // The host reports it like any other failing callback.
            throw;
        }

        done.TrySetResult();
    }
}
