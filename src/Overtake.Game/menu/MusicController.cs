using Overtake.Engine.Audio;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>
/// One music button (on or off). The stored "MusicState" (1 on, 0 off) is the only truth: a press
/// stores this button's choice, then every music button of the scene repaints itself and sets the
/// music source's volume from the store.
/// </summary>
public sealed class MusicController : Behaviour
{
    /// <summary>Which choice a button stands for; note the stored value counts the other way (1 is on).</summary>
    public enum musicState
    {
        on = 0,
        off = 1,
    }

    /// <summary>The music; its volume is the setting.</summary>
    public AudioSource? audioSource;

    public musicState _musicState;

    private Button? sprite;

    private Color defCol;

    protected override void Awake()
    {
        sprite = GetComponent<Button>();
        if (sprite is not null)
        {
            sprite.OnClick.AddListener(OnClick);
        }

        defCol = Graphic()?.Color ?? Color.White;
        if (!Host.Store.HasKey(ProgressKeys.MusicState))
        {
            Host.Store.SetInt(ProgressKeys.MusicState, 1);
        }

        Check();
    }

    /// <summary>Repaints this button and applies the stored setting to the music source.</summary>
    public void Check()
    {
        int state = Host.Store.GetInt(ProgressKeys.MusicState);
        bool isOff = _musicState == musicState.off;
        if (state == 0)
        {
            Paint(isOff ? SettingsColors.Highlight : defCol);
            if (audioSource is not null)
            {
                audioSource.Volume = 0f;
            }
        }
        else if (state == 1)
        {
            Paint(isOff ? defCol : SettingsColors.Highlight);
            if (audioSource is not null)
            {
                audioSource.Volume = 1f;
            }
        }
    }

    public void OnClick()
    {
        Host.Store.SetInt(ProgressKeys.MusicState, _musicState == musicState.off ? 0 : 1);
        var all = new List<MusicController>();
        Host.FindAll(all, includeInactive: true);
        foreach (var button in all)
        {
            button.Check();
        }
    }

    private Image? Graphic() => sprite?.TargetGraphic ?? GetComponent<Image>();

    private void Paint(Color color)
    {
        if (Graphic() is { } image)
        {
            image.Color = color;
        }
    }
}

/// <summary>Colours the settings buttons share.</summary>
public static class SettingsColors
{
    /// <summary>The chosen setting's button: a lime green.</summary>
    public static readonly Color Highlight = new(0.667f, 1f, 0f, 1f);
}
