using System.Collections;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The countdown panel: every time it is shown it counts "3", "2", "1", "GO!" on the real clock (so it runs
/// while the game is frozen), then hides itself and hands the run back to the run controller. Hiding the
/// panel abandons a countdown; showing it again starts from "3". While a full-screen advertisement is up the
/// count holds, and starts from "3" again once it has gone.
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
        while (true)
        {
            // A full-screen advertisement (the pause's interstitial, say) hides the count and holds the keys:
            // the count waits for it to go and then starts again from 3, so the run never goes on behind it.
            while (Input.GameInputBlocked)
            {
                yield return null;
            }

            Show("3");
            yield return _second;
            if (Input.GameInputBlocked)
            {
                continue;
            }

            Show("2");
            yield return _second;
            if (Input.GameInputBlocked)
            {
                continue;
            }

            Show("1");
            yield return _second;
            if (Input.GameInputBlocked)
            {
                continue;
            }

            Show("GO!");
            yield return _go;
            if (Input.GameInputBlocked)
            {
                continue;
            }

            break;
        }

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
