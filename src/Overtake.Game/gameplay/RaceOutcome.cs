using System.Collections;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;
using Overtake.Engine.Ui;

namespace Overtake.Game.Gameplay;

/// <summary>
/// What the player sees of the race's end: on the finish line, beside its trigger, it shows "YOU WIN!" when the
/// player's car is the first body through, "YOU LOSE" otherwise, and two seconds of real time later ends the run
/// as a completed or failed level. Every later crossing changes nothing.
/// </summary>
public sealed class RaceOutcome : Behaviour
{
    public const string WinText = "YOU WIN!";
    public const string LoseText = "YOU LOSE";

    /// <summary>Seconds of real time from the decision to the end of the run (the game is in slow motion meanwhile).</summary>
    public const float EndDelay = 2f;

    /// <summary>The outcome banner, hidden until the race is decided.</summary>
    public SceneObject? display;

    public Text? outcomeText;

    public Color winColor = new(0.55f, 1f, 0.3f);

    public Color loseColor = new(1f, 0.3f, 0.25f);

    private readonly WaitRealSeconds _delay = new(EndDelay);
    private bool _decided;
    private bool _won;

    /// <summary>Whether a body has left the finish line.</summary>
    public bool Decided => _decided;

    /// <summary>Whether the player's car was first through.</summary>
    public bool PlayerWon => _won;

    protected override void OnTriggerExit(Collider other)
    {
        if (_decided)
        {
            return;
        }

        // Opponents' names say "Car" as well, so the finish line's own "car" test cannot tell who won.
        _decided = true;
        _won = other.SceneObject.Transform.Root.SceneObject.CompareTag("Player");
        if (outcomeText is not null)
        {
            outcomeText.Value = _won ? WinText : LoseText;
            outcomeText.Color = _won ? winColor : loseColor;
        }

        display?.SetActive(true);
        StartRoutine(EndRun());
    }

    private IEnumerator EndRun()
    {
        yield return _delay;

        // Paused meanwhile: the run ends once it goes on.
        while (Time.TimeScale == 0f && GameManager.Instance is { isGameOver: false })
        {
            yield return null;
        }

        if (GameManager.Instance is { isGameOver: false } game)
        {
            // Out of slow motion, so the result panel follows at its usual pace, and the line is taken down:
            // the cars still to cross it would slow the game down again under the result panel.
            Time.TimeScale = 1f;
            if (GetComponent<Collider>() is { } line)
            {
                line.Enabled = false;
            }

            // The end-of-run panels say it from here on.
            display?.SetActive(false);
            game.OnGameOver(_won ? WinText : LoseText, _won);
        }
    }
}
