/*
 * Measures along z each frame how far the player is from the finish line and how many opponents
 * are ahead, and writes both as one line of text. Update rebuilds that text only when one of the
 * two numbers has changed, using Copy to append the fixed words between the formatted numbers.
 * Once the finish line reports a decision, it switches off its own scene object.
 */
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Gameplay;

/// <summary>The race read-out: metres to the finish line and the player's place, until the race is decided.</summary>
public sealed class RaceStatus : Behaviour
{
    public Text? statusText;

    public Transform? player;

    public Transform[] opponents = [];

    /// <summary>The finish line; the read-out goes once it has decided the race.</summary>
    public RaceOutcome? finish;

    /// <summary>
    /// Neither real value can be negative, so -1 makes the first comparison fail and the text is
    /// written.
    /// </summary>
    private int _shownMetres = -1;
    private int _shownPlace = -1;

    /// <summary>The player's place now: 1 is in front.</summary>
    internal int Place { get; private set; } = 1;

    protected override void Update()
    {
        if (player is null || finish is null || statusText is null)
        {
            return;
        }

        // Leaves before Place is recomputed, so Place keeps its value from the last undecided
        // frame.
        if (finish.Decided)
        {
            SceneObject.SetActive(false);
            return;
        }

        float z = player.Position.Z;
        int place = 1;
        foreach (var opponent in opponents)
        {
            // Strictly ahead: a player at z 100 with opponents at 120, 100 and 90 is second.
            if (opponent.Position.Z > z)
            {
                place++;
            }
        }

        Place = place;
        // Rounds up, so 0.2 left shows 1; past the line it stays 0.
        int metres = (int)MathF.Max(0f, MathF.Ceiling(finish.Transform.Position.Z - z));
        if (metres == _shownMetres && place == _shownPlace)
        {
            return;
        }

        _shownMetres = metres;
        _shownPlace = place;
        // Exactly enough for three ten-digit numbers plus 18 characters of fixed text; longer
        // wording needs a larger buffer.
        Span<char> chars = stackalloc char[48];
        int n = Copy(chars, 0, "FINISH ");
        metres.TryFormat(chars[n..], out int written, default, CultureInfo.InvariantCulture);
        n = Copy(chars, n + written, " M   ");
        place.TryFormat(chars[n..], out written, default, CultureInfo.InvariantCulture);
        n = Copy(chars, n + written, place switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" });
        n = Copy(chars, n, " OF ");
        (opponents.Length + 1).TryFormat(chars[n..], out written, default, CultureInfo.InvariantCulture);
        statusText.SetValue(chars[..(n + written)]);
    }

    /// <summary>
    /// Returns the index just after the copied text, where the next piece starts.
    /// </summary>
    private static int Copy(Span<char> chars, int at, string text)
    {
        text.AsSpan().CopyTo(chars[at..]);
        return at + text.Length;
    }
}
