using System.Numerics;

namespace Overtake.Engine.Core;

/// <summary>
/// A recipe for a scene object: a function that builds it, and the place it is built at.
/// Copying a template runs the recipe again; nothing is deep-copied.
/// </summary>
public sealed class Template
{
    private readonly Func<GameHost, SceneObject> _build;

    public Template(string name, Func<GameHost, SceneObject> build, Vector3 position = default, Quaternion? rotation = null)
    {
        Name = name;
        _build = build;
        Position = position;
        Rotation = rotation ?? Quaternion.Identity;
    }

    public string Name { get; }

    public Vector3 Position { get; }

    public Quaternion Rotation { get; }

    internal SceneObject Build(GameHost host) => _build(host);
}
