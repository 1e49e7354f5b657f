namespace Overtake.Engine.Ui;

/// <summary>A label drawn by a behaviour's overlay call, in pixels from the top-left corner.</summary>
public readonly record struct OverlayLabel(float X, float Y, float Width, float Height, string Text, int Depth);

/// <summary>
/// The immediate-mode overlay: behaviours draw labels while the frame is drawn. Lower depths are drawn on top.
/// </summary>
public sealed class Overlay
{
    private readonly List<OverlayLabel> _labels = new();

    /// <summary>The depth given to labels drawn from now on.</summary>
    public int Depth { get; set; }

    public IReadOnlyList<OverlayLabel> Labels => _labels;

    public void Label(float x, float y, float width, float height, string text) =>
        _labels.Add(new OverlayLabel(x, y, width, height, text, Depth));

    internal void Clear() => _labels.Clear();
}
