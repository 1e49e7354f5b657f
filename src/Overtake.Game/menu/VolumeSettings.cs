using Overtake.Engine.Core;
using Overtake.Engine.Ui;

namespace Overtake.Game.Menu;

/// <summary>The music and effects volumes: stored in percent, applied to the host's audio as 0 to 1.</summary>
public static class VolumeSettings
{
    public const int Full = 100;

    /// <summary>A stored volume; missing gives full, anything outside 0 to 100 is clamped.</summary>
    public static int Percent(GameHost host, string key)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Store.HasKey(key) ? Math.Clamp(host.Store.GetInt(key), 0, Full) : Full;
    }

    /// <summary>Sets the host's music and effects volumes from the store (each scene does it when it is built).</summary>
    public static void Apply(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Audio.MusicVolume = Percent(host, ProgressKeys.MusicVolume) / (float)Full;
        host.Audio.EffectsVolume = Percent(host, ProgressKeys.EffectsVolume) / (float)Full;
    }

    public static void Store(GameHost host, string key, float value)
    {
        ArgumentNullException.ThrowIfNull(host);
        int percent = (int)MathF.Round(Math.Clamp(value, 0f, 1f) * Full);
        if (Percent(host, key) != percent || !host.Store.HasKey(key))
        {
            host.Store.SetInt(key, percent);
        }

        Apply(host);
    }
}

/// <summary>One volume slider (music or effects): shows the stored value and stores what the player sets, with a percent label.</summary>
public sealed class VolumeSlider : Behaviour
{
    public string key = ProgressKeys.MusicVolume;

    public Text? percent;

    private Slider? _slider;

    protected override void Awake()
    {
        _slider = GetComponent<Slider>();
        if (_slider is null)
        {
            return;
        }

        int stored = VolumeSettings.Percent(Host, key);
        _slider.SetValueWithoutNotify(stored / (float)VolumeSettings.Full);
        ShowPercent(stored);
        _slider.OnValueChanged.AddListener(Changed);
    }

    private void Changed(float value)
    {
        VolumeSettings.Store(Host, key, value);
        ShowPercent(VolumeSettings.Percent(Host, key));
    }

    private void ShowPercent(int value)
    {
        if (percent is not null)
        {
            percent.Value = $"{value}%";
        }
    }
}
