namespace Overtake.Engine.Ui;

/// <summary>A picture for user-interface images: a name and, for generated art, its RGBA pixels (top row first).</summary>
public sealed class Picture
{
    public Picture(string name, int width = 0, int height = 0, byte[]? rgba = null)
    {
        if (rgba is not null && rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Picture '{name}' has {rgba.Length} bytes; {width}x{height} needs {width * height * 4}.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[]? Rgba { get; }

    public override string ToString() => Name;
}
