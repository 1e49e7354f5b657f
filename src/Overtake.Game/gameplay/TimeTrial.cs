using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>The time-trial clock; the road movement starts it a fixed delay after the run begins.</summary>
public sealed class TimeTrial : Behaviour
{
}
