using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Content;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Scenes;

/// <summary>
/// The modes' read-outs on the driving screen, all hidden at the start: the time-trial clock, the speed
/// bomb's fuse bar, the level goals (star counter, near-miss counter, level clock), the level description
/// and the race's outcome. Each mode's rules show the ones they use.
/// </summary>
public sealed class ModeDisplays
{
    public const string TimeTrialClockName = "TimeTrialClock";
    public const string FuseName = "SpeedBombFuse";
    public const string FuseFillName = "FuseFill";
    public const string StarCounterName = "StarCounter";
    public const string StarIconName = "StarIcon";
    public const string CloseCallCounterName = "NearMissCounter";
    public const string LevelClockName = "LevelClock";
    public const string DescriptionName = "LevelDescription";
    public const string RaceOutcomeName = "RaceOutcome";
    public const string RaceStatusName = "RaceStatus";
    public const string FuseCaption = "SPEED BOMB! BACK TO 100 KM/H";

    /// <summary>Real seconds the level description stays up.</summary>
    public const float DescriptionSeconds = 6f;

    /// <summary>The read-outs' plate, a little darker than the driving screen's.</summary>
    private static readonly Color Plate = UiKit.HudPlate.WithAlpha(0.6f);
    private static readonly Color FuseColor = new(1f, 0.32f, 0.12f);

    /// <summary>Top of the read-out slot under the distance and score bar.</summary>
    private const float RowTop = -DrivingScreen.ModeSlotTop;

    private const float RowHeight = DrivingScreen.ModeSlotHeight;

    /// <summary>The description stands below the slot and the near-miss popup under it.</summary>
    /// <summary>The goal card's width: the top strip right of the top bar, less the margins.</summary>
    private const float DescriptionWidth = ((DrivingScreen.ReferenceWidth - DrivingScreen.TopBarWidth) / 2f) - DrivingScreen.Margin - 16f;


    private ModeDisplays()
    {
    }

    public Text TimeTrialClock { get; private set; } = null!;

    public SceneObject Fuse { get; private set; } = null!;

    public Image FuseFill { get; private set; } = null!;

    public SceneObject StarIcon { get; private set; } = null!;

    public SceneObject StarCounter { get; private set; } = null!;

    public Text StarCounterText { get; private set; } = null!;

    public SceneObject CloseCallCounter { get; private set; } = null!;

    public Text CloseCallText { get; private set; } = null!;

    public SceneObject LevelClock { get; private set; } = null!;

    public Text LevelClockText { get; private set; } = null!;

    public SceneObject Description { get; private set; } = null!;

    public SceneObject RaceOutcome { get; private set; } = null!;

    public Text RaceOutcomeText { get; private set; } = null!;

    /// <summary>Metres to the finish and the player's place; the race shows it.</summary>
    public Text RaceStatus { get; private set; } = null!;

    public static ModeDisplays Build(GameHost host, Transform screen)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(screen);
        var d = new ModeDisplays();
        d.BuildClock(host, screen);
        d.BuildFuse(host, screen);
        d.BuildGoals(host, screen);
        d.BuildDescription(host, screen);
        d.BuildOutcome(host, screen);
        return d;
    }

    /// <summary>The clock label draws its figures larger through its own size tags.</summary>
    private void BuildClock(GameHost host, Transform screen)
    {
        var clock = Pill(host, TimeTrialClockName, screen, new Vector2(0.5f, 1f), new Vector2(440f, RowHeight), new Vector2(0f, RowTop));
        TimeTrialClock = clock.AddComponent(new Text { FontSize = 26f, Bold = true, Shadow = true, Color = UiKit.Ink, RichText = true });

        // Written once as characters, so the label has its buffer before the first tick rewrites it.
        TimeTrialClock.SetValue("Time Left: <size=50>00:00</size>");
        clock.SetActive(false);
    }

    private void BuildFuse(GameHost host, Transform screen)
    {
        var fuse = Pill(host, FuseName, screen, new Vector2(0.5f, 1f), new Vector2(DrivingScreen.ModeSlotWidth, RowHeight), new Vector2(0f, RowTop));
        UiKit.Readout(host, "FuseCaption", fuse.Transform, FuseCaption, 20f, FuseColor, new Vector2(0.5f, 1f), new Vector2(500f, 26f), new Vector2(0f, -4f));
        var frame = UiKit.Box(host, "FuseFrame", fuse.Transform, UiKit.GaugeFrame.WithAlpha(0.85f), 8f, new Vector2(0.5f, 0f), new Vector2(480f, 26f), new Vector2(0f, 8f)).SceneObject;
        FuseFill = UiKit.FillBar(host, FuseFillName, frame.Transform, FuseColor, 8f, 5f);
        fuse.SetActive(false);
        Fuse = fuse;
    }

    private void BuildGoals(GameHost host, Transform screen)
    {
        // Stars and near misses never share a level; either may share the row with the level clock.
        var size = new Vector2(210f, RowHeight);
        var stars = Pill(host, StarCounterName, screen, new Vector2(0.5f, 1f), size, new Vector2(-118f, RowTop));
        var icon = UiKit.Readout(host, StarIconName, stars.Transform, "★", 40f, UiKit.RunGold, new Vector2(0f, 0.5f), new Vector2(64f, RowHeight), new Vector2(10f, 0f));
        icon.SceneObject.SetActive(false);
        StarIcon = icon.SceneObject;
        StarCounterText = UiKit.Readout(host, "StarCounterText", stars.Transform, "0 /2", 36f, UiKit.Ink, new Vector2(1f, 0.5f), new Vector2(140f, 60f), new Vector2(-14f, 0f), TextAnchor.MiddleRight);
        stars.SetActive(false);
        StarCounter = stars;

        var nearMiss = Pill(host, CloseCallCounterName, screen, new Vector2(0.5f, 1f), size, new Vector2(-118f, RowTop));
        UiKit.Readout(host, "NearMissCaption", nearMiss.Transform, "NEAR MISS", 16f, UiKit.HudCaption, new Vector2(0f, 0.5f), new Vector2(80f, 60f), new Vector2(12f, 0f), TextAnchor.MiddleLeft);
        CloseCallText = UiKit.Readout(host, "NearMissText", nearMiss.Transform, "0 /2", 36f, UiKit.Ink, new Vector2(1f, 0.5f), new Vector2(120f, 60f), new Vector2(-14f, 0f), TextAnchor.MiddleRight);
        nearMiss.SetActive(false);
        CloseCallCounter = nearMiss;

        var clock = Pill(host, LevelClockName, screen, new Vector2(0.5f, 1f), size, new Vector2(118f, RowTop));
        UiKit.Readout(host, "LevelClockCaption", clock.Transform, "TIME", 16f, UiKit.HudCaption, new Vector2(0f, 0.5f), new Vector2(60f, 60f), new Vector2(12f, 0f), TextAnchor.MiddleLeft);
        LevelClockText = UiKit.Readout(host, "LevelClockText", clock.Transform, "90 sec", 36f, UiKit.RunGold, new Vector2(1f, 0.5f), new Vector2(140f, 60f), new Vector2(-14f, 0f), TextAnchor.MiddleRight);
        clock.SetActive(false);
        LevelClock = clock;
    }

    private void BuildDescription(GameHost host, Transform screen)
    {
        // The goal card stays off the road ahead: in the top strip right of the top bar, or, with the touch
        // speedometer and nitro gauge up there, at the left edge just under them, beside the mode read-outs.
        bool touch = host.Input.TouchMode;
        var size = new Vector2(DescriptionWidth, touch ? 76f : DrivingScreen.TopBarHeight);
        var anchor = touch ? new Vector2(0f, 1f) : new Vector2(1f, 1f);
        var position = touch
            ? new Vector2(DrivingScreen.Margin, -DrivingScreen.ModeSlotTop)
            : new Vector2(-DrivingScreen.Margin, -DrivingScreen.TopGap);
        var panel = Pill(host, DescriptionName, screen, anchor, size, position);
        UiKit.Readout(host, "DescriptionCaption", panel.Transform, "GOAL", 15f, UiKit.RunGold, new Vector2(0.5f, 1f), new Vector2(size.X - 24f, 20f), new Vector2(0f, -4f));
        var text = UiKit.Readout(host, "DescriptionText", panel.Transform, "", touch ? 14f : 16f, UiKit.Ink, new Vector2(0.5f, 0f), new Vector2(size.X - 20f, size.Y - 26f), new Vector2(0f, 4f));
        panel.AddComponent(new ShowDescription { description = text, _levelData = [.. Levels.All], finalRace = Levels.Race });
        panel.AddComponent(new DisableAfterTime { delay = DescriptionSeconds });
        panel.SetActive(false);
        Description = panel;
    }

    private void BuildOutcome(GameHost host, Transform screen)
    {
        var outcome = host.CreateObject(RaceOutcomeName, screen);
        outcome.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.58f), new Vector2(900f, 150f));
        RaceOutcomeText = outcome.AddComponent(new Text { FontSize = 104f, Bold = true, Shadow = true, Color = UiKit.Ink });
        outcome.SetActive(false);
        RaceOutcome = outcome;

        var status = Pill(host, RaceStatusName, screen, new Vector2(0.5f, 1f), new Vector2(440f, RowHeight), new Vector2(0f, RowTop));
        RaceStatus = status.AddComponent(new Text { FontSize = 30f, Bold = true, Shadow = true, Color = UiKit.RunGold });
        RaceStatus.SetValue("FINISH 0000 M   1ST OF 4");
        status.SetActive(false);
    }

    private static SceneObject Pill(GameHost host, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        UiKit.Box(host, name, parent, Plate, 18f, anchor, size, position).SceneObject;
}
