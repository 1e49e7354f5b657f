/*
 * Puts a small menu scene into the host's scene list and builds it on demand. Register only hands
 * over the Build callback; Build then creates a canvas scaled from 1280 by 720 with a backdrop,
 * title, Play button and key hint. Pressing Play asks the same host to load the run scene. The
 * class keeps no state of its own, so everything built belongs to the host passed in.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Services;

namespace Overtake.Game.Scenes;

/// <summary>
/// Scene 1 until the main menu exists: the game's name and one Play button that starts a run with the stored
/// mode and car, so the run's main-menu button never leads to a scene that is not there.
/// </summary>
public static class MenuStandIn
{
    public const int BuildIndex = 1;
    public const string SceneName = "menu";
    public const string PlayButtonName = "Play";

    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(BuildIndex, SceneName, Build);
    }

    public static void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Every object is created inside this scope, which is disposed even if a step throws; keep
        // new objects within it.
        using (host.Construct())
        {
            var root = host.CreateObject("Menu");
            root.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f, Expand = true });
            var back = host.CreateObject("MenuBackground", root.Transform);
            back.AddComponent<RectTransform>().Stretch();
            back.AddComponent(new Image { Color = new Color(0.04f, 0.07f, 0.14f), RaycastTarget = false });

            var title = host.CreateObject("MenuTitle", root.Transform);
            // Offsets count from the canvas centre: the title spans 50 to 190 above it, the button
            // 15 to 105 below and the hint 130 to 170 below, so none overlap.
            title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 140f), new Vector2(0f, 120f));
            title.AddComponent(new Text { Value = "OVERTAKE", FontSize = 110f, Bold = true, Shadow = true, Color = new Color(1f, 0.84f, 0.2f) });

            var play = host.CreateObject(PlayButtonName, root.Transform);
            play.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(360f, 90f), new Vector2(0f, -60f));
            var image = play.AddComponent(new Image { Color = new Color(0.18f, 0.45f, 0.95f), CornerRadius = 18f });
            var button = play.AddComponent(new Button { TargetGraphic = image });
            var label = host.CreateObject("PlayLabel", play.Transform);
            label.AddComponent<RectTransform>().Stretch();
            label.AddComponent(new Text { Value = "PLAY", FontSize = 44f, Bold = true, Color = Color.White });

            // Once: a second press while the run loads would ask for it again.
            button.OnClick.AddListener(() =>
            {
                // This also drops the press when something else has already asked for a load; the
                // button then stays interactable.
                if (!host.Scenes.HasPendingLoad)
                {
                    button.Interactable = false;
                    host.Scenes.Load(RunScene.BuildIndex);
                }
            });
            // Takes the button itself, so it must come after play is created.
            root.AddComponent(new NavigationScope { FirstSelected = play });

            var hint = host.CreateObject("MenuHint", root.Transform);
            hint.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 40f), new Vector2(0f, -150f));
            hint.AddComponent(new Text { Value = "Click PLAY, or press Enter twice", FontSize = 24f, Color = new Color(0.7f, 0.76f, 0.86f) });
            ServiceObjects.AddTo(host);
        }
    }
}
