using Overtake.Engine.Core;
using Overtake.Engine.Input;

namespace Overtake.Engine.Ui;

/// <summary>
/// A one-line text box. A click (or Enter while the keyboard focus is on it) starts editing: from then on the keys
/// type into it and reach nothing else, until Enter keeps the text, Esc gives back the text from before, or a press
/// elsewhere keeps it. It takes at most <see cref="MaxLength"/> characters, each one <see cref="Allowed"/> lets
/// through, and shows its text in <see cref="Display"/> (plain text, never markup) with a caret while editing.
/// </summary>
public sealed class TextField : Component
{
    /// <summary>What a field shows at most before it cuts off the front of its text.</summary>
    public const int DefaultShownLength = 40;

    /// <summary>The caret, between the characters while editing.</summary>
    public const char Caret = '|';

    private const char Ellipsis = '…';

    private char[] _chars = [];
    private int _length;
    private int _caret;
    private string _text = "";
    private bool _textStale;
    private char[] _shown = [];
    private string _before = "";
    private int _maxLength = 32;

    public bool Interactable { get; set; } = true;

    /// <summary>The most characters the field holds; a longer <see cref="Text"/> set from code is cut to it.</summary>
    public int MaxLength
    {
        get => _maxLength;
        set => _maxLength = Math.Max(1, value);
    }

    /// <summary>Which characters typing may add; null lets through any that is not a control character.</summary>
    public Func<char, bool>? Allowed { get; set; }

    /// <summary>The label that shows the text; the field keeps it plain (size tags and other markup show as typed).</summary>
    public Text? Display { get; set; }

    /// <summary>Shown, in place of the text, while the field is empty and not being edited.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>The colour of the placeholder; the text takes the label's own colour from when the field first showed it.</summary>
    public Color PlaceholderColor { get; set; } = new(0.6f, 0.64f, 0.72f, 0.8f);

    private Color? _textColor;

    /// <summary>How many characters the label has room for: a longer text shows its end, after an ellipsis.</summary>
    public int ShownLength { get; set; } = DefaultShownLength;

    /// <summary>Called with the text when editing ends with the text kept (Enter, or a press elsewhere).</summary>
    public UiEvent<string> OnCommit { get; } = new();

    /// <summary>Whether the keys are typing into this field now.</summary>
    public bool Editing { get; private set; }

    /// <summary>The text. Setting it (from code) ends no editing and calls no handler; it is cut to <see cref="MaxLength"/>.</summary>
    public string Text
    {
        get
        {
            if (_textStale)
            {
                _text = new string(_chars, 0, _length);
                _textStale = false;
            }

            return _text;
        }

        set
        {
            value ??= "";
            if (value.Length > MaxLength)
            {
                value = value[..MaxLength];
            }

            Grow(value.Length);
            value.CopyTo(_chars);
            _length = value.Length;
            _caret = _length;
            _text = value;
            _textStale = false;
            Show();
        }
    }

    /// <summary>Starts editing, as a press on the field does.</summary>
    public void Click()
    {
        if (Interactable && IsAlive && SceneObject.ActiveInHierarchy)
        {
            Host.Ui.BeginEdit(this);
        }
    }

    private protected override void OnAttached(GameHost host) => Show();

    internal void StartEditing()
    {
        Editing = true;
        _before = Text;
        _caret = _length;
        Show();
    }

    internal void StopEditing(bool keep)
    {
        Editing = false;
        if (!keep)
        {
            Text = _before;
            return;
        }

        Show();
        OnCommit.Invoke(Text);
    }

    /// <summary>One frame's typing: characters go in at the caret, the editing keys act; returns the key that ends editing, or '\0'.</summary>
    internal char Apply(ReadOnlySpan<char> typed)
    {
        bool changed = false;
        foreach (char c in typed)
        {
            switch (c)
            {
                case InputState.TypedCommit:
                case InputState.TypedCancel:
                    if (changed)
                    {
                        Show();
                    }

                    return c;
                case InputState.TypedBackspace:
                    changed |= Remove(_caret - 1);
                    break;
                case InputState.TypedDelete:
                    changed |= Remove(_caret);
                    break;
                case InputState.TypedLeft:
                    changed |= MoveCaret(_caret - 1);
                    break;
                case InputState.TypedRight:
                    changed |= MoveCaret(_caret + 1);
                    break;
                case InputState.TypedHome:
                    changed |= MoveCaret(0);
                    break;
                case InputState.TypedEnd:
                    changed |= MoveCaret(_length);
                    break;
                default:
                    changed |= Insert(c);
                    break;
            }
        }

        if (changed)
        {
            Show();
        }

        return '\0';
    }

    private bool Insert(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c) || _length >= MaxLength || (Allowed is { } allowed && !allowed(c)))
        {
            return false;
        }

        Grow(_length + 1);
        Array.Copy(_chars, _caret, _chars, _caret + 1, _length - _caret);
        _chars[_caret++] = c;
        _length++;
        _textStale = true;
        return true;
    }

    private bool Remove(int at)
    {
        if (at < 0 || at >= _length)
        {
            return false;
        }

        Array.Copy(_chars, at + 1, _chars, at, _length - at - 1);
        _length--;
        if (_caret > at)
        {
            _caret--;
        }

        _textStale = true;
        return true;
    }

    private bool MoveCaret(int to)
    {
        to = Math.Clamp(to, 0, _length);
        if (to == _caret)
        {
            return false;
        }

        _caret = to;
        return true;
    }

    private void Grow(int length)
    {
        if (_chars.Length < length)
        {
            var chars = new char[Math.Max(length, Math.Min(MaxLength, 32))];
            _chars.AsSpan(0, _length).CopyTo(chars);
            _chars = chars;
        }
    }

    /// <summary>Puts the text (with the caret while editing, its end when it is too long) into the label.</summary>
    private void Show()
    {
        if (Display is not { } display)
        {
            return;
        }

        display.RichText = false;
        _textColor ??= display.Color;
        bool placeholder = _length == 0 && !Editing;
        display.Color = placeholder ? PlaceholderColor : _textColor.Value;
        if (placeholder)
        {
            display.SetValue(Placeholder);
            return;
        }

        int room = Math.Max(3, ShownLength);
        if (_shown.Length < room)
        {
            _shown = new char[room];
        }

        // Too long for the label: the end of the text after an ellipsis, or while editing, the part up to the caret.
        int n = 0;
        if (!Editing)
        {
            int first = _length > room ? _length - (room - 1) : 0;
            if (first > 0)
            {
                _shown[n++] = Ellipsis;
            }

            for (int i = first; i < _length; i++)
            {
                _shown[n++] = _chars[i];
            }
        }
        else
        {
            int first = _length + 1 > room ? Math.Max(0, _caret - (room - 2)) : 0;
            if (first > 0)
            {
                _shown[n++] = Ellipsis;
            }

            for (int i = first; i <= _length && n < room; i++)
            {
                if (i == _caret)
                {
                    _shown[n++] = Caret;
                }

                if (i < _length && n < room)
                {
                    _shown[n++] = _chars[i];
                }
            }
        }

        display.SetValue(_shown.AsSpan(0, n));
    }
}
