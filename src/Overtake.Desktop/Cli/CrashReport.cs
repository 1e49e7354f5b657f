using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Overtake.Engine.Core;
using Overtake.Engine.Services;

namespace Overtake.Desktop.Cli;

/// <summary>
/// Turns an exception nobody handled, on any thread, into <c>crash-&lt;UTC time&gt;.txt</c> in the data folder and
/// one console line naming it; the game then exits with <see cref="ExitCode"/>. Progress needs no saving here:
/// the store commits every change as it happens, so whatever was saved before the crash stays as it was.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    /// <summary>EX_SOFTWARE: the game itself failed.</summary>
    public const int ExitCode = 70;

    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LogLines = 200;

    /// <summary>Testers only: "frame:N" throws from a behaviour at frame N, "thread:N" from a background thread.</summary>
    public const string TestHookVariable = "OVERTAKE_TEST_CRASH";

    private readonly string _dataDirectory;
    private readonly Log _log;
    private readonly TextWriter _stderr;
    private readonly bool _window;
    private int _reported;

    private CrashReporter(string dataDirectory, Log log, TextWriter stderr, bool window)
    {
        _dataDirectory = dataDirectory;
        _log = log;
        _stderr = stderr;
        _window = window;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>Watches every thread of the process until disposed.</summary>
    public static CrashReporter Watch(string dataDirectory, Log log, TextWriter stderr, bool window) => new(dataDirectory, log, stderr, window);

    /// <summary>Failures the game explains itself in one line; everything else is a crash.</summary>
    public static bool IsCrash(Exception e) =>
        e is not (Window.WindowUnavailableException or Engine.Input.InputScriptException or Platform.Storage.ProgressStoreException);

    /// <summary>Writes the report, prints where it is, and returns the exit code for the main thread to return.</summary>
    public int Report(Exception e, string thread = "main")
    {
        // A second crash (another thread, or one while reporting) must not write a second report.
        if (Interlocked.Exchange(ref _reported, 1) != 0)
        {
            return ExitCode;
        }

        string text = Describe(e, thread);
        string? path = null;
        string? problem = null;
        try
        {
            path = WriteNew(text);
        }
        catch (Exception io) when (io is IOException or UnauthorizedAccessException)
        {
            problem = io.Message;
        }

        if (path is not null)
        {
            _stderr.WriteLine($"Overtake crashed ({e.GetType().Name}: {FirstLine(e.Message)}). The report is in '{path}'; please send it with a few words on what you were doing.");
        }
        else
        {
            // Nowhere to keep it: the console gets the whole report instead.
            _stderr.WriteLine($"Overtake crashed ({e.GetType().Name}: {FirstLine(e.Message)}); the report could not be written to '{_dataDirectory}' ({problem}), so here it is:");
            _stderr.WriteLine(text);
        }

        _stderr.Flush();
        if (_window && path is not null)
        {
            MessageBox.Show("Overtake crashed", $"Overtake stopped because of an error.\n\nThe report is in:\n{path}");
        }

        return ExitCode;
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;

    /// <summary>Adds the testers' crash, when asked for, to the running host: it never happens otherwise.</summary>
    public static void AddTestHook(GameHost host)
    {
        if (Environment.GetEnvironmentVariable(TestHookVariable) is not { Length: > 0 } staged)
        {
            return;
        }

        var parts = staged.Split(':');
        if (parts.Length != 2 || parts[0] is not ("frame" or "thread")
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
        {
            host.Log.Warning($"{TestHookVariable}='{staged}' is not frame:N or thread:N; no crash is staged.");
            return;
        }

        var obj = host.CreateObject("CrashTestHook");
        obj.MarkLivesAcrossLoads();
        var hook = obj.AddComponent<CrashTestHook>();
        hook.Frame = frame;
        hook.OnThread = parts[0] == "thread";
    }

    private void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        var e = args.ExceptionObject as Exception ?? new InvalidOperationException($"a non-exception was thrown: {args.ExceptionObject}");
        Report(e, Thread.CurrentThread.Name is { Length: > 0 } name ? name : $"thread {Environment.CurrentManagedThreadId}");

        // The runtime would end the process with its own code and stack dump; the report has said it all.
        Environment.Exit(ExitCode);
    }

    private string Describe(Exception e, string thread)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine("Overtake crash report");
        text.AppendLine(c, $"Version: {AppInfo.Version}");
        text.AppendLine(c, $"Time: {DateTime.UtcNow:yyyy-MM-dd HH:mm:ss} UTC");
        text.AppendLine(c, $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
        text.AppendLine(c, $"Command line: {CommandLineText()}");
        text.AppendLine(c, $"Thread: {thread}");
        text.AppendLine();
        var lines = _log.Lines;
        int first = Math.Max(0, lines.Count - LogLines);
        text.AppendLine(c, $"Last {lines.Count - first} log lines:");
        for (int i = first; i < lines.Count; i++)
        {
            text.AppendLine(lines[i]);
        }

        text.AppendLine();
        text.AppendLine("Exception:");
        text.AppendLine(e.ToString());
        return text.ToString();
    }

    /// <summary>A new file named for the time; an existing report is never overwritten (nor a link followed).</summary>
    private string WriteNew(string text)
    {
        Directory.CreateDirectory(_dataDirectory);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string path = Path.Combine(_dataDirectory, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
            try
            {
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                var bytes = Encoding.UTF8.GetBytes(text);
                file.Write(bytes);
                file.Flush(flushToDisk: true);
                return path;
            }
            catch (IOException) when (File.Exists(path) && n < 100)
            {
                // Another crash this second: take the next name.
            }
        }
    }

    private static string CommandLineText()
    {
        var args = Environment.GetCommandLineArgs();
        return string.Join(' ', args.Select(a => a.Length > 0 && !a.Any(char.IsWhiteSpace) && !a.Contains('"', StringComparison.Ordinal) ? a : "\"" + a.Replace("\"", "\\\"", StringComparison.Ordinal) + "\""));
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    /// <summary>A plain message box where the system has one without another library (Windows); elsewhere nothing.</summary>
    private static class MessageBox
    {
        public static void Show(string title, string text)
        {
            if (!OperatingSystem.IsWindows())
            {
                return;
            }

            try
            {
                _ = MessageBoxW(IntPtr.Zero, text, title, 0x10);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // The console line has said it.
            }
        }

        [DllImport("user32.dll", CharSet = CharSet.Unicode)]
        private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
    }
}

/// <summary>The testers' staged crash (see <see cref="CrashReporter.TestHookVariable"/>).</summary>
internal sealed class CrashTestHook : Behaviour
{
    public int Frame;

    public bool OnThread;

    protected internal override void Update()
    {
        if (Time.FrameCount != Frame)
        {
            return;
        }

        const string Message = "a crash staged for testing";
        if (!OnThread)
        {
            throw new InvalidOperationException(Message);
        }

        var thread = new Thread(static () => throw new InvalidOperationException(Message)) { Name = "crash test", IsBackground = true };
        thread.Start();
        thread.Join();
    }
}
