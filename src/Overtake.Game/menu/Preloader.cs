using System.Collections;
using Overtake.Engine.Core;
using Overtake.Engine.Services;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>
/// The first screen of a launch: keeps the screen lit, shows the version, seeds the progress store on a
/// first run, fills its bar over <see cref="delay"/> seconds of scaled time and then loads the menu.
/// </summary>
public sealed class Preloader : Behaviour
{
    public const int MenuScene = 1;

    /// <summary>After the bar is full, before the menu loads.</summary>
    public const float FinalWait = 0.15f;

    /// <summary>Seconds the bar takes to fill.</summary>
    public float delay = 5f;

    public Image? foreground;

    public Text? percentageText;

    public Text? versionText;

    /// <summary>Starts making the next scenes' content in the background; called in the frame after the first.</summary>
    public Action? warmUp;

    private readonly char[] _percent = new char[8];

    private float lerpAmount;

    /// <summary>Set by the preloader; read and cleared by the first menu after a launch.</summary>
    public static bool fromPreloader { get; set; }

    /// <summary>The progress shown, 0 to 1.</summary>
    public float Progress => lerpAmount;

    protected override void Awake()
    {
        Host.App.SleepTimeout = AppServices.NeverSleep;
        if (versionText is not null)
        {
            versionText.Value = "V " + Host.App.Version;
        }

        FirstRun.Seed(Host.Store);
        fromPreloader = true;

        // Seeding writes it too; every start writes it again, first run or not.
        Host.Store.SetInt(ProgressKeys.Mode(0), 1);
        StartRoutine(LoadScene(delay));
        if (warmUp is not null)
        {
            StartRoutine(WarmUpAfterFirstFrame(warmUp));
        }
    }

    // The first picture of a launch comes sooner without the content makers competing with it for the processor
    // and the collector; a frame later they have the whole bar's time.
    private static IEnumerator WarmUpAfterFirstFrame(Action warmUp)
    {
        yield return null;
        warmUp();
    }

    public IEnumerator LoadScene(float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            lerpAmount = MathUtil.Lerp(0f, 1f, elapsed / seconds);
            if (foreground is not null)
            {
                foreground.FillAmount = lerpAmount;
            }

            if (percentageText is not null)
            {
                int whole = (int)(lerpAmount * 100f);
                whole.TryFormat(_percent, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                _percent[n++] = '%';
                percentageText.SetValue(_percent.AsSpan(0, n));
            }

            yield return null;
        }

        yield return new WaitSeconds(FinalWait);
        Host.Scenes.Load(MenuScene);
    }
}
