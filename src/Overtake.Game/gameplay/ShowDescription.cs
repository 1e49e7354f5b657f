using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Common;
using Overtake.Game.Menu;

namespace Overtake.Game.Gameplay;

/// <summary>The level's goal in words, shown whenever its display is activated (at the start of a level run).</summary>
public sealed class ShowDescription : Behaviour
{
    public Text? description;

    /// <summary>One entry per level index, in level order.</summary>
    public LevelData[] _levelData = [];

    /// <summary>Shown for the "CurrentLevel" after the last level: the final race.</summary>
    public LevelData? finalRace;

    protected override void OnEnable()
    {
        int level = Host.Store.GetInt(ProgressKeys.CurrentLevel);
        var data = (uint)level < (uint)_levelData.Length ? _levelData[level]
            : level == _levelData.Length ? finalRace
            : null;

        // A stored level with no goal has nothing to say: the display stays hidden.
        if (data is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        if (description is not null)
        {
            description.Value = data.description;
        }
    }
}
