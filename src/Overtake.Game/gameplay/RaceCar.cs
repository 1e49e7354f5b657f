using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Game.Gameplay;

/// <summary>
/// A race opponent: drives at a speed paced on the player's (a little faster, faster still while the
/// player brakes, slower while the player's nitro burns), and hops to the next lane while a car is in its way.
/// </summary>
public sealed class RaceCar : Behaviour
{
    /// <summary>The player's speed, brake and nitro.</summary>
    public RoadMovement? roadMovement;

    /// <summary>The opponent's body; kept for the scene, not read here.</summary>
    public BoxCollider? bodyCollider;

    /// <summary>The lanes, in the order the opponent hops through them; only their x is used.</summary>
    public SceneObject[] lines = [];

    private float speed;

    private int index;

    /// <summary>This frame's speed.</summary>
    internal float Speed => speed;

    /// <summary>The entry of <see cref="lines"/> the opponent is in.</summary>
    internal int LaneIndex => index;

    protected override void Update()
    {
        if (roadMovement is null)
        {
            return;
        }

        speed = roadMovement.speed * 0.5f;
        if (roadMovement.useBrake)
        {
            speed += 5f;
        }

        if (roadMovement.useNOS)
        {
            speed -= 10f;
        }

        speed += 0.5f;
        Transform.TranslateLocal(new Vector3(0f, 0f, speed * Time.DeltaTime));
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Only bodies count as being in the way: a traffic car's near-miss zone reaches into the next
        // lanes, and hopping away from it would hop the opponent into that car.
        if (other.IsTrigger || !IsCar(other) || lines.Length == 0)
        {
            return;
        }

        index++;
        if (index >= lines.Length)
        {
            index = 0;
        }

        var p = Transform.Position;
        Transform.Position = new Vector3(lines[index].Transform.Position.X, p.Y, p.Z);
    }

    /// <summary>A body counts as a car when its root object's name contains "Car".</summary>
    internal static bool IsCar(Collider other) =>
        other.SceneObject.Transform.Root.SceneObject.Name.Contains("Car", StringComparison.Ordinal);
}
