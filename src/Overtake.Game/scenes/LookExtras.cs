using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Content;

namespace Overtake.Game.Scenes;

/// <summary>
/// Follows the sky the car's time-of-day switch picks and brings the rest of that look along:
/// lamp glow, fog distances and the sun light.
/// </summary>
public sealed class LookExtras : Behaviour
{
    /// <summary>The scene's directional light.</summary>
    public Light? sun;

    private SkyMaterial? _shown;

    protected override void LateUpdate()
    {
        var sky = Host.Render.Sky;
        if (ReferenceEquals(sky, _shown))
        {
            return;
        }

        _shown = sky;
        if (Looks.Of(sky) is { } look)
        {
            Looks.ApplyExtras(look, Host.Render, sun);
        }
    }
}
