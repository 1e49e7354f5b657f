/*
 * Reads a text script of timed inputs, checks all of it up front, and plays it into a game host as
 * the host's clock reaches each time. Load fetches the text within a size limit and hands it to
 * Parse, which either returns a complete script or throws at the first bad line, so a half-read
 * script never plays. A Player then walks the checked actions with its own position, sending each
 * one to the host's input or user interface. The two halves rely on one rule: Parse refuses times
 * that go backwards, so the Player only has to look at the next action.
 */
using System.Globalization;
using Overtake.Engine.Core;

namespace Overtake.Engine.Input;

/// <summary>
/// Decides which fields of a ScriptAction carry meaning: Down, Up and Tap use Key; Axis uses Name
/// and Value; Click uses Name; Type uses Name and Text. Parse fills the rest with Key.None, an
/// empty string or 0.
/// </summary>
public enum ScriptActionKind
{
    Down,
    Up,
    Tap,
    Axis,
    Click,
    Type,
}

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptAction(double Seconds, ScriptActionKind Kind, Key Key, string Name, float Value, int Line, string Text = "");

/// <summary>A malformed input script: names the file, the line and what is wrong.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// A timed input script, one action a line: <c>&lt;seconds&gt; &lt;action&gt; [&lt;argument&gt;]</c>, seconds on the
/// host's real clock since start, '#' starts a comment. Actions: down KEY, up KEY, tap KEY (down for one frame),
/// axis NAME VALUE (hold a named axis until changed), click NAME (a full press on the active button of that name),
/// type NAME TEXT (the active text field of that name gets TEXT, the rest of the line, as if typed, then Enter).
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// In file order, with times that never decrease; the Player's loop depends on that.
    /// </summary>
    private readonly ScriptAction[] _actions;

    private InputScript(string source, ScriptAction[] actions)
    {
        Source = source;
        _actions = actions;
    }

    /// <summary>
    /// The path when the script came through Load, otherwise whatever the caller gave Parse. It
    /// prefixes error messages and the Player's warnings.
    /// </summary>
    public string Source { get; }

    public IReadOnlyList<ScriptAction> Actions => _actions;

    /// <summary>The largest script read: a script is typed by hand or recorded, never megabytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// None is left out, so a script can't name it as a key and the error message doesn't offer it.
    /// </summary>
    private static readonly string[] KeyNames = Enum.GetNames<Key>().Where(k => k != nameof(Key.None)).ToArray();

    /// <summary>
    /// Failures to open or read become an InputScriptException carrying the path. The one
    /// ReadLimited throws for an oversized file isn't in the catch filter, so it passes through
    /// with its own message.
    /// </summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = ReadLimited(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot read the input script: {e.Message}");
        }

        return Parse(path, text);
    }

    public static InputScript Parse(string source, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var actions = new List<ScriptAction>();
        var lines = text.Split('\n');
        double last = 0;
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n];
            // The cut comes before the line is split into words, so it applies inside typed text
            // too: "3 type Name A#1" types "A".
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            // A null separator splits on any white space, which also removes the '\r' of Windows
            // line ends. Blank and comment-only lines leave no parts and are skipped, but still
            // count in the line numbers.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }

            // Always throws; the checks below rely on it not returning, since the code after them
            // indexes parts and uses the parsed values.
            string Fail(string what) => throw new InputScriptException($"{source}:{lineNo}: {what}");

            // The invariant culture makes "0.5" mean the same on every machine. NaN needs the
            // finite test, because it would slip past both the negative and the order comparison.
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
            {
                Fail($"'{parts[0]}' is not a time in seconds (a number of 0 or more)");
            }

            // Equal times are allowed and play in file order. If "5 tap A" could be followed by "2
            // tap H", the second would wait behind the first until 5 seconds.
            if (seconds < last)
            {
                Fail($"time {parts[0]} comes before the previous line's {last.ToString(CultureInfo.InvariantCulture)}; keep the lines in time order");
            }

            last = seconds;
            if (parts.Length < 2)
            {
                Fail("an action is missing after the time (down, up, tap, axis, click or type)");
            }

            string verb = parts[1].ToLowerInvariant();
            switch (verb)
            {
                case "down":
                case "up":
                case "tap":
                    if (parts.Length != 3)
                    {
                        Fail($"'{verb}' takes one key name");
                    }

                    if (!TryKey(parts[2], out var key))
                    {
                        Fail($"'{parts[2]}' is not a key; keys are {string.Join(", ", KeyNames)}");
                    }

                    var kind = verb == "down" ? ScriptActionKind.Down : verb == "up" ? ScriptActionKind.Up : ScriptActionKind.Tap;
                    actions.Add(new ScriptAction(seconds, kind, key, "", 0f, lineNo));
                    break;
                case "axis":
                    if (parts.Length < 4)
                    {
                        Fail("'axis' takes an axis name and a value from -1 to 1");
                    }

                    var valueText = parts[^1];
                    if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value) || value < -1f || value > 1f)
                    {
                        Fail($"'{valueText}' is not an axis value from -1 to 1");
                    }

                    // The value is the last word and the name is all between it and the verb, so
                    // an axis name may contain spaces. Unlike key names, it must match in case.
                    var axisName = string.Join(' ', parts[2..^1]);
                    if (axisName is not (InputState.Horizontal or InputState.MouseX or InputState.MouseY))
                    {
                        Fail($"'{axisName}' is not an axis; axes are {InputState.Horizontal}, {InputState.MouseX}, {InputState.MouseY}");
                    }

                    actions.Add(new ScriptAction(seconds, ScriptActionKind.Axis, Key.None, axisName, value, lineNo));
                    break;
                case "click":
                    if (parts.Length < 3)
                    {
                        Fail("'click' takes the name of a button's scene object");
                    }

                    actions.Add(new ScriptAction(seconds, ScriptActionKind.Click, Key.None, string.Join(' ', parts[2..]), 0f, lineNo));
                    break;
                case "type":
                    if (parts.Length < 3)
                    {
                        Fail("'type' takes the name of a text field's scene object, then the text");
                    }

                    // The text is the rest of the line as written, inner spaces and all.
                    actions.Add(new ScriptAction(seconds, ScriptActionKind.Type, Key.None, parts[2], 0f, lineNo, TextAfter(line, 3)));
                    break;
                default:
                    Fail($"'{parts[1]}' is not an action; actions are down, up, tap, axis, click, type");
                    break;
            }
        }

        return new InputScript(source, actions.ToArray());
    }

    /// <summary>The line after its first <paramref name="words"/> words, without the spaces round it.</summary>
    private static string TextAfter(string line, int words)
    {
        int i = 0;
        for (int w = 0; w < words; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            while (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                i++;
            }
        }

        return line[i..].Trim();
    }

    // Names only: Enum.TryParse would also take numbers ("5" is D) and comma lists ("Space,H").
    private static bool TryKey(string name, out Key key)
    {
        foreach (var known in KeyNames)
        {
            if (string.Equals(known, name, StringComparison.OrdinalIgnoreCase))
            {
                // The enum's own spelling is parsed, not the script's, so "space" still finds
                // Space.
                key = Enum.Parse<Key>(known);
                return true;
            }
        }

        key = Key.None;
        return false;
    }

    /// <summary>The file's text, refusing one past <see cref="MaxBytes"/> (or an endless one such as /dev/zero).</summary>
    private static string ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        // One byte over the limit is enough to tell a file of exactly 1,048,576 bytes, which is
        // accepted, from a larger one, without reading further.
        var buffer = new byte[MaxBytes + 1];
        int filled = 0;
        int read;
        // A single Read may return less than asked for, so it repeats until the buffer is full or
        // the file ends.
        while (filled < buffer.Length && (read = stream.Read(buffer, filled, buffer.Length - filled)) > 0)
        {
            filled += read;
        }

        if (filled > MaxBytes)
        {
            throw new InputScriptException($"{path}: the input script is larger than {MaxBytes >> 20} MB; a script holds one short action a line");
        }

        // Decoding keeps a leading byte order mark, which would otherwise stick to the first time
        // and make it unreadable as a number.
        return new System.Text.UTF8Encoding(false).GetString(buffer, 0, filled).TrimStart('\uFEFF');
    }

    /// <summary>Plays a script into a host: call before every frame.</summary>
    public sealed class Player(InputScript script)
    {
        /// <summary>
        /// Index of the next action to play. It only moves forward, so replaying a script takes a
        /// new Player.
        /// </summary>
        private int _next;

        public bool Finished => _next >= script._actions.Length;

        public void Apply(GameHost host)
        {
            ArgumentNullException.ThrowIfNull(host);
            var actions = script._actions;
            // Plays everything due, so a long frame can apply several actions in one call. The
            // small tolerance absorbs rounding: with the clock at 0.9999999999999999, an action at
            // 1 plays now, not a frame later.
            while (_next < actions.Length && actions[_next].Seconds <= host.Time.DeviceTime + 1e-9)
            {
                // The position moves on before the action runs, so a click or type that finds no
                // target is logged once and not tried again.
                var a = actions[_next++];
                switch (a.Kind)
                {
                    case ScriptActionKind.Down:
                        host.Input.SetKey(a.Key, true);
                        break;
                    case ScriptActionKind.Up:
                        host.Input.SetKey(a.Key, false);
                        break;
                    case ScriptActionKind.Tap:
                        host.Input.TapKey(a.Key);
                        break;
                    case ScriptActionKind.Axis:
                        host.Input.SetAxisOverride(a.Name, a.Value);
                        break;
                    case ScriptActionKind.Type:
                        if (!host.Ui.TypeNamed(a.Name, a.Text))
                        {
                            host.Log.Warning($"{script.Source}:{a.Line}: no active text field named '{a.Name}' to type into at {a.Seconds.ToString(CultureInfo.InvariantCulture)} s; going on");
                        }

                        break;
                    // Click is the one kind left.
                    default:
                        if (!host.Ui.ClickNamed(a.Name))
                        {
                            host.Log.Warning($"{script.Source}:{a.Line}: no active button named '{a.Name}' to click at {a.Seconds.ToString(CultureInfo.InvariantCulture)} s; going on");
                        }

                        break;
                }
            }
        }
    }
}
