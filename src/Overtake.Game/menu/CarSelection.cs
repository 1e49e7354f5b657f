using System.Collections;
using System.Globalization;
using Overtake.Engine.Core;
using Overtake.Engine.Rendering;
using Overtake.Engine.Ui;
using Overtake.Game.Services;

namespace Overtake.Game.Menu;

/// <summary>
/// The garage: one car at a time on the stand. Browse with wrap-around; a car not owned shows its price,
/// its video progress and the buy and watch-video buttons; an owned car shows the colour buttons and the select
/// button. Colours reach the car through two shared materials per car, the same ones the run draws with: the
/// first is set at once, the second fades over a second. The sixth car keeps its factory colours.
/// </summary>
public sealed class CarSelection : Behaviour, ICarUnlockTarget
{
    /// <summary>The car whose colours the garage never changes.</summary>
    public const int FixedColorCar = 5;

    public const float FadeSeconds = 1f;

    public Text? priceText;

    public Text? adCountText;

    public SceneObject? purchaseButton;

    public SceneObject? watchVideoButton;

    public SceneObject? bottomBar;

    public ParticleSystem? _particleSystem;

    public ParticleSystem[] _particleSystems = [];

    public SceneObject[] cars = new SceneObject[6];

    public int[] prices = new int[6];

    public int[] adCount = new int[6];

    public int[] defaultCarIndex = new int[6];

    public Color[] carColors = new Color[8];

    public SceneObject[] selectedImages = new SceneObject[8];

    public Material[] meshRenderers = new Material[6];

    public Material[] meshRenderersG = new Material[6];

    /// <summary>Optional: the shown car's name.</summary>
    public Text? carNameText;

    public string[] carNames = [];

    private int carIndex;

    /// <summary>The car index on show.</summary>
    public int CarIndex => carIndex;

    protected override void Start() => ShowSelected();

    /// <summary>The garage's start step: shows the stored "SelectedCar" (car 0 when the store holds no such car).</summary>
    public void ShowSelected()
    {
        int stored = Host.Store.GetInt(ProgressKeys.SelectedCar);
        carIndex = (uint)stored < (uint)cars.Length ? stored : 0;
        SelectCar(carIndex);
    }

    /// <summary>Shows a car: its colour, particles, labels, ownership and the model on the stand.</summary>
    public void SelectCar(int _index)
    {
        if ((uint)_index >= (uint)cars.Length)
        {
            return;
        }

        var store = Host.Store;
        foreach (var car in cars)
        {
            car.SetActive(false);
        }

        var shown = carColors[ColorIndexOf(carIndex)];
        foreach (var particles in _particleSystems)
        {
            particles.StartColor = shown;
        }

        _particleSystem?.Play();
        SelectImageAndColor();
        if (priceText is not null)
        {
            priceText.Value = prices[_index].ToString(CultureInfo.InvariantCulture);
        }

        int videos = store.GetInt(ProgressKeys.CarAdCount(_index));
        if (adCountText is not null)
        {
            adCountText.Value = videos.ToString(CultureInfo.InvariantCulture) + "/" + adCount[_index].ToString(CultureInfo.InvariantCulture);
        }

        // A car with no video target (the first, owned from the first start) is never unlocked by videos.
        if (videos >= adCount[_index] && adCount[_index] > 0)
        {
            AnalyticsManager.Instance?.SendCustomEvent("UnlockC" + _index.ToString(CultureInfo.InvariantCulture) + "RA");
            store.SetFlag(ProgressKeys.CarOwned(_index));
        }

        bool owned = store.IsFlagSet(ProgressKeys.CarOwned(_index));
        watchVideoButton?.SetActive(!owned);
        purchaseButton?.SetActive(!owned);
        bottomBar?.SetActive(owned);
        cars[_index].SetActive(true);
        if (carNameText is not null && (uint)_index < (uint)carNames.Length)
        {
            carNameText.Value = carNames[_index];
        }
    }

    public void _Left()
    {
        carIndex--;
        if (carIndex < 0)
        {
            carIndex = cars.Length - 1;
        }

        SelectCar(carIndex);
    }

    public void _Right()
    {
        carIndex++;
        if (carIndex > cars.Length - 1)
        {
            carIndex = 0;
        }

        SelectCar(carIndex);
    }

    public void _Purchase()
    {
        var store = Host.Store;
        int currency = store.GetInt(ProgressKeys.Currency);
        int price = prices[carIndex];
        if (currency >= price)
        {
            AnalyticsManager.Instance?.SendCustomEvent("UnlockC" + carIndex.ToString(CultureInfo.InvariantCulture) + "C");
            store.SetInt(ProgressKeys.Currency, currency - price);
        }
        else if (store.GetInt(ProgressKeys.CarAdCount(carIndex)) < adCount[carIndex])
        {
            MainMenuManager.Instance?._FreeCash();
            return;
        }

        store.SetFlag(ProgressKeys.CarOwned(carIndex));
        purchaseButton?.SetActive(false);
        watchVideoButton?.SetActive(false);

        // Owned now: its paint row and select button come up at once, as after its last video.
        bottomBar?.SetActive(true);
    }

    public void _WatchVideoButton()
    {
        if (AdsManager.Instance is { } ads)
        {
            ads.carIndex = carIndex;
            ads.ShowRewardedAd();
        }
    }

    public void _ChangeColor(int _colorIndex)
    {
        Host.Store.SetInt(ProgressKeys.CarColor(carIndex), _colorIndex);
        SelectImageAndColor();
    }

    public void _Select() => Host.Store.SetInt(ProgressKeys.SelectedCar, carIndex);

    /// <summary>
    /// The colour index car <paramref name="index"/> shows: its stored "CarColor" when that is a colour of the
    /// table, else its default colour.
    /// </summary>
    public int ColorIndexOf(int index)
    {
        string key = ProgressKeys.CarColor(index);
        if (Host.Store.HasKey(key))
        {
            int stored = Host.Store.GetInt(key);
            if ((uint)stored < (uint)carColors.Length)
            {
                return stored;
            }
        }

        return defaultCarIndex[index];
    }

    private void SelectImageAndColor()
    {
        if (carIndex == FixedColorCar)
        {
            bottomBar?.SetActive(false);
            return;
        }

        bottomBar?.SetActive(true);
        foreach (var mark in selectedImages)
        {
            mark.SetActive(false);
        }

        string key = ProgressKeys.CarColor(carIndex);
        int c = ColorIndexOf(carIndex);
        selectedImages[c].SetActive(true);
        var color = carColors[c];
        meshRenderers[carIndex].Color = color;
        if (Host.Store.HasKey(key) && c == Host.Store.GetInt(key))
        {
            var second = meshRenderersG[carIndex];
            StartRoutine(LerpFunction(second, second.Color, color, FadeSeconds));
        }
        else
        {
            meshRenderersG[carIndex].Color = color;
        }
    }

    public IEnumerator LerpFunction(Material materialToChange, Color startValue, Color endValue, float duration)
    {
        float elapsed = 0f;
        while (elapsed < duration)
        {
            materialToChange.Color = Color.Lerp(startValue, endValue, elapsed / duration);
            elapsed += Time.DeltaTime;
            yield return null;
        }

        materialToChange.Color = endValue;
    }
}
