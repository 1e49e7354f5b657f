using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Common;

/// <summary>Orbits its object about the world's up axis through its target, 10 degrees per second of game time.</summary>
public sealed class RotateAround : Behaviour
{
    private const float DegreesPerSecond = 10f;

    /// <summary>The centre of the orbit.</summary>
    public SceneObject? target;

    protected override void Update()
    {
        // Without a live target there is no centre to orbit.
        if (target is not { IsAlive: true })
        {
            return;
        }

        Transform.RotateAround(target.Transform.Position, Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
    }
}
