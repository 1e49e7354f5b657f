using Overtake.Engine.Core;

namespace Overtake.Game.Gameplay;

/// <summary>The speed-bomb fuse and its display; the road movement applies its rule every frame.</summary>
public sealed class SpeedBomb : Behaviour
{
}
