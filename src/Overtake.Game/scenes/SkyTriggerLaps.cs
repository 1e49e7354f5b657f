using Overtake.Engine.Core;
using Overtake.Engine.Physics;

namespace Overtake.Game.Scenes;

/// <summary>
/// Arms a road segment's time-of-day trigger only on every Nth lap of its segment round the ring,
/// so each look lasts a good while of driving instead of one trip round the ring.
/// </summary>
public sealed class SkyTriggerLaps : Behaviour
{
    /// <summary>The trigger is live on one lap in this many.</summary>
    public int everyLaps = 5;

    public BoxCollider? trigger;

    private float _lastZ;

    /// <summary>Times the segment has been laid again ahead; 0 on the segment's first pass.</summary>
    public int Lap { get; private set; }

    protected override void Start()
    {
        _lastZ = Transform.Position.Z;
        Arm();
    }

    protected override void Update()
    {
        // A recycled segment jumps a whole ring ahead.
        float z = Transform.Position.Z;
        if (z > _lastZ + 1f)
        {
            Lap++;
        }

        _lastZ = z;
        Arm();
    }

    private void Arm()
    {
        if (trigger is not null)
        {
            trigger.Enabled = everyLaps <= 1 || Lap % everyLaps == everyLaps - 1;
        }
    }
}
