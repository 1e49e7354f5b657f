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
        var pending = new Pending(task, dispatcher, continuation);
        task.ContinueWith(
            static (_, state) => ((Pending)state!).Post(),
            pending,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return pending.Done;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, MainThreadDispatcher dispatcher, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return ContinueWithOnMainThread((Task)task, dispatcher, t => continuation((Task<T>)t));
    }

    /// <summary>Everything the continuation needs, made when it is asked for, so the task's end allocates nothing.</summary>
    private sealed class Pending
    {
        private readonly Task _task;
        private readonly MainThreadDispatcher _dispatcher;
        private readonly Action<Task> _continuation;
        private readonly TaskCompletionSource _done = new();
        private readonly Action _run;

        public Pending(Task task, MainThreadDispatcher dispatcher, Action<Task> continuation)
        {
            _task = task;
            _dispatcher = dispatcher;
            _continuation = continuation;
            _run = Run;
        }

        public Task Done => _done.Task;

        public void Post() => _dispatcher.Post(_run);

        private void Run()
        {
            try
            {
                _continuation(_task);
            }
            catch (Exception e)
            {
                _done.TrySetException(e);
                // The host reports it like any other failing callback.
                throw;
            }

            _done.TrySetResult();
        }
    }
}
