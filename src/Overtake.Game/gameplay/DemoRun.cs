using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;
using Overtake.Game.Menu;
using Overtake.Game.Services;

namespace Overtake.Game.Gameplay;

/// <summary>
/// The attract mode's demo: an endless run the autopilot drives behind a "DEMO" label, on a throwaway copy of the
/// progress, so nothing of it is kept (no money, no keys, no records, no best distance). Any input, or the end of
/// the run, goes back to the menu at once; the menu drops the copy as it builds.
/// </summary>
public static class DemoRun
{
    public const string LabelText = "DEMO — press any key";

    public const int MenuSceneIndex = 1;
    public const int RunSceneIndex = 2;

    /// <summary>Whether the loaded run is a demo.</summary>
    public static bool IsActive(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.ScratchStoreActive;
    }

    // The menu's banner was up when the demo began: it comes back with the menu.
    private static bool s_bannerWasShown;

    /// <summary>Takes the menu's banner off the screen for the demo, remembering whether it was up.</summary>
    public static void HideBanner()
    {
        if (AdsManager.Instance is { IsBannerShown: true } ads)
        {
            s_bannerWasShown = true;
            ads.HideBanner();
        }
    }

    /// <summary>Back on the menu after a demo: its banner shows again if it was up before.</summary>
    public static void RestoreBanner()
    {
        if (s_bannerWasShown)
        {
            s_bannerWasShown = false;
            AdsManager.Instance?.ShowBanner();
        }
    }

    /// <summary>Starts a demo: the endless mode on a copy of the progress, then the run scene.</summary>
    public static void Begin(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Scenes.HasPendingLoad)
        {
            return;
        }

        s_bannerWasShown = false;
        host.BeginScratchStore();
        host.Store.SetInt(ProgressKeys.CurrentMode, ProgressKeys.EndlessMode);
        host.Scenes.Load(RunSceneIndex);
    }

    /// <summary>Back to the menu at once (no loading screen: nothing was chosen).</summary>
    public static void Leave(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Scenes.HasPendingLoad)
        {
            return;
        }

        host.Time.TimeScale = 1f;
        host.Scenes.Load(MenuSceneIndex);
    }

    /// <summary>Called as the menu builds: drops the demo's copy of the progress. Returns whether a demo was on.</summary>
    public static bool Finish(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        bool wasDemo = host.ScratchStoreActive;
        host.EndScratchStore();
        return wasDemo;
    }

    // Keys whose press means a player is there. Space and F are the autopilot's own while it holds them.
    internal static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(static k => k != Key.None).ToArray();

    /// <summary>Whether the player touched anything this frame: a key, a button of the mouse, the wheel or a move of the mouse.</summary>
    internal static bool AnyInput(InputState input, bool skipSpace, bool skipNitro)
    {
        foreach (var key in AllKeys)
        {
            if ((key == Key.Space && skipSpace) || (key == Key.F && skipNitro))
            {
                continue;
            }

            if (input.GetKeyDown(key))
            {
                return true;
            }
        }

        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Down)
            {
                return true;
            }
        }

        return input.WheelDelta != 0f || input.GetAxis(InputState.MouseX) != 0f || input.GetAxis(InputState.MouseY) != 0f;
    }
}

/// <summary>
/// The demo's driver, on the run's "DEMO" label: the autopilot steers from here while the demo lasts, and any
/// input the autopilot did not make ends it. Outside a demo the label hides and this does nothing.
/// </summary>
public sealed class DemoDriver : Behaviour
{
    public Text? label;

    private readonly Autopilot _autopilot = new();
    private bool _heldSpace;
    private bool _heldNitro;

    protected override void Start()
    {
        if (!DemoRun.IsActive(Host))
        {
            SceneObject.SetActive(false);
            return;
        }

        if (label is not null)
        {
            label.Value = DemoRun.LabelText;
        }
    }

    protected override void Update()
    {
        if (!DemoRun.IsActive(Host))
        {
            return;
        }

        // What the autopilot held last frame is what the keys read now; a press of those only counts when it let go.
        if (DemoRun.AnyInput(Input, skipSpace: _heldSpace, skipNitro: _heldNitro))
        {
            Host.Input.SetAxisOverride(InputState.Horizontal, null);
            Host.Input.SetKey(Key.Space, false);
            Host.Input.SetKey(Key.F, false);
            DemoRun.Leave(Host);
            return;
        }

        _autopilot.Apply(Host);
        _heldSpace = _autopilot.Braking;
        _heldNitro = _autopilot.Boosting;
    }
}
