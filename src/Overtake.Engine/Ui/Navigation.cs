using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Engine.Ui;

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad reach: while it is the topmost active scope,
/// the arrow keys (d-pad) move a visible focus between its active, interactable buttons and toggles,
/// and Enter (gamepad A) presses the focused one. The scope shown last is the topmost, so an overlay
/// opened over a panel takes the focus and gives it back when it closes.
/// </summary>
public sealed class NavigationScope : Component
{
    /// <summary>The control focused first when the scope comes up; the first control found otherwise.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>Canvas sort order first, then the order in which scopes were shown.</summary>
    internal long ShownStamp { get; private set; }

    internal int SortOrder => SceneObject.GetComponentInParent<Canvas>()?.SortOrder ?? 0;

    private protected override void OnAttached(GameHost host) => host.Ui.Navigation.Register(this);

    private protected override void OnDetached(GameHost host) => host.Ui.Navigation.Unregister(this);

    private protected override void OnActiveChanged(bool active)
    {
        if (active)
        {
            ShownStamp = Host.Ui.Navigation.NextStamp();
        }
    }
}

/// <summary>Keyboard and gamepad focus over the buttons of the topmost <see cref="NavigationScope"/>.</summary>
public sealed class UiNavigation
{
    private readonly GameHost _host;
    private readonly UiSystem _ui;
    private readonly List<NavigationScope> _scopes = new();
    private readonly List<SceneObject> _candidates = new();
    private long _stamp;
    private NavigationScope? _lastScope;
    private SceneObject? _focused;

    internal UiNavigation(GameHost host, UiSystem ui)
    {
        _host = host;
        _ui = ui;
    }

    /// <summary>
    /// The focused control while the focus is shown (after a navigation key; a pointer press hides it
    /// again), or null. The window draws a ring around it.
    /// </summary>
    public SceneObject? Focused =>
        FocusVisible && _focused is { IsAlive: true, ActiveInHierarchy: true } f && IsInteractable(f) ? f : null;

    public bool FocusVisible { get; private set; }

    internal void Register(NavigationScope scope) => _scopes.Add(scope);

    internal void Unregister(NavigationScope scope)
    {
        _scopes.Remove(scope);
        if (_lastScope == scope)
        {
            _lastScope = null;
        }
    }

    internal long NextStamp() => ++_stamp;

    private NavigationScope? _parkedScope;
    private SceneObject? _parkedFocus;
    private bool _parkedVisible;

    /// <summary>Keeps the game's focus aside while a full-screen overlay has the keys (see <see cref="UiSystem.Park"/>).</summary>
    internal void Park()
    {
        _parkedScope = _lastScope;
        _parkedFocus = _focused;
        _parkedVisible = FocusVisible;
    }

    internal void Unpark()
    {
        _lastScope = _parkedScope is { IsAlive: true } scope ? scope : null;
        _focused = _parkedFocus;
        FocusVisible = _parkedVisible;
        _parkedScope = null;
        _parkedFocus = null;
    }

    /// <summary>Focuses a control (and shows the focus), as if the player had moved to it.</summary>
    public void Focus(SceneObject? control)
    {
        _focused = control;
        FocusVisible = control is not null;
        if (control is not null)
        {
            ScrollIntoView(control);
        }
    }

    /// <summary>The active scope shown last (on the highest canvas), or null.</summary>
    public NavigationScope? TopScope()
    {
        NavigationScope? top = null;
        for (int i = 0; i < _scopes.Count; i++)
        {
            var s = _scopes[i];
            if (!s.IsAlive || !s.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (top is null || s.SortOrder > top.SortOrder || (s.SortOrder == top.SortOrder && s.ShownStamp > top.ShownStamp))
            {
                top = s;
            }
        }

        return top;
    }

    /// <summary>Frame step, after the pointers: navigation keys move or press the focus.</summary>
    internal void Process()
    {
        var input = _host.Input;
        for (int i = 0; i < input.Pointers.Count; i++)
        {
            if (input.Pointers[i].Down)
            {
                FocusVisible = false;
                break;
            }
        }

        var scope = TopScope();
        if (scope != _lastScope)
        {
            _lastScope = scope;

            // A keyboard player keeps a focus when a new panel comes up.
            if (scope is not null && FocusVisible)
            {
                FocusDefault(scope);
            }
        }

        bool up = input.GetKeyDown(Key.Up);
        bool down = input.GetKeyDown(Key.Down);
        bool left = input.GetKeyDown(Key.Left);
        bool right = input.GetKeyDown(Key.Right);
        bool enter = input.GetKeyDown(Key.Enter);
        if (scope is null || !(up || down || left || right || enter))
        {
            return;
        }

        Collect(scope);
        if (_candidates.Count == 0)
        {
            return;
        }

        // The first key only shows where the focus is, so nothing is pressed unseen.
        if (!FocusVisible || _focused is null || !_candidates.Contains(_focused))
        {
            FocusDefault(scope);
            return;
        }

        if (enter)
        {
            _ui.Press(_focused);
            return;
        }

        // A focused slider takes Left and Right for itself.
        if ((left || right) && _focused.GetComponent<Slider>() is { Interactable: true } slider)
        {
            slider.Nudge(right ? 1 : -1);
            return;
        }

        var direction = up ? new Vector2(0f, -1f) : down ? new Vector2(0f, 1f) : left ? new Vector2(-1f, 0f) : new Vector2(1f, 0f);
        if (Nearest(_focused, direction) is { } next)
        {
            Focus(next);
        }
    }

    private void FocusDefault(NavigationScope scope)
    {
        Collect(scope);
        if (_candidates.Count == 0)
        {
            _focused = null;
            return;
        }

        var first = scope.FirstSelected;
        Focus(first is not null && _candidates.Contains(first) ? first : _candidates[0]);
    }

    private void Collect(NavigationScope scope)
    {
        _candidates.Clear();
        Gather(scope.SceneObject);
    }

    private void Gather(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (IsInteractable(obj) && obj.GetComponent<RectTransform>() is not null)
        {
            _candidates.Add(obj);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Gather(t.GetChild(i).SceneObject);
        }
    }

    private static bool IsInteractable(SceneObject obj) =>
        obj.GetComponent<Button>() is { Interactable: true } || obj.GetComponent<Toggle>() is { Interactable: true }
        || obj.GetComponent<Slider>() is { Interactable: true };

    /// <summary>The control whose centre lies most nearly in the direction, weighting sideways offset double.</summary>
    private SceneObject? Nearest(SceneObject from, Vector2 direction)
    {
        var origin = Centre(from);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from)
            {
                continue;
            }

            var delta = Centre(c) - origin;
            float along = Vector2.Dot(delta, direction);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((delta.X * direction.Y) - (delta.Y * direction.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private Vector2 Centre(SceneObject obj)
    {
        var (x, y, w, h) = _ui.ScreenRect(obj.GetComponent<RectTransform>()!);
        return new Vector2(x + (w / 2f), y + (h / 2f));
    }

    /// <summary>Slides a horizontal scroll view so the focused control is inside its rectangle.</summary>
    private static void ScrollIntoView(SceneObject control)
    {
        var scroll = control.GetComponentInParent<ScrollRect>();
        if (scroll?.Content is not { } content || scroll.SceneObject.GetComponent<RectTransform>() is not { } viewRect
            || control.GetComponent<RectTransform>() is not { } itemRect)
        {
            return;
        }

        var view = viewRect.CanvasRect;
        float overflow = content.SizeDelta.X - view.Width;
        if (overflow <= 0f)
        {
            return;
        }

        // Where the item would stand with the view at its left end; the position slides it left by overflow × p.
        var item = itemRect.CanvasRect;
        float p = scroll.HorizontalNormalizedPosition;
        float itemLeftAtZero = item.X + (overflow * p);
        float pMin = (itemLeftAtZero + item.Width - (view.X + view.Width)) / overflow;
        float pMax = (itemLeftAtZero - view.X) / overflow;
        scroll.HorizontalNormalizedPosition = Math.Clamp(p, Math.Min(pMin, pMax), pMax);
    }
}
