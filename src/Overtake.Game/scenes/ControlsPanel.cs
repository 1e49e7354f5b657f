using Overtake.Engine.Core;
using Overtake.Engine.Input;
using Overtake.Engine.Ui;

namespace Overtake.Game.Scenes;

/// <summary>
/// The rebinding panel: a button per action and slot shows its key or gamepad button; pressing one waits for the
/// next key (or button) and binds it. A key another action on the same screens already uses swaps with this
/// slot's old key, so no two actions ever share an input; a hand-edited file that makes them share is marked red.
/// Every change is written to controls.json in the data folder at once.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    /// <summary>How long the panel waits for a key before giving up, in seconds of real time.</summary>
    public const double ListenSeconds = 5.0;

    private static readonly Color Normal = UiKit.Plain;
    private static readonly Color Clash = UiKit.Red;
    private static readonly Color Waiting = UiKit.Amber;

    public Slider? deadZone;
    public Text? deadZoneText;
    public Slider? sensitivity;
    public Text? sensitivityText;
    public Text? status;

    private readonly List<(InputAction Action, BindingDevice Device, int Slot, Image Image, Text Label)> _slots = new();
    private int _shown = -1;
    private bool _listening;
    private InputAction _listenAction;
    private BindingDevice _listenDevice;
    private int _listenSlot;
    private double _listenStart;

    internal void AddSlot(InputAction action, BindingDevice device, int slot, Image image, Text label) =>
        _slots.Add((action, device, slot, image, label));

    public bool IsOpen => IsAlive && SceneObject.ActiveInHierarchy;

    public bool IsListening => _listening;

    protected override void Awake()
    {
        deadZone?.OnValueChanged.AddListener(v =>
        {
            Input.Bindings.DeadZone = v * ControlBindings.MaxDeadZone;
            Save();
        });
        sensitivity?.OnValueChanged.AddListener(v =>
        {
            Input.Bindings.SteeringSensitivity = ControlBindings.MinSensitivity + (v * (ControlBindings.MaxSensitivity - ControlBindings.MinSensitivity));
            Save();
        });
    }

    public void Open()
    {
        SetStatus("Choose a slot, then press the key or gamepad button for it.");
        SceneObject.SetActive(true);
        Refresh();
    }

    /// <summary>Stops waiting for a key and closes the panel, back to the options.</summary>
    public void _CloseControls()
    {
        StopListening();
        SceneObject.SetActive(false);
    }

    /// <summary>Every key and button back to the defaults the README lists.</summary>
    public void _ResetControls()
    {
        StopListening();
        Input.Bindings.Reset();
        Save();
        SetStatus("Back to the default controls.");
        Refresh();
    }

    /// <summary>What a rebinding button does: waits for the next key (or gamepad button) for that slot.</summary>
    public void Listen(InputAction action, BindingDevice device, int slot)
    {
        _listening = true;
        _listenAction = action;
        _listenDevice = device;
        _listenSlot = slot;
        _listenStart = Time.RealTime;
        Input.Capture.Begin(device);
        SetStatus(device == BindingDevice.Keyboard
            ? $"Press a key for {Caption(action)} ({ListenSeconds:0} s)..."
            : $"Press a gamepad button for {Caption(action)} ({ListenSeconds:0} s)...");
        Refresh();
    }

    protected override void Update()
    {
        if (_listening)
        {
            Poll();
        }

        if (Input.Bindings.Version != _shown)
        {
            Refresh();
        }
    }

    private void Poll()
    {
        var capture = Input.Capture;
        var bindings = Input.Bindings;
        InputAction? swapped;
        string got;

        // What the slot held before, which a swapped action takes over; an empty slot leaves it without this input.
        bool slotWasEmpty = _listenDevice == BindingDevice.Keyboard
            ? bindings.KeyAt(_listenAction, _listenSlot) is null
            : bindings.ButtonAt(_listenAction, _listenSlot) is null;
        if (_listenDevice == BindingDevice.Keyboard && capture.TryTakeKey(out var key))
        {
            swapped = bindings.BindKey(_listenAction, _listenSlot, key);
            got = key.ToUpperInvariant();
        }
        else if (_listenDevice == BindingDevice.Gamepad && capture.TryTakeButton(out var button))
        {
            swapped = bindings.BindButton(_listenAction, _listenSlot, button);
            got = button.ToString().ToUpperInvariant();
        }
        else
        {
            if (!capture.Listening || Time.RealTime - _listenStart > ListenSeconds)
            {
                StopListening();
                SetStatus("Nothing pressed: the controls are unchanged.");
                Refresh();
            }

            return;
        }

        _listening = false;
        Save();
        SetStatus(swapped is not { } other ? $"{got} now {Caption(_listenAction)}."
            : slotWasEmpty ? $"{got} now {Caption(_listenAction)}; {Caption(other)} no longer has it."
            : $"{got} now {Caption(_listenAction)}; {Caption(other)} took this slot's old input.");
        Refresh();
    }

    private void StopListening()
    {
        if (_listening)
        {
            Input.Capture.Cancel();
        }

        _listening = false;
    }

    private void Save()
    {
        if (Host.App.DataDirectory is { } folder)
        {
            Input.Bindings.Save(Path.Combine(folder, ControlBindings.FileName), Log);
        }
    }

    private void Refresh()
    {
        var bindings = Input.Bindings;
        _shown = bindings.Version;
        foreach (var (action, device, slot, image, label) in _slots)
        {
            bool waiting = _listening && action == _listenAction && device == _listenDevice && slot == _listenSlot;
            label.Value = waiting ? "..." : bindings.Describe(device, action, slot);
            image.Color = waiting ? Waiting : bindings.HasConflict(action, device, slot) ? Clash : Normal;
        }

        deadZone?.SetValueWithoutNotify(bindings.DeadZone / ControlBindings.MaxDeadZone);
        deadZoneText?.Value = $"{MathF.Round(bindings.DeadZone * 100f)}%";
        sensitivity?.SetValueWithoutNotify((bindings.SteeringSensitivity - ControlBindings.MinSensitivity) / (ControlBindings.MaxSensitivity - ControlBindings.MinSensitivity));
        sensitivityText?.Value = $"{bindings.SteeringSensitivity:0.00}x";
    }

    private void SetStatus(string text) => status?.Value = text;

    private static string Caption(InputAction action) => action switch
    {
        InputAction.SteerLeft => "STEER LEFT",
        InputAction.SteerRight => "STEER RIGHT",
        InputAction.MenuUp => "MENU UP",
        InputAction.MenuDown => "MENU DOWN",
        InputAction.Confirm => "PRESS THE BUTTON",
        InputAction.Restart => "QUICK RESTART",
        _ => action.ToString().ToUpperInvariant(),
    };
}
