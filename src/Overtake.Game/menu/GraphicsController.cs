using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>
/// One graphics-quality button (Low, Medium or High). The stored "GraphicsState" is the only truth:
/// a press stores this button's level, then every quality button of the scene repaints itself and
/// sets the engine's quality level from the store.
/// </summary>
public sealed class GraphicsController : Behaviour
{
    public enum graphicsLevel
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    public graphicsLevel _graphicsLevel;

    private Button? button;

    private Color defButtonColor;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button is not null)
        {
            button.OnClick.AddListener(OnClick);
        }

        defButtonColor = Graphic()?.Color ?? Color.White;
        if (!Host.Store.HasKey(ProgressKeys.GraphicsState))
        {
            Host.Store.SetInt(ProgressKeys.GraphicsState, 1);
        }

        Check();
    }

    /// <summary>
    /// Sets the engine's quality level from the store when a scene starts, so the stored choice draws
    /// before any quality button exists (they wake with the options panel). A missing or unknown value
    /// leaves the level as it is.
    /// </summary>
    public static void ApplyStored(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Store.HasKey(ProgressKeys.GraphicsState) && host.Store.GetInt(ProgressKeys.GraphicsState) is >= 0 and <= 2 and var stored)
        {
            host.Render.SetQualityLevel(stored, applyExpensiveChanges: true);
        }
    }

    /// <summary>Repaints this button and applies the stored level; a value outside 0–2 changes nothing.</summary>
    public void Check()
    {
        int stored = Host.Store.GetInt(ProgressKeys.GraphicsState);
        if (stored is < 0 or > 2)
        {
            return;
        }

        if (Graphic() is { } image)
        {
            image.Color = (int)_graphicsLevel == stored ? SettingsColors.Highlight : defButtonColor;
        }

        Host.Render.SetQualityLevel(stored, applyExpensiveChanges: true);
    }

    public void OnClick()
    {
        Host.Store.SetInt(ProgressKeys.GraphicsState, (int)_graphicsLevel);
        var all = new List<GraphicsController>();
        Host.FindAll(all, includeInactive: true);
        foreach (var other in all)
        {
            other.Check();
        }
    }

    private Image? Graphic() => button?.TargetGraphic ?? GetComponent<Image>();
}
