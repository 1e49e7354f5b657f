namespace Overtake.Desktop;

/// <summary>
/// With OVERTAKE_STARTUP_TRACE=1, one line on standard error at each step of the start (milliseconds since the
/// process started, the thread, the step): where the time to the first picture goes. Silent otherwise.
/// </summary>
internal static class StartupTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("OVERTAKE_STARTUP_TRACE") == "1";

    public static void Mark(string step)
    {
        if (On)
        {
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"startup {Window.WindowRunner.SinceProcessStart():F1} ms [thread {Environment.CurrentManagedThreadId}] {step}"));
        }
    }
}
