using Overtake.Engine.Core;

namespace Overtake.Game.Content;

/// <summary>Fixed colours the generated models share, so cars, traffic and props read as one world.</summary>
internal static class Palette
{
    /// <summary>Body paint: white so the body material's colour shows as it is.</summary>
    public static readonly Color Paint = Color.White;

    /// <summary>Lower panels: a shade of paint, so the car keeps some depth whatever its colour.</summary>
    public static readonly Color PaintShade = new(0.84f, 0.84f, 0.84f);

    public static readonly Color Glass = new(0.13f, 0.18f, 0.25f);
    public static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Rim = new(0.78f, 0.80f, 0.83f);
    public static readonly Color Trim = new(0.11f, 0.11f, 0.12f);
    public static readonly Color Chrome = new(0.62f, 0.64f, 0.67f);
    public static readonly Color Plate = new(0.93f, 0.93f, 0.88f);
    public static readonly Color HeadLight = new(1f, 0.96f, 0.82f);
    public static readonly Color TailLight = new(0.62f, 0.04f, 0.04f);
    public static readonly Color BrakeGlow = new(1f, 0.12f, 0.08f);
    public static readonly Color Indicator = new(1f, 0.55f, 0.08f);
    public static readonly Color FlameBlue = new(0.35f, 0.6f, 1f);
    public static readonly Color FlameYellow = new(1f, 0.85f, 0.3f);
    public static readonly Color FlameOrange = new(1f, 0.5f, 0.08f);
    public static readonly Color NitroGlow = new(0.25f, 0.75f, 1f);
    public static readonly Color NitroStreak = new(0.6f, 0.9f, 1f);
}
