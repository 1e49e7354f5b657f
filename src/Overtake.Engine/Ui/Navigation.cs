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

    /// <summary>
    /// Left and Right page through what the panel shows (−1 or +1) instead of moving the focus, while
    /// <see cref="BrowsesFrom"/> allows it for the focused control (always when that is null).
    /// </summary>
    public Action<int>? Browse { get; set; }

    /// <summary>Which focused controls give Left and Right to <see cref="Browse"/>; the rest move the focus.</summary>
    public Func<SceneObject, bool>? BrowsesFrom { get; set; }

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

    // The scopes the player has passed through on the way to the top one, each with the control that was
    // focused when it was left (the button that opened the next panel), so stepping back returns to it.
    private readonly List<(NavigationScope Scope, SceneObject? Focus)> _trail = new();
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
        _trail.RemoveAll(e => e.Scope == scope);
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
            ChangeScope(scope);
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

        bool shown = FocusVisible && _focused is not null && _candidates.Contains(_focused);
        if ((left || right) && scope.Browse is { } browse)
        {
            if (!shown)
            {
                FocusDefault(scope);
            }

            if (_focused is not null && (scope.BrowsesFrom is null || scope.BrowsesFrom(_focused)))
            {
                browse(right ? 1 : -1);
                return;
            }

            if (!shown)
            {
                return;
            }
        }

        // The first key only shows where the focus is, so nothing is pressed unseen.
        if (!shown || _focused is not { } focused)
        {
            FocusDefault(scope);
            return;
        }

        if (enter)
        {
            _ui.Press(focused);
            return;
        }

        // A focused slider takes Left and Right for itself.
        if ((left || right) && focused.GetComponent<Slider>() is { Interactable: true } slider)
        {
            slider.Nudge(right ? 1 : -1);
            return;
        }

        var direction = up ? new Vector2(0f, -1f) : down ? new Vector2(0f, 1f) : left ? new Vector2(-1f, 0f) : new Vector2(1f, 0f);
        if (Nearest(focused, direction) is { } next)
        {
            Focus(next);
        }
    }

    /// <summary>
    /// A new top scope: one stepped back to gets the control it was left from, a new one its default focus
    /// (a keyboard player keeps a focus when a panel comes up).
    /// </summary>
    private void ChangeScope(NavigationScope? scope)
    {
        if (_lastScope is not null)
        {
            int left = TrailIndex(_lastScope);
            if (left >= 0)
            {
                _trail[left] = (_lastScope, _focused);
            }
        }

        _lastScope = scope;
        if (scope is null)
        {
            return;
        }

        SceneObject? back = null;
        int at = TrailIndex(scope);
        if (at >= 0)
        {
            back = _trail[at].Focus;
            _trail.RemoveRange(at + 1, _trail.Count - at - 1);
        }
        else
        {
            _trail.Add((scope, null));
        }

        if (!FocusVisible)
        {
            return;
        }

        Collect(scope);
        if (back is not null && _candidates.Contains(back))
        {
            Focus(back);
        }
        else
        {
            FocusDefault(scope);
        }
    }

    private int TrailIndex(NavigationScope scope)
    {
        for (int i = 0; i < _trail.Count; i++)
        {
            if (_trail[i].Scope == scope)
            {
                return i;
            }
        }

        return -1;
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
        || obj.GetComponent<Slider>() is { Interactable: true } || obj.GetComponent<TextField>() is { Interactable: true };

    /// <summary>
    /// The nearest control in the direction: first among those sharing a row (or column) with the focus,
    /// by the gap between the two; failing that, the one whose centre lies most nearly that way, weighting
    /// sideways offset double.
    /// </summary>
    private SceneObject? Nearest(SceneObject from, Vector2 direction)
    {
        var origin = Rect(from);
        var centre = Centre(origin);
        bool horizontal = direction.Y == 0f;
        SceneObject? bestInLine = null;
        float bestInLineScore = float.MaxValue;
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from)
            {
                continue;
            }

            var rect = Rect(c);
            var delta = Centre(rect) - centre;
            float along = Vector2.Dot(delta, direction);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((delta.X * direction.Y) - (delta.Y * direction.X));
            bool inLine = horizontal
                ? Overlap(origin.Y, origin.H, rect.Y, rect.H)
                : Overlap(origin.X, origin.W, rect.X, rect.W);
            if (inLine)
            {
                float gap = horizontal
                    ? (direction.X > 0f ? rect.X - (origin.X + origin.W) : origin.X - (rect.X + rect.W))
                    : (direction.Y > 0f ? rect.Y - (origin.Y + origin.H) : origin.Y - (rect.Y + rect.H));
                float score = MathF.Max(gap, 0f) + across;
                if (score < bestInLineScore)
                {
                    bestInLineScore = score;
                    bestInLine = c;
                }
            }
            else
            {
                float score = along + (2f * across);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }
        }

        return bestInLine ?? best;
    }

    private static bool Overlap(float a, float aLength, float b, float bLength) => a < b + bLength && b < a + aLength;

    private (float X, float Y, float W, float H) Rect(SceneObject obj) => _ui.ScreenRect(obj.GetComponent<RectTransform>()!);

    private static Vector2 Centre((float X, float Y, float W, float H) r) => new(r.X + (r.W / 2f), r.Y + (r.H / 2f));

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
