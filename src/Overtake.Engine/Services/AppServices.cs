using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Overtake.Engine.Services;

public enum InternetReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the game asks of the application and the device: version, identifier, links, memory, quitting.</summary>
public class AppServices
{
    private readonly Log _log;

    public AppServices(Log log)
    {
        _log = log;
    }

    public string Version { get; init; } = "1.0";

    public string Identifier { get; init; } = "com.overtake.game";

    /// <summary>The data folder, where settings files (controls.json, window.json) are kept; null keeps them in memory only.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Set by <see cref="Quit"/>; the loop ends after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Seconds before the screen sleeps; -1 keeps it lit while the game runs.</summary>
    public int SleepTimeout { get; set; } = -2;

    public const int NeverSleep = -1;

    /// <summary>Links opened so far (kept for tests and logs).</summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    private readonly List<string> _opened = new();

    /// <summary>Replaces the system's browser launch (tests, headless runs).</summary>
    public Func<Uri, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Today's calendar date as the player's device has it, or null where the program gave none. The game
    /// never reads the clock itself (a run must replay alike on any day); the desktop launcher sets this from
    /// the system clock, tests set a fixed day.
    /// </summary>
    public Func<DateOnly>? CalendarDate { get; set; }

    /// <summary>Today as the integer yyyymmdd (20261224), or 0 when no date is known.</summary>
    public int TodayStamp => CalendarDate is { } date ? Stamp(date()) : 0;

    /// <summary>
    /// Today's date in UTC, the same day for every player at once (the daily challenge's day), or null where the
    /// program gave none. Set by the launcher, like <see cref="CalendarDate"/>; the game never reads the clock.
    /// </summary>
    public Func<DateOnly>? UtcDate { get; set; }

    /// <summary>Today in UTC as the integer yyyymmdd, or 0 when no date is known.</summary>
    public int UtcDayStamp => UtcDate is { } date ? Stamp(date()) : 0;

    /// <summary>A date as the integer yyyymmdd.</summary>
    public static int Stamp(DateOnly date) => (date.Year * 10000) + (date.Month * 100) + date.Day;

    public virtual InternetReachability Reachability =>
        NetworkInterface.GetIsNetworkAvailable() ? InternetReachability.ReachableViaLocalAreaNetwork : InternetReachability.NotReachable;

    public virtual int SystemMemoryMegabytes => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public void Quit() => QuitRequested = true;

    public void ReclaimMemory() => GC.Collect();

    /// <summary>
    /// Opens an http or https address with the system's handler, without a shell; anything else is refused
    /// with a log line. Returns whether it was handed on.
    /// </summary>
    public bool OpenUrl(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.Warning($"Not opening '{address}': only http and https addresses are opened.");
            return false;
        }

        _opened.Add(uri.AbsoluteUri);
        if (UrlOpener is { } opener)
        {
            return opener(uri);
        }

        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(psi);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
