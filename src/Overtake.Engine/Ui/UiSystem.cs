using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Engine.Ui;

/// <summary>One element to draw, in drawing order, with its rectangle in screen pixels (top-left origin).</summary>
public readonly record struct UiDrawItem(Graphic Graphic, Canvas Canvas, float X, float Y, float Width, float Height, float Scale);

/// <summary>
/// The user interface's shared work: drawing order, pointer routing to the topmost element under the
/// pointer, named clicks for scripts, and the immediate-mode overlay.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _drawList = new();
    private readonly List<Graphic> _scratchGraphics = new();
    private readonly List<IPointerDownHandler> _downHandlers = new();
    private readonly List<IPointerUpHandler> _upHandlers = new();
    private Dictionary<int, PointerTrack> _tracks = new();
    private Dictionary<int, PointerTrack> _parkedTracks = new();
    private readonly List<int> _releasedIds = new();
    private int _drawListFrame = -1;

    internal UiSystem(GameHost host)
    {
        _host = host;
        Navigation = new UiNavigation(host, this);
    }

    public Overlay Overlay { get; } = new();

    /// <summary>Keyboard and gamepad focus over the buttons of the topmost navigable panel.</summary>
    public UiNavigation Navigation { get; }

    private sealed class PointerTrack
    {
        public SceneObject? Target;
        public Vector2 Last;
        public ScrollRect? Scroll;
        public bool Dragging;
        public Vector2 Start;
        public Slider? Slider;
    }

    internal void Register(Canvas canvas) => _canvases.Add(canvas);

    /// <summary>
    /// Puts the game's pointer presses and focus aside while the app is frozen under a full-screen overlay: the
    /// overlay's presses start afresh, and the game's come back as they were when it thaws.
    /// </summary>
    internal void Park()
    {
        EndEdit(keep: true);
        (_tracks, _parkedTracks) = (_parkedTracks, _tracks);
        _tracks.Clear();
        Navigation.Park();
    }

    internal void Unpark()
    {
        // Presses still held on the overlay end with it, unanswered.
        foreach (var (_, track) in _tracks)
        {
            if (track.Target?.GetComponent<Button>() is { } button)
            {
                button.Pressed = false;
            }
        }

        (_tracks, _parkedTracks) = (_parkedTracks, _tracks);
        _parkedTracks.Clear();
        Navigation.Unpark();
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void BeginOverlay() => Overlay.Clear();

    /// <summary>Everything to draw this frame, bottom first. Built once per frame.</summary>
    public IReadOnlyList<UiDrawItem> DrawList
    {
        get
        {
            if (_drawListFrame != _host.Time.FrameCount)
            {
                BuildDrawList();
            }

            return _drawList;
        }
    }

    /// <summary>Forces the next read of <see cref="DrawList"/> to lay out again (after changes in the same frame).</summary>
    public void InvalidateLayout() => _drawListFrame = -1;

    private void BuildDrawList()
    {
        _drawListFrame = _host.Time.FrameCount;
        _drawList.Clear();
        SortCanvases();
        foreach (var canvas in _canvases)
        {
            if (!canvas.Drawing || !canvas.IsAlive || !canvas.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float scale = canvas.ScaleFactor;
            var area = canvas.CanvasArea;
            for (int ci = 0; ci < canvas.Transform.ChildCount; ci++)
            {
                var child = canvas.Transform.GetChild(ci);
                Collect(child.SceneObject, canvas, area, scale);
            }
        }
    }

    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
    }

    private void Collect(SceneObject obj, Canvas canvas, UiRect parentRect, float scale)
    {
        if (!obj.ActiveInHierarchy || !obj.IsAlive)
        {
            return;
        }

        var rt = obj.GetComponent<RectTransform>();
        var rect = rt?.Resolve(parentRect) ?? parentRect;
        if (obj.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.ApplyPosition();
        }

        _scratchGraphics.Clear();
        obj.GetComponents(_scratchGraphics);
        float screenH = _host.Screen.Height;
        foreach (var g in _scratchGraphics)
        {
            if (g.Enabled)
            {
                _drawList.Add(new UiDrawItem(g, canvas, rect.X * scale, screenH - rect.YMax * scale, rect.Width * scale, rect.Height * scale, scale));
            }
        }

        for (int ci = 0; ci < obj.Transform.ChildCount; ci++)
        {
            var child = obj.Transform.GetChild(ci);
            Collect(child.SceneObject, canvas, rect, scale);
        }
    }

    /// <summary>The rectangle of an element in screen pixels (x, y from the top-left, width, height).</summary>
    public (float X, float Y, float Width, float Height) ScreenRect(RectTransform rt)
    {
        var canvas = FindCanvas(rt.SceneObject);
        float scale = canvas?.ScaleFactor ?? 1f;
        var r = rt.CanvasRect;
        return (r.X * scale, _host.Screen.Height - r.YMax * scale, r.Width * scale, r.Height * scale);
    }

    private static Canvas? FindCanvas(SceneObject obj) => obj.GetComponentInParent<Canvas>();

    /// <summary>The topmost element under a screen point that stops pointers, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        var list = DrawList;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var item = list[i];
            if (!item.Graphic.RaycastTarget || !item.Graphic.IsAlive || !item.Graphic.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (screenPoint.X >= item.X && screenPoint.X <= item.X + item.Width && screenPoint.Y >= item.Y && screenPoint.Y <= item.Y + item.Height)
            {
                return item.Graphic.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Frame step: presses and releases of every pointer reach the element they landed on.</summary>
    internal void ProcessPointers()
    {
        var pointers = _host.Input.Pointers;
        for (int pi = 0; pi < pointers.Count; pi++)
        {
            var p = pointers[pi];
            _tracks.TryGetValue(p.Id, out var track);
            if (p.Down && track is null)
            {
                track = new PointerTrack { Last = p.Position, Start = p.Position };
                _tracks[p.Id] = track;
                InvalidateLayout();
                var hit = HitTest(p.Position);
                track.Target = hit is null ? null : FindHandlerObject(hit);

                // A press anywhere but on the field being edited keeps its text and ends the typing.
                if (Editing is { } editing && track.Target != editing.SceneObject)
                {
                    EndEdit(keep: true);
                }

                track.Scroll = hit?.GetComponentInParent<ScrollRect>();
                if (track.Target is not null)
                {
                    PointerDown(track.Target, new PointerEvent(p.Id, p.Position));
                    track.Slider = track.Target.GetComponent<Slider>();
                    DragSlider(track, p.Position);
                }
            }
            else if (p.Down && track is not null)
            {
                DragSlider(track, p.Position);
                DragScroll(track, p.Position);
                track.Last = p.Position;
            }
            else if (!p.Down && track is not null)
            {
                Release(p.Id, track, p.Position);
            }
        }

        // A pointer that vanished (a lifted finger) is released where it was last seen.
        _releasedIds.Clear();
        foreach (var (id, _) in _tracks)
        {
            bool present = false;
            for (int pi = 0; pi < pointers.Count; pi++)
            {
                if (pointers[pi].Id == id)
                {
                    present = true;
                    break;
                }
            }

            if (!present)
            {
                _releasedIds.Add(id);
            }
        }

        foreach (var id in _releasedIds)
        {
            Release(id, _tracks[id], _tracks[id].Last);
        }
    }

    private void DragSlider(PointerTrack track, Vector2 position)
    {
        if (track.Slider is not { IsAlive: true } slider || !slider.SceneObject.ActiveInHierarchy
            || slider.SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var (x, _, w, _) = ScreenRect(rt);
        slider.SetFromPointer(position, x, w);
    }

    private void DragScroll(PointerTrack track, Vector2 position)
    {
        if (track.Slider is not null)
        {
            return;
        }

        if (track.Scroll is null)
        {
            return;
        }

        if (!track.Dragging && MathF.Abs(position.X - track.Start.X) > 12f)
        {
            track.Dragging = true;
        }

        if (track.Dragging)
        {
            float scale = FindCanvas(track.Scroll.SceneObject)?.ScaleFactor ?? 1f;
            track.Scroll.Drag((position.X - track.Last.X) / scale);
        }
    }

    private void Release(int id, PointerTrack track, Vector2 position)
    {
        _tracks.Remove(id);
        if (track.Target is not { IsAlive: true } target)
        {
            return;
        }

        PointerUp(target, new PointerEvent(id, position));
        InvalidateLayout();
        var hit = HitTest(position);
        if (!track.Dragging && hit is not null && FindHandlerObject(hit) == target)
        {
            ClickObject(target);
        }
    }

    /// <summary>The nearest object up from a hit element that reacts to pointers (the one a press there reaches).</summary>
    public static SceneObject? FindHandlerObject(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Button>() is not null || o.GetComponent<Toggle>() is not null || o.GetComponent<Slider>() is not null
                || o.GetComponent<TextField>() is not null || o.GetComponent<IPointerDownHandler>() is not null || o.GetComponent<IPointerUpHandler>() is not null)
            {
                return o;
            }

            if (o.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }

        return null;
    }

    private void PointerDown(SceneObject target, PointerEvent e)
    {
        if (target.GetComponent<Button>() is { } button && button.Interactable)
        {
            button.Pressed = true;
        }

        _downHandlers.Clear();
        target.GetComponents(_downHandlers);
        foreach (var h in _downHandlers)
        {
            if (h is not Behaviour b || b.IsActiveAndEnabled)
            {
                h.OnPointerDown(e);
            }
        }
    }

    private void PointerUp(SceneObject target, PointerEvent e)
    {
        if (target.GetComponent<Button>() is { } button)
        {
            button.Pressed = false;
        }

        _upHandlers.Clear();
        target.GetComponents(_upHandlers);
        foreach (var h in _upHandlers)
        {
            if (h is not Behaviour b || b.IsActiveAndEnabled)
            {
                h.OnPointerUp(e);
            }
        }
    }

    private static void ClickObject(SceneObject target)
    {
        target.GetComponent<Button>()?.Click();
        target.GetComponent<Toggle>()?.Click();
        target.GetComponent<TextField>()?.Click();
    }

    // ------------------------------------------------ text fields

    /// <summary>The text field the keys type into now, or null.</summary>
    public TextField? Editing { get; private set; }

    /// <summary>Starts editing a field (ending any other's, with its text kept): the keys type into it from the next frame.</summary>
    public void BeginEdit(TextField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (Editing == field)
        {
            return;
        }

        EndEdit(keep: true);
        Editing = field;
        _host.Input.TextEntry = true;
        field.StartEditing();
    }

    /// <summary>Ends the editing, keeping what was typed or giving the field back its text from before.</summary>
    public void EndEdit(bool keep)
    {
        if (Editing is not { } field)
        {
            return;
        }

        Editing = null;
        _host.Input.TextEntry = false;
        field.StopEditing(keep);
    }

    /// <summary>
    /// What a script's <c>type NAME TEXT</c> does: starts editing the active field of that name with its text
    /// cleared, and types the text and Enter, which reach it with the next frame's input as keys would.
    /// Returns false, and does nothing, when there is no such field.
    /// </summary>
    public bool TypeNamed(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        TextField? found = null;
        foreach (var obj in _host.Objects)
        {
            if (obj.IsAlive && obj.ActiveInHierarchy && obj.Name == name && obj.GetComponent<TextField>() is { Interactable: true } field)
            {
                found = field;
                break;
            }
        }

        if (found is null || (_host.FreezeOverlay is { } overlay && found.Transform.Root != overlay.Transform))
        {
            return false;
        }

        BeginEdit(found);
        found.Text = "";
        _host.Input.Type(text);
        _host.Input.Type(InputState.TypedCommit);
        return true;
    }

    /// <summary>Frame step, after the focus: this frame's typing reaches the field being edited.</summary>
    internal void ProcessText()
    {
        if (Editing is not { } field)
        {
            return;
        }

        if (!field.IsAlive || !field.SceneObject.ActiveInHierarchy || !field.Interactable)
        {
            // Its panel closed under it: what was typed stays.
            EndEdit(keep: true);
            return;
        }

        char end = field.Apply(_host.Input.Typed);
        if (end != '\0')
        {
            EndEdit(keep: end == InputState.TypedCommit);
        }
    }

    /// <summary>
    /// A full pointer down and up on the active button (or toggle) whose object has this name, as a script asks.
    /// Returns false, and does nothing, when there is none or it is not active.
    /// </summary>
    public bool ClickNamed(string name)
    {
        SceneObject? found = null;
        foreach (var obj in _host.Objects)
        {
            if (obj.IsAlive && obj.ActiveInHierarchy && obj.Name == name
                && (obj.GetComponent<Button>() is not null || obj.GetComponent<Toggle>() is not null || obj.GetComponent<TextField>() is not null
                    || obj.GetComponent<IPointerDownHandler>() is not null))
            {
                found = obj;
                break;
            }
        }

        if (found is null)
        {
            return false;
        }

        // While the app is frozen under a full-screen overlay the press reaches the overlay only, and it is no
        // press of the run's (the run has no frames then); any other press is the run's, and is recorded.
        if (_host.FreezeOverlay is { } overlay)
        {
            if (found.Transform.Root != overlay.Transform)
            {
                return false;
            }
        }
        else
        {
            _host.Recorder?.NoteClick(name, found);
        }

        Press(found);
        return true;
    }

    /// <summary>A full pointer down, up and click at the centre of a control, as a script or the focus presses it.</summary>
    internal void Press(SceneObject control)
    {
        // As with a pointer: a press anywhere but on the field being edited keeps its text and ends the typing.
        if (Editing is { } editing && control != editing.SceneObject)
        {
            EndEdit(keep: true);
        }

        var center = Vector2.Zero;
        if (control.GetComponent<RectTransform>() is { } rt)
        {
            var (x, y, w, h) = ScreenRect(rt);
            center = new Vector2(x + w / 2, y + h / 2);
        }

        var e = new PointerEvent(-1, center);
        PointerDown(control, e);
        PointerUp(control, e);
        ClickObject(control);
    }
}
