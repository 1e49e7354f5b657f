/*
 * Checks the day, sunset and night looks as data, then how they are applied to a scene. The first
 * test compares the looks with each other, the second ties a look's light direction to the
 * rotation of the light object, and the third runs ApplyExtras on a render state and a light.
 * ApplyExtras also writes to the static SharedMaterials, so that test must leave them in the day
 * look when it ends.
 */
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Game.Content;

namespace Overtake.Game.Tests.Content;

public class LooksTests
{
    [Fact]
    public void Day_sunset_and_night_are_three_different_looks()
    {
        var looks = Looks.All;
        // Fixes the order as well as the names, so indices 0, 1 and 2 mean day, sunset and night.
        Assert.Equal(["day", "sunset", "night"], looks.Select(l => l.Name));
        for (int i = 0; i < looks.Count; i++)
        {
            // Starting at i + 1 compares each pair once (0-1, 0-2, 1-2) and never a look with
            // itself.
            for (int j = i + 1; j < looks.Count; j++)
            {
                Assert.NotSame(looks[i].Sky, looks[j].Sky);
                Assert.NotEqual(looks[i].Sky.Horizon, looks[j].Sky.Horizon);
                Assert.NotEqual(looks[i].FogColor, looks[j].FogColor);
                Assert.NotEqual(looks[i].AmbientColor, looks[j].AmbientColor);
                Assert.NotEqual(looks[i].EnvColor, looks[j].EnvColor);
            }
        }

        foreach (var look in looks)
        {
            Assert.InRange(look.Sky.SunDirection.Length(), 0.999f, 1.001f);
            Assert.True(look.Sky.SunDirection.Y > 0f, $"{look.Name}: the sun or moon is below the horizon");
            Assert.True(look.FogStart < look.FogEnd);
            // A look can be found again from its sky. A sky that belongs to none of them gives
            // null, as checked after the loop.
            Assert.Same(look, Looks.Of(look.Sky));
        }

        Assert.Null(Looks.Of(new SkyMaterial("other", Color.Black, Color.Black, Color.Black)));
        Assert.True(Looks.Night.Sky.Stars && !Looks.Day.Sky.Stars);
        Assert.True(Brightness(Looks.Night.Sky.Top) < Brightness(Looks.Sunset.Sky.Top) && Brightness(Looks.Sunset.Sky.Top) < Brightness(Looks.Day.Sky.Top));
        Assert.True(Brightness(Looks.Night.EnvColor) < Brightness(Looks.Day.EnvColor));
        Assert.True(Brightness(Looks.Night.LampColor) > Brightness(Looks.Day.LampColor), "lamps should glow at night");

        // Pools of light are clear (not drawn) by day and full after dark.
        Assert.Equal(0f, Looks.Day.PoolColor.A);
        Assert.True(Looks.Sunset.PoolColor.A < Looks.Night.PoolColor.A && Looks.Night.PoolColor.A > 0.9f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_light_object_points_where_the_look_shines(int index)
    {
        var look = Looks.All[index];
        // A light shines along its local +Z, so rotating UnitZ must give the look's direction. The
        // check after it requires that direction to point downwards.
        var forward = Vector3.Transform(Vector3.UnitZ, Looks.LightRotation(look));
        HostSteps.AssertNear(look.LightDirection, forward, 1e-4f);
        Assert.True(look.LightDirection.Y < 0f);
    }

    [Fact]
    public void Applying_the_extras_sets_fog_distances_light_and_lamps()
    {
        var render = new RenderState();
        var sun = new Light();
        try
        {
            Looks.ApplyExtras(Looks.Night, render, sun);
            Assert.Equal(Looks.Night.FogStart, render.FogStart);
            Assert.Equal(Looks.Night.FogEnd, render.FogEnd);
            Assert.Equal(Looks.Night.LightColor, sun.Color);
            Assert.Equal(Looks.Night.LightIntensity, sun.Intensity);
            Assert.Equal(Looks.Night.LampColor, SharedMaterials.Lamps.Color);
            Assert.Equal(Looks.Night.PoolColor, SharedMaterials.LightPools.Color);
        }
        finally
        {
            // Runs even when an assertion above fails, so night colours cannot leak through the
            // shared materials into other tests. Passing null for the light is accepted, and the
            // lamp and pool colours are still set, as the checks below confirm.
            Looks.ApplyExtras(Looks.Day, render, null);
        }

        Assert.Equal(Looks.Day.LampColor, SharedMaterials.Lamps.Color);
        Assert.Equal(Looks.Day.PoolColor, SharedMaterials.LightPools.Color);
        Assert.Contains(SharedMaterials.Road, SharedMaterials.Environment);
        Assert.Contains(SharedMaterials.Scenery, SharedMaterials.Environment);
        Assert.True(SharedMaterials.Lamps.Unlit && SharedMaterials.Effects.Unlit && SharedMaterials.Pickups.Unlit);
    }

    /// <summary>
    /// An unweighted sum that leaves out alpha. It serves only to rank colours against each other,
    /// not to measure perceived brightness.
    /// </summary>
    private static float Brightness(Color c) => c.R + c.G + c.B;
}
