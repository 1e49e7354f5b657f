/*
 * Turns the argument array into one exit code: it declares the options and the store subcommands,
 * parses, checks, and then hands over to the icon writer, a store command or the game. Parsing and
 * checking come first, and the first problem found ends the call with an error line and the usage
 * text. Only after that are values unwrapped into LaunchOptions, so the unwrapping relies on the
 * checks having passed. The same two small parsers, for sizes and screenshots, serve both the
 * checks and the unwrapping. Nothing is kept between calls; output goes to the two writers passed
 * in.
 */
using System.CommandLine;
using System.Globalization;
using Overtake.Engine.Input;
using Overtake.Platform.Storage;

namespace Overtake.Desktop.Cli;

/// <summary>The game's command line: run the game (window or headless) or manage the progress store.</summary>
public static class CommandLine
{
    /// <summary>
    /// Scripts can tell the codes apart: 2 means the command line or the input script has to
    /// change, 1 means the request was understood but could not be carried out.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <summary>
    /// Four known exception types from the store commands and the game become an error line and a
    /// code; any other exception leaves this method for the caller to handle.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Where the progress store, analytics and logs live (default: the user's local data folder/Overtake)",
            HelpName = "DIR",
            Recursive = true,
        };
        // The factory makes an absent --seed read as 1 instead of the int default 0, so runs
        // without the option all get the same seed.
        var seed = new Option<int>("--seed") { Description = "Seed of the random source", HelpName = "N", DefaultValueFactory = _ => 1 };
        var headless = new Option<bool>("--headless") { Description = "No window, no sound device (audio only into --audio-out); needs --frames" };
        var audioOut = new Option<string?>("--audio-out") { Description = "Write the mix the player hears to a 16-bit WAV file (window or headless)", HelpName = "FILE" };
        // Nullable, so that an absent option (null) stays distinct from a typed 0: the first is
        // allowed, the second is refused by CheckRunOptions. The same goes for --dt and --scene.
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames", HelpName = "N" };
        var dt = new Option<double?>("--dt") { Description = "Fixed frame time in seconds (headless default 1/60)", HelpName = "SECONDS" };
        var scene = new Option<int?>("--scene") { Description = "Start at scene N (a build index of the game's scenes)", HelpName = "N" };
        var input = new Option<string?>("--input") { Description = "Timed input script: '<seconds> down|up|tap KEY', 'axis NAME VALUE', 'click NAME'", HelpName = "FILE" };
        var touch = new Option<bool>("--touch") { Description = "Touch controls on screen (the phone layout)" };
        var autopilot = new Option<bool>("--autopilot") { Description = "A built-in driver plays the run (keyboard controls)" };
        var size = new Option<string?>("--size")
        {
            Description = "Window size in pixels, e.g. 960x720 (default 1280x720); headless, the screen size the layout sees",
            HelpName = "WxH",
        };
        var replay = new Option<string?>("--replay") { Description = "Play a recorded run back (from the data folder's replays/), headless or in the window", HelpName = "FILE" };
        var stats = new Option<bool>("--stats") { Description = "Print frame-time statistics at exit (window)" };
        var verbose = new Option<bool>("--verbose") { Description = "Echo the log's debug lines on the console too" };
        // Each picture needs its own --screenshot, because one occurrence takes one value:
        // "--screenshot 1:a.png --screenshot 60:b.png" gives an array of two.
        var screenshot = new Option<string[]>("--screenshot")
        {
            Description = "Save the picture of frame F to PATH (window only; may be given more than once)",
            HelpName = "F:PATH",
            AllowMultipleArgumentsPerToken = false,
        };


        // For the release build, which ships the icon the game draws as the desktop's icon files.
        var writeIcons = new Option<string?>("--write-icons") { Hidden = true, HelpName = "DIR" };

        // For tests and scripts: the UTC day the game is told it is (the daily challenge's day), instead of today's.
        var utcDay = new Option<int?>("--utc-day") { Hidden = true, HelpName = "YYYYMMDD" };

        var root = new RootCommand("Overtake: an endless-highway traffic racer.")
        {
            dataDir, seed, headless, frames, dt, scene, input, touch, autopilot, size, stats, verbose, screenshot, replay, audioOut, writeIcons, utcDay,
        };
        // This command gets no action of its own, unlike its three subcommands. A bare "store" is
        // therefore a parse error, which Explain words as a list of the subcommands.
        var store = new Command("store", "Manage the progress store and exit");
        var export = new Command("export", "Print every stored value as JSON (key -> {type, value})");
        var importFile = new Argument<string>("FILE") { Description = "A JSON file as written by 'store export'" };
        var import = new Command("import", "Add or overwrite stored values from a JSON file") { importFile };
        var reset = new Command("reset", "Erase every stored value");
        store.Subcommands.Add(export);
        store.Subcommands.Add(import);
        store.Subcommands.Add(reset);
        root.Subcommands.Add(store);

        // The actions only mark which command was chosen; the work is done below, after the checks.
        root.SetAction(static _ => ExitOk);
        export.SetAction(static _ => ExitOk);
        import.SetAction(static _ => ExitOk);
        reset.SetAction(static _ => ExitOk);

        var parse = root.Parse(args);
        // Only the first parse error is shown. The checks below run only while problem is null,
        // which keeps them from reading values the parser could not convert.
        string? problem = parse.Errors.Count > 0 ? Explain(parse.Errors[0], store) : null;
        if (problem is null && parse.CommandResult.Command == root)
        {
            // The run options belong to the root command, so a store command skips these checks.
            // The replay rules are looked at only when the run options are fine, since ?? stops at
            // the first message.
            problem = CheckRunOptions(parse, frames, dt, scene, headless, screenshot, touch, autopilot, size, input)
                ?? CheckReplayOptions(parse.GetValue(replay), parse.GetValue(input), parse.GetValue(autopilot), parse.GetValue(scene), parse.GetValue(touch));
        }

        if (problem is null && parse.GetValue(utcDay) is { } day && !Engine.Replay.ReplayData.IsDay(day))
        {
            problem = $"--utc-day takes a date written YYYYMMDD (20261226), not '{day}'.";
        }

        // GetResult tells whether the option was typed at all. Without that test an absent option,
        // whose value is null, would count as blank and every ordinary run would be refused; with
        // it only something like --audio-out "" is.
        if (problem is null && parse.GetResult(audioOut) is not null && string.IsNullOrWhiteSpace(parse.GetValue(audioOut)))
        {
            problem = $"--audio-out needs a file name, not '{parse.GetValue(audioOut)}'.";
        }

        // The store commands take --data-dir too (it is recursive).
        if (problem is null && parse.GetResult(dataDir) is not null && string.IsNullOrWhiteSpace(parse.GetValue(dataDir)))
        {
            problem = $"--data-dir needs a folder, not '{parse.GetValue(dataDir)}'.";
        }

        // The error and the usage text go to stderr, so a script that redirects the output of
        // 'store export' does not find them in its JSON.
        if (problem is not null)
        {
            stderr.WriteLine($"error: {problem}");
            stderr.WriteLine();
            WriteUsage(root, stderr);
            return ExitUsage;
        }

        // --help and --version bring their own actions.
        if (parse.Action is System.CommandLine.Help.HelpAction || parse.Action?.GetType().Name.StartsWith("Version", StringComparison.Ordinal) == true)
        {
            // Invoking runs the library's own help or version action; the configuration sends its
            // text to the caller's writers instead of the process console.
            return parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        }

        if (parse.GetValue(writeIcons) is { } iconFolder)
        {
            // Write answers with a problem text, or null when it succeeded. Either way the method
            // returns here, so neither a store command nor the game runs after it.
            if (Window.IconFiles.Write(iconFolder) is { } iconProblem)
            {
                stderr.WriteLine($"error: {iconProblem}");
                return ExitFailure;
            }

            return ExitOk;
        }

        string? dir = parse.GetValue(dataDir);
        var command = parse.CommandResult.Command;
        try
        {
            // The commands are compared by reference with the objects built above; the root
            // command matches none of the three and falls through to the game.
            if (command == export)
            {
                return StoreCommands.Export(dir, stdout, stderr);
            }

            if (command == import)
            {
                return StoreCommands.Import(dir, parse.GetRequiredValue(importFile), stdout, stderr);
            }

            if (command == reset)
            {
                return StoreCommands.Reset(dir, stdout, stderr);
            }

            // The forced unwrap holds because CheckRunOptions has already refused any text for
            // which ParseSize gives null; the screenshots below rely on the same check. Loosening
            // either check would turn a usage message into an exception here.
            var (width, height) = parse.GetValue(size) is { } sizeText ? ParseSize(sizeText)!.Value : (LaunchOptions.DefaultWidth, LaunchOptions.DefaultHeight);
            // Width and Height are filled in either way, so SizeGiven is what separates a typed
            // size from the default, even when the numbers are equal.
            var options = new LaunchOptions
            {
                Width = width,
                SizeGiven = parse.GetValue(size) is not null,
                Height = height,
                DataDirectory = dir,
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                FrameTime = parse.GetValue(dt),
                Scene = parse.GetValue(scene),
                InputScriptPath = parse.GetValue(input),
                Touch = parse.GetValue(touch),
                Autopilot = parse.GetValue(autopilot),
                Stats = parse.GetValue(stats),
                ReplayPath = parse.GetValue(replay),
                Verbose = parse.GetValue(verbose),
                AudioOutPath = parse.GetValue(audioOut),
                UtcDay = parse.GetValue(utcDay),
                Screenshots = (parse.GetValue(screenshot) ?? []).Select(s => ParseScreenshot(s)!.Value).ToArray(),
            };
            return GameLaunch.Run(options, stdout, stderr);
        }
        catch (InputScriptException e)
        {
            // A bad input script counts as a usage error because the player named it on the
            // command line; the other three failures return ExitFailure.
            stderr.WriteLine($"error: {e.Message}");
            return ExitUsage;
        }
        catch (ProgressStoreException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return ExitFailure;
        }
        catch (AudioCaptureException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return ExitFailure;
        }
        catch (Window.WindowUnavailableException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>The parser's message, put in the player's terms where it speaks of .NET types.</summary>
    private static string Explain(System.CommandLine.Parsing.ParseError error, Command store)
    {
        // The match depends on the library's English wording; a message that starts differently
        // falls through and is shown as it is. The token count is tested because the answer quotes
        // the last token.
        if (error.SymbolResult is System.CommandLine.Parsing.OptionResult option && option.Tokens.Count > 0
            && error.Message.StartsWith("Cannot parse argument", StringComparison.Ordinal))
        {
            // Unwrapping the nullable type lets int? and int share one wording: "--frames abc"
            // gives "--frames takes a whole number, not 'abc'."
            var type = Nullable.GetUnderlyingType(option.Option.ValueType) ?? option.Option.ValueType;
            string kind = type == typeof(int) ? "a whole number" : type == typeof(double) ? "a number" : "a valid value";
            return $"{option.Option.Name} takes {kind}, not '{option.Tokens[^1].Value}'.";
        }

        if (error.SymbolResult is System.CommandLine.Parsing.CommandResult command && command.Command == store)
        {
            return "'store' needs one of: export, import FILE, reset.";
        }

        return error.Message;
    }

    /// <summary>
    /// Splits at the first colon only, so the path may hold colons itself: "120:C:\a.png" gives
    /// frame 120 and "C:\a.png". Null means the text is malformed.
    /// </summary>
    internal static (int Frame, string Path)? ParseScreenshot(string text)
    {
        int colon = text.IndexOf(':', StringComparison.Ordinal);
        // A position of -1 is no colon and 0 is an empty frame number; both stop here before the
        // slice is taken.
        if (colon <= 0 || string.IsNullOrWhiteSpace(text[(colon + 1)..]))
        {
            return null;
        }

        // NumberStyles.None accepts digits only, so "+5", "-5" and " 5" fail, as does a number too
        // large for an int. Frame 0 parses but is below the first allowed frame.
        if (!int.TryParse(text.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
        {
            return null;
        }

        return (frame, text[(colon + 1)..]);
    }

    /// <summary>"WxH" in pixels, within what a window can be; null when it is not that.</summary>
    internal static (int Width, int Height)? ParseSize(string text)
    {
        int x = text.IndexOfAny(['x', 'X']);
        // Both sides of the first x must be non-empty plain digits: "960x720" gives 960 and 720,
        // while "960x", "x720" and "960x720x2" give null.
        if (x <= 0 || x == text.Length - 1
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height))
        {
            return null;
        }

        // The bounds are inclusive. Each side has its own minimum, but both share one maximum.
        return width is >= LaunchOptions.MinimumWidth and <= LaunchOptions.MaximumSide && height is >= LaunchOptions.MinimumHeight and <= LaunchOptions.MaximumSide
            ? (width, height)
            : null;
    }

    /// <summary>Range checks the parser cannot express; the first problem found, or null.</summary>
    private static string? CheckRunOptions(ParseResult parse, Option<int?> frames, Option<double?> dt, Option<int?> scene, Option<bool> headless, Option<string[]> screenshot,
        Option<bool> touch, Option<bool> autopilot, Option<string?> size, Option<string?> input)
    {
        var c = CultureInfo.InvariantCulture;
        // A null value does not match the pattern, so leaving out --frames passes here.
        if (parse.GetValue(frames) is <= 0 and var f)
        {
            return string.Create(c, $"--frames must be a whole number of 1 or more, not {f}.");
        }

        // Written as a negated range so that NaN is refused too: both comparisons are false for
        // it, whereas testing for "too small or too large" would let it through.
        if (parse.GetValue(dt) is { } step && !(step > 0 && step <= 1))
        {
            return string.Create(c, $"--dt must be a frame time above 0 and at most 1 second, not {step}.");
        }

        // Asked of the scene registry, so a scene added later (or the showcase's hidden index) needs no change here.
        if (parse.GetValue(scene) is { } n)
        {
            var scenes = GameLaunch.SceneIndices();
            if (!scenes.Contains(n))
            {
                return string.Create(c, $"--scene {n} is not a scene of this game; the scenes are {ListOf(scenes)}.");
            }
        }

        if (parse.GetResult(input) is not null && string.IsNullOrWhiteSpace(parse.GetValue(input)))
        {
            return $"--input needs a script file, not '{parse.GetValue(input)}'.";
        }

        foreach (var text in parse.GetValue(screenshot) ?? [])
        {
            if (ParseScreenshot(text) is null)
            {
                return $"--screenshot takes F:PATH with F a frame number of 1 or more, not '{text}'.";
            }
        }

        if (parse.GetValue(size) is { } sizeText && ParseSize(sizeText) is null)
        {
            return string.Create(c, $"--size takes WxH in pixels, from {LaunchOptions.MinimumWidth}x{LaunchOptions.MinimumHeight} to {LaunchOptions.MaximumSide}x{LaunchOptions.MaximumSide}, not '{sizeText}'.");
        }

        bool isHeadless = parse.GetValue(headless);
        // --replay is looked up by name because its option object is not passed in, so this text
        // must change along with the name declared in Run. A headless replay may leave out
        // --frames.
        if (isHeadless && parse.GetValue(frames) is null && parse.GetValue<string?>("--replay") is null)
        {
            return "--headless needs --frames N.";
        }

        if (isHeadless && parse.GetValue(screenshot) is { Length: > 0 })
        {
            return "--screenshot needs the window; leave out --headless.";
        }

        if (parse.GetValue(autopilot) && parse.GetValue(touch))
        {
            return "--autopilot drives with the keyboard controls; it cannot be used with --touch.";
        }

        return null;
    }

    /// <summary>A replay plays the recorded run as it was: nothing may drive it or pick another scene.</summary>
    private static string? CheckReplayOptions(string? replay, string? input, bool autopilot, int? scene, bool touch) =>
        replay is null ? null
        : input is not null || autopilot ? "--replay plays the recorded input; it cannot be used with --input or --autopilot."
        : scene is not null || touch ? "--replay starts the recorded run as it was recorded; leave out --scene and --touch."
        : null;

    /// <summary>
    /// Puts "and" before the last number: 0, 1, 2 becomes "0, 1 and 2". The empty list needs its
    /// own case, since the general one reads the last element.
    /// </summary>
    private static string ListOf(IReadOnlyList<int> numbers) => numbers.Count switch
    {
        0 => "none",
        1 => numbers[0].ToString(CultureInfo.InvariantCulture),
        _ => string.Join(", ", numbers.Take(numbers.Count - 1)) + " and " + numbers[^1].ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Parses a fresh "--help" on the same root, so the usage shown is that of the whole program
    /// even when a store command was mistyped. The result of invoking it is ignored; the caller
    /// returns ExitUsage.
    /// </summary>
    private static void WriteUsage(RootCommand root, TextWriter writer)
    {
        var help = root.Parse("--help");
        help.Invoke(new InvocationConfiguration { Output = writer, Error = writer });
    }
}
