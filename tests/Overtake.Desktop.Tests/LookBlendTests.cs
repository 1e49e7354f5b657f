/*
 * Drives the look blend with hand-picked clock times, so no window or real waiting is needed. Each
 * Update compares the render state with what was shown before, and Shown then gives the colour a
 * material has at that moment. A change within one scene load eases in, while a new load count
 * takes the new look at once.
 */
using System.Numerics;
using Overtake.Desktop.Window;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;

namespace Overtake.Desktop.Tests;

public sealed class LookBlendTests
{
    private static readonly SkyMaterial Day = new("day", new Color(0.2f, 0.4f, 0.8f), new Color(0.8f, 0.9f, 1f), new Color(0.5f, 0.6f, 0.5f));
    private static readonly SkyMaterial Night = new("night", Color.Black, new Color(0.1f, 0.1f, 0.2f), Color.Black) { Stars = true };

    [Fact]
    public void A_new_sky_eases_in_over_three_seconds_with_what_changed_alongside_it()
    {
        var render = new RenderState { Sky = Day, AmbientColor = Color.White, FogColor = Color.White };
        var road = new Material("road", Color.White);
        var paint = new Material("paint", Color.White);
        var blend = new LookBlend();
        blend.Update(render, Color.White, -Vector3.UnitY, 0.0, sceneLoads: 1);
        // Both materials are asked for while still white, which gives a later change a colour to
        // start from.
        blend.Shown(road);
        blend.Shown(paint);

        // The game switches everything at once at t = 10 s; the paint changes a second later, on its own.
        render.Sky = Night;
        render.AmbientColor = Color.Black;
        road.Color = Color.Black;
        // The update that first meets the change starts the clock, so it still shows the old look
        // in full.
        blend.Update(render, Color.White, -Vector3.UnitY, 10.0, sceneLoads: 1);
        Assert.Equal(Color.White, blend.Ambient);
        Assert.Equal(Color.White, blend.Shown(road));
        Assert.True(blend.Blending);

        // 1.5 s of 3 s is half-way: white to black gives about 0.5, and the stars are half out.
        blend.Update(render, Color.White, -Vector3.UnitY, 11.5, sceneLoads: 1);
        // Changed after the blend began, so it does not join it and shows black at once.
        paint.Color = Color.Black;
        Assert.InRange(blend.Ambient.R, 0.4f, 0.6f);
        Assert.InRange(blend.Shown(road).R, 0.4f, 0.6f);
        Assert.InRange(blend.Stars, 0.4f, 0.6f);
        Assert.Equal(Color.Black, blend.Shown(paint));

        // Exactly 10 + 3 s, where the blend must already have ended on the new values.
        blend.Update(render, Color.White, -Vector3.UnitY, 13.0, sceneLoads: 1);
        Assert.False(blend.Blending);
        Assert.Equal(Color.Black, blend.Ambient);
        Assert.Equal(Color.Black, blend.Shown(road));
        Assert.Equal(Night.Horizon, blend.Sky.Horizon);
    }

    [Fact]
    public void A_scene_that_loads_starts_in_its_own_look()
    {
        var render = new RenderState { Sky = Day, AmbientColor = Color.White };
        var blend = new LookBlend();
        blend.Update(render, Color.White, -Vector3.UnitY, 0.0, sceneLoads: 1);
        render.Sky = Night;
        render.AmbientColor = Color.Black;
        // The load count going from 1 to 2 is what rules out a blend here.
        blend.Update(render, Color.White, -Vector3.UnitY, 5.0, sceneLoads: 2);
        Assert.False(blend.Blending);
        Assert.Equal(Color.Black, blend.Ambient);
        Assert.Equal(Night.Top, blend.Sky.Top);
    }
}
