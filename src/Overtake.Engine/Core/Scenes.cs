namespace Overtake.Engine.Core;

/// <summary>Scenes by build index, each a builder function; loading replaces every object not marked to live across loads.</summary>
public sealed class Scenes
{
    private readonly Dictionary<int, (string Name, Action<GameHost> Build)> _builders = new();
    private readonly GameHost _host;
    private int? _pending;

    internal Scenes(GameHost host)
    {
        _host = host;
    }

    /// <summary>Build index of the loaded scene, or -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string ActiveName { get; private set; } = "";

    /// <summary>Counts completed loads; lets objects tell a fresh scene from the one they were made in.</summary>
    public int LoadCount { get; private set; }

    public bool IsRegistered(int index) => _builders.ContainsKey(index);

    public IEnumerable<int> RegisteredIndices => _builders.Keys.Order();

    public void Register(int index, string name, Action<GameHost> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _builders[index] = (name, build);
    }

    /// <summary>Asks for a scene; it replaces the current one at the start of the next frame.</summary>
    public void Load(int index)
    {
        if (!_builders.ContainsKey(index))
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"No scene has build index {index}.");
        }

        _pending = index;
    }

    public bool HasPendingLoad => _pending.HasValue;

    /// <summary>Loads the scene asked for, if any; returns whether one was loaded.</summary>
    internal bool ApplyPending()
    {
        if (_pending is not { } index)
        {
            return false;
        }

        _pending = null;
        _host.UnloadSceneObjects();
        // What the scene that is going wrote (a run, the menus) reaches the main file before the next one builds.
        _host.CheckpointProgress();
        var (name, build) = _builders[index];
        ActiveIndex = index;
        ActiveName = name;
        LoadCount++;
        using (_host.Construct())
        {
            build(_host);
        }

        _host.Log.Debug($"Scene {index} ({name}) loaded.");
        return true;
    }
}
