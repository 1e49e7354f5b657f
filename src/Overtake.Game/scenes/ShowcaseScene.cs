/*
 * Registers a demonstration scene under a fixed index and fills it from code: sky and sun, camera,
 * a striped road, three moving objects and a canvas of controls that act on them. Build calls one
 * helper per part, and the order matters where a helper returns an object that a later one needs.
 * The box goes to the orbiter and the spin toggle, the spinner to the show-hide button, and the
 * canvas to the service buttons. The meshes carry their colours themselves and share one white
 * material.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Services;
using Overtake.Game.Content;

namespace Overtake.Game.Scenes;

/// <summary>
/// A hidden scene (index 9) the window tests start: a lit, turning box with a wheel rolling round it, a show-hide group,
/// a spin toggle, a self-hiding welcome banner and the frame-rate read-out.
/// </summary>
public static class ShowcaseScene
{
    public const int BuildIndex = 9;
    public const string SceneName = "showcase";

    public const string CameraName = "Main Camera";
    public const string BoxName = "ShowcaseBox";
    public const string OrbiterName = "Orbiter";
    public const string SpinnerName = "ShowcaseSpinner";
    public const string GroupName = "ShowcaseGroup";
    public const string ShowHideButtonName = "ShowHideButton";
    public const string SpinToggleName = "SpinToggle";
    public const string WelcomeName = "Welcome";
    public const string FpsName = "Fps";

    /// <summary>
    /// The centre of the box, which the camera's aim and the wheel's starting point also use. With
    /// sides of 1.4 the underside is at 1.25 - 0.7 = 0.55, so the box floats 0.35 above the plinth,
    /// whose top is at 0.2.
    /// </summary>
    private static readonly Vector3 BoxPosition = new(0f, 1.25f, 0f);
    private static readonly Color Ink = new(0.96f, 0.97f, 1f);
    private static readonly Color PanelColor = new(0.08f, 0.11f, 0.18f, 0.78f);
    private static readonly Color AccentColor = new(0.95f, 0.45f, 0.12f);

    /// <summary>
    /// Hands Build over as a delegate, so the scene is filled by whoever starts it by index or
    /// name.
    /// </summary>
    public static void Register(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.Register(BuildIndex, SceneName, Build);
    }

    public static void Build(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);

        // Every behaviour's fields are set before any of them wakes.
        using (host.Construct())
        {
            // White, so that as a tint it leaves the colours given to the mesh builders unchanged.
            var look = new Material("showcase vertex colour", Color.White);
            SetDayLook(host);
            AddCamera(host);
            AddGround(host, look);
            var box = AddBox(host, look);
            AddOrbiter(host, look, box);
            var spinner = AddSpinner(host, look);
            var canvas = AddInterface(host, box, spinner);
            host.CreateObject(FpsName).AddComponent<Fps>();
            ServiceObjects.AddTo(host);
            ServiceShowcase.AddButtons(host, canvas);
        }
    }

    private static void SetDayLook(GameHost host)
    {
        var render = host.Render;
        // Points from the scene towards the sun. The sky takes it as it is, while the light object
        // looks along its negative, so the drawn sun and the shading agree.
        var sunDirection = Vector3.Normalize(new Vector3(-0.45f, 0.55f, 1f));
        render.Sky = new SkyMaterial("showcase day", new Color(0.26f, 0.5f, 0.86f), new Color(0.8f, 0.88f, 0.96f), new Color(0.42f, 0.48f, 0.42f))
        {
            SunDirection = sunDirection,
            SunColor = new Color(1f, 0.96f, 0.85f),
        };
        render.AmbientColor = new Color(0.46f, 0.49f, 0.55f);
        render.FogEnabled = true;
        // Repeats the sky's second colour; change both together, or distant ground fades to a
        // different shade than the sky.
        render.FogColor = new Color(0.8f, 0.88f, 0.96f);
        render.FogStart = 35f;
        // The ground ends at z = 120 and the camera stands at z = -8, so straight ahead the edge
        // is 128 away. Fog is complete at 120, which hides that edge.
        render.FogEnd = 120f;

        var sun = host.CreateObject("Sun");
        sun.Transform.EulerAngles = Aim.LookAngles(-sunDirection);
        sun.AddComponent(new Light { Color = new Color(1f, 0.96f, 0.88f), Intensity = 1.05f });
    }

    private static void AddCamera(GameHost host)
    {
        var camera = host.CreateObject(CameraName);
        camera.Tag = Camera.MainCameraTag;
        var position = new Vector3(0f, 3.4f, -8f);
        camera.Transform.Position = position;
        // Aims at a point 0.35 below the box's centre. From (0, 3.4, -8) to (0, 0.9, 0) the
        // direction is (0, -2.5, 8), a downward tilt of about 17 degrees that brings the plinth
        // and the road into view.
        camera.Transform.EulerAngles = Aim.LookAngles(BoxPosition - new Vector3(0f, 0.35f, 0f) - position);
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 300f });
    }

    private static void AddGround(GameHost host, Material look)
    {
        var grass = new Color(0.36f, 0.6f, 0.3f);
        var asphalt = new Color(0.27f, 0.28f, 0.3f);
        var paint = new Color(0.93f, 0.93f, 0.88f);
        // Grass, asphalt and paint are flat sheets stacked 0.01 apart in height. At equal heights
        // they would lie in the same plane and flicker against each other.
        var builder = new MeshBuilder()
            .AddPlane(Vector3.Zero, 240f, 240f, grass)
            .AddPlane(new Vector3(0f, 0.01f, 0f), 9f, 240f, asphalt)
            .AddPlane(new Vector3(-4.3f, 0.02f, 0f), 0.2f, 240f, paint)
            .AddPlane(new Vector3(4.3f, 0.02f, 0f), 0.2f, 240f, paint);
        // Two rows of lane dashes, 2.5 long with gaps of 3.5. The centres run from -118 to 116,
        // forty in each row, so the last dash ends at 117.25, inside the ground's edge at 120.
        for (float z = -118f; z < 120f; z += 6f)
        {
            builder.AddPlane(new Vector3(-1.5f, 0.02f, z), 0.16f, 2.5f, paint);
            builder.AddPlane(new Vector3(1.5f, 0.02f, z), 0.16f, 2.5f, paint);
        }

        // A low plinth under the box.
        builder.AddCylinder(new Vector3(0f, 0.1f, 0f), 1.5f, 0.2f, MeshAxis.Y, 32, new Color(0.62f, 0.63f, 0.66f), new Color(0.75f, 0.76f, 0.78f));
        AddRenderer(host.CreateObject("Ground"), builder.Build("showcase ground", new FloorArea(-120f, 120f, -120f, 120f, 0f)), look);
    }

    /// <summary>
    /// Each face has its own colour, so the turn can be seen and the visible side told apart. The
    /// box is returned because the wheel circles it and the spin toggle looks up its Rotate.
    /// </summary>
    private static SceneObject AddBox(GameHost host, Material look)
    {
        var box = host.CreateObject(BoxName).At(BoxPosition);
        var colors = new BoxColors(
            Right: new Color(0.86f, 0.2f, 0.18f),
            Left: new Color(0.98f, 0.62f, 0.14f),
            Top: new Color(0.98f, 0.86f, 0.3f),
            Bottom: new Color(0.25f, 0.25f, 0.28f),
            Front: new Color(0.2f, 0.45f, 0.85f),
            Back: new Color(0.22f, 0.68f, 0.45f));
        AddRenderer(box, MeshKit.Box("showcase box", new Vector3(1.4f, 1.4f, 1.4f), colors), look);
        var rotate = box.AddComponent<Rotate>();
        rotate.speed = 45f;
        rotate._axis = Rotate.AXIS.Y;
        return box;
    }

    private static void AddOrbiter(GameHost host, Material look, SceneObject box)
    {
        // The wheel's radius is also the height of its centre, which sets it down at ground level;
        // changing the radius moves both. The orbit of 2.8 keeps it outside the plinth, whose
        // radius is 1.5, and on the asphalt, which reaches 4.5.
        const float radius = 0.45f;
        const float orbit = 2.8f;
        var tyre = MeshKit.Cylinder("tyre", radius, 0.3f, MeshAxis.X, 18, new Color(0.12f, 0.12f, 0.13f), new Color(0.18f, 0.18f, 0.2f));
        // The hub is 0.34 wide against the tyre's 0.3, so it stands out 0.02 on each side. With
        // equal widths the end faces would coincide and flicker.
        var hub = MeshKit.Cylinder("hub", radius * 0.55f, 0.34f, MeshAxis.X, 12, new Color(0.78f, 0.8f, 0.84f));
        var wheel = MeshKit.Combine("showcase wheel", [new MeshPart(tyre, Vector3.Zero), new MeshPart(hub, Vector3.Zero)]);

        // Starting on the X side of the box points the wheel's X axle at the orbit's centre, so it
        // rolls along the circle and not across it.
        var orbiter = host.CreateObject(OrbiterName).At(new Vector3(orbit, radius, BoxPosition.Z));
        AddRenderer(orbiter, wheel, look);
        orbiter.AddComponent<RotateAround>().target = box;

        // Roll at the orbit's own ground speed, so the wheel does not skid.
        var roll = orbiter.AddComponent<Rotate>();
        roll._axis = Rotate.AXIS.X;
        // Rolling without skidding needs the orbit's turning rate times orbit / radius, here 10 *
        // 2.8 / 0.45, or about 62.2. The factor 10 has to match the rate at which RotateAround
        // carries the wheel, which is not set here; if that changes, this must follow.
        roll.speed = -10f * orbit / radius;
    }

    private static SceneObject AddSpinner(GameHost host, Material look)
    {
        var gold = new Color(0.95f, 0.76f, 0.2f);
        // The parts are stacked without gaps: the base reaches 0.2, the post runs from 0.2 to 0.9
        // and the wedge sits on top of it.
        var mesh = new MeshBuilder()
            .AddCylinder(new Vector3(0f, 0.1f, 0f), 0.5f, 0.2f, MeshAxis.Y, 16, new Color(0.3f, 0.3f, 0.34f))
            .AddBox(new Vector3(0f, 0.55f, 0f), new Vector3(0.22f, 0.7f, 0.22f), gold)
            .AddWedge(new Vector3(0f, 1.1f, 0.1f), new Vector3(0.7f, 0.4f, 0.5f), gold, AccentColor)
            .Build("showcase spinner");
        var spinner = host.CreateObject(SpinnerName).At(new Vector3(-3.4f, 0f, 2.2f));
        AddRenderer(spinner, mesh, look);
        var rotate = spinner.AddComponent<Rotate>();
        rotate._axis = Rotate.AXIS.Y;
        // Twice the box's speed and in the opposite sense, so the two turns are easy to tell
        // apart.
        rotate.speed = -90f;
        return spinner;
    }

    private static SceneObject AddInterface(GameHost host, SceneObject box, SceneObject spinner)
    {
        var canvasObject = host.CreateObject("Canvas");
        // Sizes and offsets of the interface below are in units of this 1280 by 720 reference.
        canvasObject.AddComponent(new Canvas { ReferenceWidth = 1280f, ReferenceHeight = 720f });
        var canvas = canvasObject.Transform;

        var title = AddText(host, "Title", canvas, "Overtake", 76f, bold: true);
        title.SceneObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(420f, 96f), new Vector2(0f, -18f));

        var group = AddGroupPanel(host, canvas);
        AddShowHideButton(host, canvas, group, spinner);
        AddSpinToggle(host, canvas, box);
        AddWelcome(host, canvas);
        AddHintBar(host, canvas);
        return canvasObject;
    }

    private static SceneObject AddGroupPanel(GameHost host, Transform canvas)
    {
        var panel = host.CreateObject(GroupName, canvas);
        panel.AddComponent<RectTransform>().Place(new Vector2(1f, 0.5f), new Vector2(320f, 150f), new Vector2(-24f, 0f));
        // Not a raycast target, so the panel is only a backdrop and lets the pointer through.
        panel.AddComponent(new Image { Color = PanelColor, CornerRadius = 14f, RaycastTarget = false });

        var heading = AddText(host, "GroupTitle", panel.Transform, "Group", 34f, bold: true);
        heading.Color = AccentColor;
        heading.SceneObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(280f, 50f), new Vector2(0f, -16f));

        // The sentence is broken by hand into two texts placed 28 units apart, so a longer wording
        // has to be split again to fit the panel.
        var body = AddText(host, "GroupText", panel.Transform, "This panel and the spinner", 22f);
        body.SceneObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(290f, 40f), new Vector2(0f, 40f));
        var body2 = AddText(host, "GroupText2", panel.Transform, "come and go together.", 22f);
        body2.SceneObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(290f, 36f), new Vector2(0f, 12f));
        return panel;
    }

    private static void AddShowHideButton(GameHost host, Transform canvas, SceneObject group, SceneObject spinner)
    {
        var buttonObject = host.CreateObject(ShowHideButtonName, canvas);
        buttonObject.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(240f, 64f), new Vector2(-24f, -24f));
        var image = buttonObject.AddComponent(new Image { Color = AccentColor, CornerRadius = 12f });
        buttonObject.AddComponent(new Button { TargetGraphic = image });
        var label = AddText(host, "Label", buttonObject.Transform, "Show / Hide", 28f, bold: true);
        label.SceneObject.AddComponent<RectTransform>().Stretch();

        var showHide = buttonObject.AddComponent<ButtonShowHide>();
        showHide.startShowGroup = true;
        // The group mixes a canvas panel with an object of the 3D scene. The button itself stays
        // out of it, as hiding the button would leave nothing to bring the group back with.
        showHide.showHideGroup = [group, spinner];
    }

    private static void AddSpinToggle(GameHost host, Transform canvas, SceneObject box)
    {
        var toggleObject = host.CreateObject(SpinToggleName, canvas);
        // The button above starts 24 from the top and is 64 high, so it ends at 88; an offset of
        // 104 leaves a gap of 16 below it.
        toggleObject.AddComponent<RectTransform>().Place(new Vector2(1f, 1f), new Vector2(64f, 64f), new Vector2(-24f, -104f));
        toggleObject.AddComponent(new Image { Color = Ink });
        var toggle = toggleObject.AddComponent<Toggle>();
        // Set before the listener is added, so this assignment does not reach it. It matches the
        // box, whose Rotate starts out enabled.
        toggle.IsOn = true;

        // Relies on AddBox having put a Rotate on the box.
        var rotate = box.GetComponent<Rotate>()!;
        // Switches only the Rotate component, so the box stays visible and keeps the angle at
        // which it stopped.
        toggle.OnValueChanged.AddListener(on => rotate.Enabled = on);
        var icon = toggleObject.AddComponent<ToggleButtonIcon>();
        icon.onIcon = RoundIcon("spin on", filled: true);
        icon.offIcon = RoundIcon("spin off", filled: false);

        // The caption sits to the left of the round button, outside its rectangle.
        var caption = AddText(host, "Caption", toggleObject.Transform, "Spin", 28f, bold: true);
        caption.Alignment = TextAnchor.MiddleRight;
        caption.Shadow = true;
        // Anchored to the toggle's left edge with the caption's own pivot on its right edge, so
        // -14 is the gap between the two.
        caption.SceneObject.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(160f, 64f), new Vector2(-14f, 0f), new Vector2(1f, 0.5f));
    }

    private static void AddWelcome(GameHost host, Transform canvas)
    {
        var banner = host.CreateObject(WelcomeName, canvas);
        // Placed by anchor alone, at 28 percent of the canvas height, which is about 202 units up
        // at the reference size.
        banner.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.28f), new Vector2(520f, 70f));
        banner.AddComponent(new Image { Color = PanelColor, CornerRadius = 16f, RaycastTarget = false });
        AddText(host, "Label", banner.Transform, "Welcome to Overtake", 34f, bold: true).SceneObject.AddComponent<RectTransform>().Stretch();
        banner.AddComponent<DisableAfterTime>().delay = 4f;
    }

    private static void AddHintBar(GameHost host, Transform canvas)
    {
        var bar = host.CreateObject("HintBar", canvas);
        // Left without a placement because SetAnchors below supplies it as fractions of the
        // parent. A centre at 0.04 and a height of 0.08 cover the span from 0 to 0.08, so the bar
        // touches the bottom edge. Changing the height means setting Y to half of it.
        bar.AddComponent<RectTransform>();
        bar.AddComponent(new Image { Color = PanelColor.WithAlpha(0.55f), RaycastTarget = false });
        var anchors = bar.AddComponent<SetAnchors>();
        anchors.X = 0.5f;
        anchors.Y = 0.04f;
        anchors.horizontalSize = 1f;
        anchors.verticalSize = 0.08f;

        AddText(host, "Hint", bar.Transform, "Show / Hide toggles the group. The round button starts and stops the box.", 22f)
            .SceneObject.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>
    /// Adds the text but no RectTransform; each caller adds one and places or stretches it.
    /// </summary>
    private static Text AddText(GameHost host, string name, Transform parent, string value, float size, bool bold = false)
    {
        var obj = host.CreateObject(name, parent);
        return obj.AddComponent(new Text { Value = value, FontSize = size, Bold = bold, Color = Ink });
    }

    /// <summary>
    /// The objects share the same material instance, so a change to it shows on all of them.
    /// </summary>
    private static void AddRenderer(SceneObject obj, Mesh mesh, Material material) =>
        obj.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });

    /// <summary>A white round icon, filled or as a ring, for the spin toggle.</summary>
    private static Picture RoundIcon(string name, bool filled)
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        // For 32 pixels the centre is 15.5, halfway between pixels 15 and 16, which keeps the
        // circle symmetric.
        float centre = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // The disc reaches 14 pixels from the centre, and the ring keeps only the outer
                // 3.5 of that. Pixels 0 and 1 lie at least 14.5 away, so a clear margin two pixels
                // wide remains on each side.
                bool on = filled ? r <= 14f : r is <= 14f and >= 10.5f;
                // Four bytes per pixel, row by row: x = 3, y = 2 gives (2 * 32 + 3) * 4 = 268.
                int i = (y * size + x) * 4;
                // Clear pixels are white too and only alpha cuts out the shape, so blending
                // between neighbouring pixels does not darken the rim.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = on ? (byte)255 : (byte)0;
            }
        }

        return new Picture(name, size, size, rgba);
    }
}
