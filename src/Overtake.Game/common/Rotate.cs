using System.Numerics;
using Overtake.Engine.Core;

namespace Overtake.Game.Common;

/// <summary>Spins its object about one of its own axes on real time, so it keeps turning while the game is paused.</summary>
public sealed class Rotate : Behaviour
{
    public enum AXIS
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Degrees per second; negative spins the other way.</summary>
    public float speed;

    public AXIS _axis = AXIS.X;

    protected override void Update()
    {
        float degrees = speed * Time.UnscaledDeltaTime;
        switch (_axis)
        {
            case AXIS.X:
                Transform.RotateLocal(Vector3.UnitX, degrees);
                break;
            case AXIS.Y:
                Transform.RotateLocal(Vector3.UnitY, degrees);
                break;
            case AXIS.Z:
                Transform.RotateLocal(Vector3.UnitZ, degrees);
                break;
            default:
                // A value outside the three axes leaves the object still.
                break;
        }
    }
}
