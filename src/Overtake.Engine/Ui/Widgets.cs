using Overtake.Engine.Core;

namespace Overtake.Engine.Ui;

/// <summary>A list of handlers that a widget calls.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();

    public void AddListener(Action handler) => _handlers.Add(handler);

    public void RemoveListener(Action handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public int ListenerCount => _handlers.Count;

    public void Invoke()
    {
        // Handlers may add or remove handlers.
        for (int i = 0; i < _handlers.Count; i++)
        {
            _handlers[i]();
        }
    }
}

public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _handlers = new();

    public void AddListener(Action<T> handler) => _handlers.Add(handler);

    public void RemoveListener(Action<T> handler) => _handlers.Remove(handler);

    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _handlers.Count; i++)
        {
            _handlers[i](value);
        }
    }
}

/// <summary>Anything drawn in a canvas.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers stop at this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public bool Enabled { get; set; } = true;
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A picture or a plain coloured box, optionally filled only in part (gauges, progress bars).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Picture? Picture { get; set; }

    /// <summary>When on, only <see cref="FillAmount"/> of the image is drawn, from the left (or bottom).</summary>
    public bool Filled { get; set; }

    public FillMethod FillMethod { get; set; }

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner rounding in canvas units, for panels and buttons.</summary>
    public float CornerRadius { get; set; }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A text label. Rich-text size tags (&lt;size=50&gt;…&lt;/size&gt;) change the size of a run.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
    }

    private string _value = "";
    private char[] _chars = [];
    private int _length;
    private bool _charsNewer;

    /// <summary>The text. After <see cref="SetValue(ReadOnlySpan{char})"/> the string is made on the first read.</summary>
    public string Value
    {
        get
        {
            if (_charsNewer)
            {
                _value = new string(_chars, 0, _length);
                _charsNewer = false;
            }

            return _value;
        }

        set
        {
            value ??= "";
            if (!Chars.SequenceEqual(value))
            {
                Version++;
            }

            _value = value;
            _charsNewer = false;
        }
    }

    /// <summary>The text's characters as they are now, without making a string; valid until the text changes.</summary>
    public ReadOnlySpan<char> Chars => _charsNewer ? _chars.AsSpan(0, _length) : _value.AsSpan();

    /// <summary>Goes up whenever the characters change, so a drawing cache can tell without comparing them.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Sets the text from characters without making a string until <see cref="Value"/> is read, so a read-out
    /// that changes every frame costs nothing: the window draws from <see cref="Chars"/>. The same characters
    /// again change nothing.
    /// </summary>
    public void SetValue(ReadOnlySpan<char> chars)
    {
        if (Chars.SequenceEqual(chars))
        {
            return;
        }

        if (_chars.Length < chars.Length)
        {
            _chars = new char[Math.Max(chars.Length, 16)];
        }

        chars.CopyTo(_chars);
        _length = chars.Length;
        _charsNewer = true;
        Version++;
    }

    public float FontSize { get; set; } = 28f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    public bool RichText { get; set; } = true;

    /// <summary>A dark outline behind the glyphs, for labels over the 3D view.</summary>
    public bool Shadow { get; set; }
}

/// <summary>A clickable element. Pointer down and up reach the behaviours of its object too.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>The image tinted to show the button's state.</summary>
    public Image? TargetGraphic { get; set; }

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>A pointer is holding the button down.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Clicks it as a pointer would, if it is interactable.</summary>
    public void Click()
    {
        if (Interactable && IsAlive && SceneObject.ActiveInHierarchy)
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool Interactable { get; set; } = true;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
            {
                return;
            }

            _isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    public void Click()
    {
        if (Interactable && IsAlive && SceneObject.ActiveInHierarchy)
        {
            IsOn = !IsOn;
        }
    }
}

/// <summary>A horizontal scroll view: its content slides inside the view's own rectangle.</summary>
public sealed class ScrollRect : Component
{
    private float _position;

    public RectTransform? Content { get; set; }

    /// <summary>0 shows the left end of the content, 1 the right end.</summary>
    public float HorizontalNormalizedPosition
    {
        get => _position;
        set
        {
            _position = Math.Clamp(value, 0f, 1f);
            ApplyPosition();
        }
    }

    /// <summary>Moves the content to match the position; the view keeps it in step after layout changes too.</summary>
    public void ApplyPosition()
    {
        var own = SceneObject.GetComponent<RectTransform>();
        if (Content is null || own is null)
        {
            return;
        }

        float overflow = Math.Max(0f, Content.SizeDelta.X - own.CanvasRect.Width);
        Content.AnchoredPosition = new System.Numerics.Vector2(-overflow * _position, Content.AnchoredPosition.Y);
    }

    /// <summary>Scrolls by a drag of <paramref name="canvasUnits"/> to the right.</summary>
    public void Drag(float canvasUnits)
    {
        var own = SceneObject.GetComponent<RectTransform>();
        if (Content is null || own is null)
        {
            return;
        }

        float overflow = Content.SizeDelta.X - own.CanvasRect.Width;
        if (overflow > 0f)
        {
            HorizontalNormalizedPosition = _position - canvasUnits / overflow;
        }
    }
}

public readonly record struct PointerEvent(int PointerId, System.Numerics.Vector2 Position);

/// <summary>Behaviours that want the pointer going down on their object.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEvent e);
}

/// <summary>Behaviours that want the pointer that pressed their object to be lifted.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEvent e);
}
