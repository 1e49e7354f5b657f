using System.Globalization;
using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Overtake.Game.Gameplay;

namespace Overtake.Game.Scenes;

/// <summary>
/// The result panel's picture of the run: one bar per stretch of road as tall as the mean speed there, a gold
/// dot over the stretches with near misses and a red band through those with hits. Every bar and mark is built
/// with the panel; showing the panel only sets their sizes from the run's trace.
/// </summary>
public sealed class RunGraph : Behaviour
{
    public const string GraphName = "RunGraph";

    public RunTrace? trace;

    public RectTransform[] bars = [];

    public RectTransform[] nearMissMarks = [];

    public RectTransform[] hitMarks = [];

    public Text? endLabel;

    public Text? peakLabel;

    /// <summary>Height of the plot area in canvas units; bars grow from its floor.</summary>
    public float plotHeight = 120f;

    public float barWidth = 5f;

    protected override void OnEnable() => Refresh();

    /// <summary>Sets every bar and mark from the trace.</summary>
    public void Refresh()
    {
        if (trace is null)
        {
            return;
        }

        int used = trace.Used;
        float peak = trace.PeakSpeed;
        for (int i = 0; i < bars.Length; i++)
        {
            bool live = i < used;
            float height = live ? MathF.Max(2f, trace.SpeedAt(i) / peak * plotHeight) : 0f;
            var bar = bars[i];
            bar.SizeDelta = new Vector2(barWidth - 1f, height);
            bar.SceneObject.SetActive(live && trace.SpeedAt(i) > 0f);

            var dot = nearMissMarks[i];
            dot.AnchoredPosition = new Vector2(dot.AnchoredPosition.X, height + 4f);
            dot.SceneObject.SetActive(live && trace.NearMissesAt(i) > 0);
            hitMarks[i].SceneObject.SetActive(live && trace.HitsAt(i) > 0);
        }

        var c = CultureInfo.InvariantCulture;
        if (endLabel is not null)
        {
            endLabel.Value = (used * trace.Spacing).ToString("F2", c) + " KM";
        }

        if (peakLabel is not null)
        {
            peakLabel.Value = ((int)peak * 2).ToString(c) + " KM/H";
        }
    }

    /// <summary>Builds the graph in <paramref name="parent"/> at <paramref name="position"/> (its centre), <paramref name="size"/> big.</summary>
    public static RunGraph Build(GameHost host, Transform parent, Vector2 size, Vector2 position, Color barColor, Color nearMissColor, Color hitColor, Color ink)
    {
        ArgumentNullException.ThrowIfNull(host);
        var root = host.CreateObject(GraphName, parent);
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), size, position);
        root.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.28f), CornerRadius = 10f, RaycastTarget = false });

        // The plot leaves room for the marks above it and the axis words below.
        const float pad = 10f;
        const float axis = 24f;
        float plotWidth = size.X - (2f * pad);
        float plotHeight = size.Y - axis - pad - 14f;
        float barWidth = plotWidth / RunTrace.Buckets;
        var plot = host.CreateObject("Plot", root.Transform);
        plot.AddComponent<RectTransform>().Place(new Vector2(0f, 0f), new Vector2(plotWidth, plotHeight), new Vector2(pad, axis), pivot: Vector2.Zero);

        var bottomLeft = Vector2.Zero;
        var bars = new RectTransform[RunTrace.Buckets];
        var nearMisses = new RectTransform[RunTrace.Buckets];
        var hits = new RectTransform[RunTrace.Buckets];
        for (int i = 0; i < RunTrace.Buckets; i++)
        {
            float x = i * barWidth;
            var band = host.CreateObject("Hit", plot.Transform);
            hits[i] = band.AddComponent<RectTransform>().Place(bottomLeft, new Vector2(MathF.Max(barWidth, 3f), plotHeight + 12f), new Vector2(x, 0f), pivot: Vector2.Zero);
            band.AddComponent(new Image { Color = hitColor, RaycastTarget = false });
            band.SetActive(false);

            var bar = host.CreateObject("Bar", plot.Transform);
            bars[i] = bar.AddComponent<RectTransform>().Place(bottomLeft, new Vector2(barWidth - 1f, 0f), new Vector2(x, 0f), pivot: Vector2.Zero);
            bar.AddComponent(new Image { Color = barColor, RaycastTarget = false });
            bar.SetActive(false);

            var dot = host.CreateObject("NearMiss", plot.Transform);
            nearMisses[i] = dot.AddComponent<RectTransform>().Place(bottomLeft, new Vector2(6f, 6f), new Vector2(x + (barWidth * 0.5f) - 3f, 0f), pivot: Vector2.Zero);
            dot.AddComponent(new Image { Color = nearMissColor, CornerRadius = 3f, RaycastTarget = false });
            dot.SetActive(false);
        }

        Text AxisLabel(string name, string value, Vector2 anchor, Vector2 at, TextAnchor alignment, Color color)
        {
            var obj = host.CreateObject(name, root.Transform);
            obj.AddComponent<RectTransform>().Place(anchor, new Vector2(180f, 20f), at, pivot: anchor);
            return obj.AddComponent(new Text { Value = value, FontSize = 16f, Bold = true, Color = color, Alignment = alignment });
        }

        AxisLabel("GraphStart", "0", Vector2.Zero, new Vector2(pad, 3f), TextAnchor.MiddleLeft, ink);
        AxisLabel("GraphCaption", "SPEED OVER DISTANCE", new Vector2(0.5f, 0f), new Vector2(0f, 3f), TextAnchor.MiddleCenter, ink);
        var end = AxisLabel("GraphEnd", "0.00 KM", new Vector2(1f, 0f), new Vector2(-pad, 3f), TextAnchor.MiddleRight, ink);
        var peak = AxisLabel("GraphPeak", "0 KM/H", new Vector2(0f, 1f), new Vector2(pad, -4f), TextAnchor.MiddleLeft, ink);

        return root.AddComponent(new RunGraph
        {
            bars = bars, nearMissMarks = nearMisses, hitMarks = hits, endLabel = end, peakLabel = peak,
            plotHeight = plotHeight, barWidth = barWidth,
        });
    }
}
