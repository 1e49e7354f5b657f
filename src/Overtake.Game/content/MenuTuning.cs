using Overtake.Engine.Core;
using Overtake.Game.Menu;

namespace Overtake.Game.Content;

/// <summary>One colour of the garage's paint table.</summary>
public readonly record struct PaintColor(string Name, Color Color);

/// <summary>
/// Everything a designer tunes in the menus, in one place: the five modes, the six cars' prices and video
/// targets, their default colours, the paint table, the links and the preloader's length. A run earns a few
/// hundred (100 a kilometre, 15 a near miss, 4 a second near top speed), so prices ask for several runs.
/// <see cref="Validate"/> names the first bad value; the menu scene refuses to build with one.
/// </summary>
public static class MenuTuning
{
    /// <summary>By mode index: 0 endless, 1 levels, 2 speed bomb, 3 time trial, 4 no-damage run.</summary>
    public static IReadOnlyList<ModeData> Modes { get; } =
    [
        new("ENDLESS TRAFFIC", 0, 0),
        new("CAREER LEVELS", 0, 0),
        new("SPEED BOMB", 900, 2),
        new("TIME TRIAL", 1500, 3),
        new("NO DAMAGE", 2500, 4),
    ];

    /// <summary>One line under each mode tile.</summary>
    public static IReadOnlyList<string> ModeBlurbs { get; } =
    [
        "Drive as far as you can. Three hits end the run.",
        "Ten levels, one goal each, then the final race.",
        "Stay fast or the bomb goes off.",
        "90 seconds. Go as far as you can.",
        "Traffic slows you down but never stops you.",
    ];

    /// <summary>By car index; car 0 is owned from the start.</summary>
    public static IReadOnlyList<int> CarPrices { get; } = [0, 800, 1500, 2500, 4000, 6000];

    /// <summary>Completed reward videos that unlock each car (car 0 never needs any).</summary>
    public static IReadOnlyList<int> CarAdCounts { get; } = [0, 2, 3, 4, 5, 6];

    /// <summary>The colour index each car shows while no colour has been chosen for it.</summary>
    public static IReadOnlyList<int> DefaultColorIndex { get; } = [0, 1, 2, 3, 4, 5];

    /// <summary>The paint table by colour index. The first six are the cars' factory paints.</summary>
    public static IReadOnlyList<PaintColor> CarColors { get; } =
    [
        new("Sunflower", new Color(1f, 0.78f, 0.1f)),
        new("Royal blue", new Color(0.12f, 0.32f, 0.78f)),
        new("Racing red", new Color(0.86f, 0.07f, 0.1f)),
        new("Tangerine", new Color(1f, 0.45f, 0.05f)),
        new("Lime", new Color(0.55f, 0.9f, 0.1f)),
        new("Teal", new Color(0.05f, 0.55f, 0.52f)),
        new("Pearl white", new Color(0.93f, 0.93f, 0.95f)),
        new("Midnight", new Color(0.1f, 0.1f, 0.13f)),
    ];

    public const string MoreGamesLink = "https://play.google.com/store/apps/developer?id=Overtake+Games";

    public const string PrivacyPolicyLink = "https://overtake-game.github.io/privacy-policy.html";

    /// <summary>The store's details page; the application identifier follows "id=".</summary>
    public const string StorePageAddress = "https://play.google.com/store/apps/details?id=";

    /// <summary>Seconds the preloader's bar takes to fill.</summary>
    public const float PreloaderDelay = 2.5f;

    /// <summary>Shown on the loading screen, one a departure, in turn.</summary>
    public static IReadOnlyList<string> LoadingTips { get; } =
    [
        "Pass close to traffic at speed: every near miss pays 15.",
        "Nitro refills from the blue cans on the road.",
        "Hold near top speed: every second there adds to your score.",
        "Three hits end an endless run. Brake early in heavy traffic.",
        "Paint your car in the garage: it drives in that colour.",
    ];

    /// <summary>The first bad value, named, or null when every table is sound.</summary>
    public static string? Validate() =>
        Check(Modes, ModeBlurbs, CarPrices, CarAdCounts, DefaultColorIndex, CarColors, CarModels.Count,
            [MoreGamesLink, PrivacyPolicyLink, StorePageAddress], PreloaderDelay);

    /// <summary>The checks of <see cref="Validate"/> on any set of tables (tests hand in broken ones).</summary>
    public static string? Check(IReadOnlyList<ModeData> modes, IReadOnlyList<string> blurbs, IReadOnlyList<int> carPrices,
        IReadOnlyList<int> carAdCounts, IReadOnlyList<int> defaultColors, IReadOnlyList<PaintColor> colors, int carCount,
        IReadOnlyList<string> links, float preloaderDelay)
    {
        ArgumentNullException.ThrowIfNull(modes);
        ArgumentNullException.ThrowIfNull(blurbs);
        ArgumentNullException.ThrowIfNull(carPrices);
        ArgumentNullException.ThrowIfNull(carAdCounts);
        ArgumentNullException.ThrowIfNull(defaultColors);
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(links);
        if (modes.Count != 5)
        {
            return $"Modes: {modes.Count} entries, the game has 5 modes.";
        }

        if (blurbs.Count != modes.Count)
        {
            return $"ModeBlurbs: {blurbs.Count} entries for {modes.Count} modes.";
        }

        for (int i = 0; i < modes.Count; i++)
        {
            var m = modes[i];
            if (string.IsNullOrWhiteSpace(m.modeName))
            {
                return $"Modes[{i}].modeName is empty.";
            }

            if (m.price < 0)
            {
                return $"Modes[{i}].price is {m.price}; a price is 0 or more.";
            }

            if (m.adCount < 0)
            {
                return $"Modes[{i}].adCount is {m.adCount}; a video target is 0 or more.";
            }

            // Modes 3 and 4 are sold: a target of 0 would unlock them on the first tap of the offer.
            if (i >= 3 && m.adCount < 1)
            {
                return $"Modes[{i}].adCount is {m.adCount}; a mode sold in the offer needs at least 1 video.";
            }
        }

        foreach (var (name, table) in (ReadOnlySpan<(string, IReadOnlyList<int>)>)[("CarPrices", carPrices), ("CarAdCounts", carAdCounts), ("DefaultColorIndex", defaultColors)])
        {
            if (table.Count != carCount)
            {
                return $"{name}: {table.Count} entries for {carCount} cars.";
            }
        }

        for (int i = 0; i < carCount; i++)
        {
            if (carPrices[i] < 0)
            {
                return $"CarPrices[{i}] is {carPrices[i]}; a price is 0 or more.";
            }

            if (carAdCounts[i] < 0)
            {
                return $"CarAdCounts[{i}] is {carAdCounts[i]}; a video target is 0 or more.";
            }

            if (i > 0 && carAdCounts[i] < 1)
            {
                return $"CarAdCounts[{i}] is {carAdCounts[i]}; a car for sale needs at least 1 video.";
            }

            if ((uint)defaultColors[i] >= (uint)colors.Count)
            {
                return $"DefaultColorIndex[{i}] is {defaultColors[i]}; the paint table has colours 0 to {colors.Count - 1}.";
            }
        }

        if (colors.Count != 8)
        {
            return $"CarColors: {colors.Count} entries, the garage has 8 colour buttons.";
        }

        for (int i = 0; i < colors.Count; i++)
        {
            var c = colors[i].Color;
            if (string.IsNullOrWhiteSpace(colors[i].Name) || !(c.R is >= 0f and <= 1f && c.G is >= 0f and <= 1f && c.B is >= 0f and <= 1f))
            {
                return $"CarColors[{i}] ({colors[i].Name}) needs a name and channels between 0 and 1.";
            }
        }

        foreach (var link in links)
        {
            if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            {
                return $"Link '{link}' is not an https address.";
            }
        }

        if (!(preloaderDelay > 0f && preloaderDelay <= 30f))
        {
            return $"PreloaderDelay is {preloaderDelay}; the bar fills in more than 0 and at most 30 seconds.";
        }

        return null;
    }
}
