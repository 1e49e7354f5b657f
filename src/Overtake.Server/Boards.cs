using Overtake.Game.Content;
using Overtake.Game.Gameplay;
using Overtake.Game.Menu;
using Overtake.Verify;

namespace Overtake.Server;

/// <summary>The boards, by name, and which one a verified run counts on with which figure.</summary>
public static class Boards
{
    public const string Endless = "endless";
    public const string SpeedBomb = "speed-bomb";
    public const string TimeTrial = "time-trial";
    public const string NoDamage = "no-damage";
    public const string FinalRace = "final-race";

    /// <summary>Career level n (1 to 10) is "level-n".</summary>
    public static string Level(int index) => $"level-{index + 1}";

    public static IReadOnlyList<string> All { get; } =
        [Endless, SpeedBomb, TimeTrial, NoDamage, .. Enumerable.Range(0, Levels.FinalRace).Select(Level), FinalRace];

    public static bool Exists(string board) => All.Contains(board);

    /// <summary>Whether a lower figure ranks higher (the final race's time).</summary>
    public static bool LowerIsBetter(string board) => board == FinalRace;

    /// <summary>
    /// The board a verified run counts on and the figure it counts with, from the replay's figures only; null (with
    /// the reason) when it counts on none: a final race not won has no time to the finish.
    /// </summary>
    public static (string Board, double Value)? Place(Verification v, out string reason)
    {
        ArgumentNullException.ThrowIfNull(v);
        var data = v.Data!;
        var check = v.Check!;
        reason = "";
        switch (data.Mode)
        {
            case ProgressKeys.EndlessMode:
                return (Endless, check.Replayed(ReplayFigures.Distance));
            case ProgressKeys.SpeedBombMode:
                return (SpeedBomb, check.Replayed(ReplayFigures.Score));
            case ProgressKeys.TimeTrialMode:
                return (TimeTrial, check.Replayed(ReplayFigures.Score));
            case ProgressKeys.NoDamageMode:
                return (NoDamage, check.Replayed(ReplayFigures.Score));
            case ProgressKeys.LevelMode when data.Level < Levels.FinalRace:
                return (Level(data.Level), check.Replayed(ReplayFigures.Score));
            case ProgressKeys.LevelMode when v.LevelCompleted && double.IsFinite(v.EndSeconds):
                return (FinalRace, v.EndSeconds);
            default:
                reason = "the final race was not won, so the run has no time to the finish";
                return null;
        }
    }
}
