/*
 * Records the start timestamp before anything else, then returns the result of CommandLine.Run as
 * exit code.
 */
using Overtake.Desktop.Cli;

namespace Overtake.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Window.WindowRunner.ProcessStartTimestamp = System.Diagnostics.Stopwatch.GetTimestamp();
        StartupTrace.Mark("main");
        return CommandLine.Run(args, Console.Out, Console.Error);
    }
}
