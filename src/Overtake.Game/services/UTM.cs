using System.Collections;
using Overtake.Engine.Core;

namespace Overtake.Game.Services;

/// <summary>Cross-promotion carousel: shows one tile of <see cref="utmAds"/> at a time, each for <see cref="delay"/> seconds of real time.</summary>
public sealed class UTM : Behaviour
{
    public float delay = 5f;

    public SceneObject[] utmAds = Array.Empty<SceneObject>();

    private int index;
    private WaitRealSeconds? _wait;

    /// <summary>The tile shown now (-1 before the first step).</summary>
    public int Index => index;

    protected override void OnEnable()
    {
        index = -1;
        StartRoutine(Counter());
    }

    private IEnumerator Counter()
    {
        while (true)
        {
            var tiles = utmAds;
            if (tiles is null || tiles.Length == 0)
            {
                yield break;
            }

            index++;
            if (index > tiles.Length - 1)
            {
                index = 0;
            }

            foreach (var tile in tiles)
            {
                if (tile is { IsAlive: true })
                {
                    tile.SetActive(false);
                }
            }

            if (tiles[index] is { IsAlive: true } shown)
            {
                shown.SetActive(true);
            }

            if (_wait is null || _wait.Seconds != delay)
            {
                _wait = new WaitRealSeconds(delay);
            }

            // Real time: the carousel turns while the game is paused too.
            yield return _wait;
        }
    }
}
