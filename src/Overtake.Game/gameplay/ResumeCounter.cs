using System.Collections;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The countdown panel: every time it is shown it counts "3", "2", "1", "GO!" on the real clock (so it runs
/// while the game is frozen), then hides itself and hands the run back to the run controller. Hiding the
/// panel abandons a countdown; showing it again starts from "3". A full-screen advertisement stops the whole
/// game, this count with it, and the count goes on where it stopped once the advertisement has gone.
/// </summary>
public sealed class ResumeCounter : Behaviour
{
    /// <summary>Real seconds the whole countdown takes.</summary>
    public const float Duration = 3.5f;

    public Text? _text;

    private readonly WaitRealSeconds _second = new(1f);
    private readonly WaitRealSeconds _go = new(0.5f);

    protected override void OnEnable() => StartRoutine(Countdown());

    private IEnumerator Countdown()
    {
        Show("3");
        yield return _second;
        Show("2");
        yield return _second;
        Show("1");
        yield return _second;
        Show("GO!");
        yield return _go;
        SceneObject.SetActive(false);
        GameManager.Instance?._DelayedResume();
    }

    private void Show(string value)
    {
        if (_text is not null)
        {
            _text.Value = value;
        }
    }
}
