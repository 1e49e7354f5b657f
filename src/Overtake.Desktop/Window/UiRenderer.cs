using System.Numerics;
using Overtake.Engine.Core;
using Overtake.Engine.Ui;
using Raylib_cs;
using EngineColor = Overtake.Engine.Core.Color;
using EngineImage = Overtake.Engine.Ui.Image;
using RlColor = Raylib_cs.Color;

namespace Overtake.Desktop.Window;

/// <summary>
/// Draws the user interface over the world: the host's draw list in order (boxes, pictures, texts), clipped to
/// the scroll view each element sits in, then the overlay labels.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    public const float OverlayFontSize = 18f;

    private const int SweepEveryFrames = 60;

    // A drop shadow's opacity, relative to its text's.
    private const float ShadowOpacity = 0.65f;

    private readonly GameHost _host;
    private readonly FontSet _fonts;
    private readonly TextLayout _layout;
    private readonly ShadowedText _shadowedText;
    private readonly FlatShapes _shapes;
    private readonly Dictionary<Picture, Texture2D> _textures = new();
    private int[] _overlayOrder = new int[32];
    private ScrollRect? _clip;

    /// <param name="warmUp">Build the text program now, in a frame of its own; false leaves that to <see cref="WarmUp"/>.</param>
    public UiRenderer(GameHost host, FontSet fonts, bool warmUp = true)
    {
        _host = host;
        _fonts = fonts;
        _layout = new TextLayout(fonts);
        try
        {
            _shadowedText = new ShadowedText(warmUp ? fonts.Face(false).Atlas(0).Texture : null);
            _shapes = new FlatShapes(warmUp);
        }
        catch
        {
            _shadowedText?.Dispose();
            // The session never sees this renderer, so the fonts it was handed are unloaded here.
            fonts.Dispose();
            throw;
        }
    }

    public FontSet Fonts => _fonts;

    /// <summary>Inside a frame, before its clear: uploads the glyph sizes not drawn yet and runs the text program once.</summary>
    public void WarmUp()
    {
        _fonts.UploadAll();
        _shadowedText.WarmUp(_fonts.Face(false).Atlas(0).Texture);
        _shapes.WarmUp();
    }

    public int CachedTextCount => _layout.CachedCount;

    public void Draw()
    {
        int frame = _host.Time.FrameCount;
        var list = _host.Ui.DrawList;
        _clip = null;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Width <= 0f || item.Height <= 0f || IsHiddenToggleGraphic(item.Graphic))
            {
                continue;
            }

            SetClip(FindScrollView(item.Graphic.SceneObject));
            switch (item.Graphic)
            {
                case EngineImage image:
                    DrawImage(image, item);
                    break;
                case Text text:
                    _shapes.Leave();
                    DrawText(text, item, frame);
                    break;
                case Slider slider:
                    DrawSlider(slider, item);
                    break;
            }
        }

        SetClip(null);
        DrawFocus();
        _shapes.Leave();
        DrawOverlay(frame);
        if (frame % SweepEveryFrames == 0)
        {
            _layout.Sweep(frame);
        }
    }

    /// <summary>
    /// The first pixel row (from the top) of the opaque plain plates that span the whole width at the bottom of the
    /// screen, such as the advertisement banner; <paramref name="height"/> where there are none. Every pixel from
    /// that row down is covered by the interface, so the world need not be drawn there.
    /// </summary>
    public int CoveredFromRow(int width, int height)
    {
        var list = _host.Ui.DrawList;
        float top = height;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (item.Graphic is not EngineImage image
                || item.X > 0f || item.X + item.Width < width || item.Y + item.Height < height || item.Y >= top
                || image.Picture?.Rgba is not null || image.Filled || image.CornerRadius * item.Scale >= 0.5f
                || (image.Color * ButtonTint(image)).A < 1f
                || IsHiddenToggleGraphic(image) || FindScrollView(image.SceneObject) is not null)
            {
                continue;
            }

            top = item.Y;
        }

        // A row is covered when its pixels' centres are inside the plate; a row more is drawn rather than one less.
        return Math.Clamp((int)MathF.Ceiling(top), 0, height);
    }

    /// <summary>A bright ring around the control the keyboard or gamepad has focused.</summary>
    private void DrawFocus()
    {
        if (_host.Ui.Navigation.Focused?.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var (x, y, w, h) = _host.Ui.ScreenRect(rt);
        float scale = rt.SceneObject.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        float thick = MathF.Max(2f, 4f * scale);
        float pad = thick * 1.5f;
        var ring = new Rectangle(x - pad, y - pad, w + (2f * pad), h + (2f * pad));
        var gold = new RlColor(255, 214, 64, 255);
        _shapes.Use(gold);
        Raylib.DrawRectangleLinesEx(ring, thick, gold);
    }

    /// <summary>A slider: its track, the filled part up to the value, and a round knob there.</summary>
    private void DrawSlider(Slider slider, in UiDrawItem item)
    {
        float h = Math.Max(2f, item.Height * 0.36f);
        var track = new Rectangle(item.X, item.Y + ((item.Height - h) / 2f), item.Width, h);
        var color = WorldToRaylib.Color(slider.Color);
        _shapes.Use(color);
        Raylib.DrawRectangleRounded(track, 1f, 8, color);
        float knobX = item.X + (item.Width * slider.Value);
        if (slider.Value > 0f)
        {
            color = WorldToRaylib.Color(slider.FillColor);
            _shapes.Use(color);
            Raylib.DrawRectangleRounded(new Rectangle(track.X, track.Y, knobX - item.X, h), 1f, 8, color);
        }

        color = WorldToRaylib.Color(slider.KnobColor);
        _shapes.Use(color);
        Raylib.DrawCircleV(new Vector2(knobX, item.Y + (item.Height / 2f)), item.Height * 0.5f, color);
    }

    private void DrawImage(EngineImage image, in UiDrawItem item)
    {
        var color = image.Color * ButtonTint(image);
        if (color.A <= 0f)
        {
            return;
        }

        var tint = WorldToRaylib.Color(color);
        float x = item.X;
        float y = item.Y;
        float w = item.Width;
        float h = item.Height;
        float u0 = 0f;
        float v0 = 0f;
        float u1 = 1f;
        float v1 = 1f;
        if (image.Filled)
        {
            float fill = image.FillAmount;
            if (fill <= 0f)
            {
                return;
            }

            if (image.FillMethod == FillMethod.Horizontal)
            {
                w *= fill;
                u1 = fill;
            }
            else
            {
                // From the bottom up.
                y += h * (1f - fill);
                h *= fill;
                v0 = 1f - fill;
            }
        }

        var texture = TextureOf(image.Picture);
        if (texture is { } t)
        {
            _shapes.Leave();
            var source = new Rectangle(u0 * t.Width, v0 * t.Height, (u1 - u0) * t.Width, (v1 - v0) * t.Height);
            Raylib.DrawTexturePro(t, source, new Rectangle(x, y, w, h), Vector2.Zero, 0f, tint);
            return;
        }

        float radius = image.CornerRadius * item.Scale;
        var rect = new Rectangle(x, y, w, h);
        _shapes.Use(tint);
        if (radius >= 0.5f)
        {
            // Raylib's roundness is the corner radius as a fraction of half the shorter side.
            float roundness = Math.Clamp(radius / (Math.Min(w, h) * 0.5f), 0f, 1f);
            // A segment per 4 px of radius keeps corners round to the eye; every triangle costs a software
            // rasterizer its set-up, so no more than that.
            Raylib.DrawRectangleRounded(rect, roundness, Math.Clamp((int)MathF.Ceiling(radius / 4f), 3, 8), tint);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, tint);
        }
    }

    /// <summary>A button's target image shows its state: pressed, or not interactable.</summary>
    private static EngineColor ButtonTint(EngineImage image)
    {
        var obj = image.SceneObject;
        var button = obj.GetComponent<Button>();
        if (button?.TargetGraphic != image)
        {
            button = obj.Transform.Parent?.SceneObject.GetComponent<Button>();
            if (button?.TargetGraphic != image)
            {
                return EngineColor.White;
            }
        }

        if (!button.Interactable)
        {
            return button.DisabledTint;
        }

        return button.Pressed ? button.PressedTint : EngineColor.White;
    }

    /// <summary>A toggle's graphic is shown only while the toggle is on.</summary>
    private static bool IsHiddenToggleGraphic(Graphic graphic)
    {
        var t = graphic.SceneObject.Transform;
        for (int depth = 0; depth < 3 && t is not null; depth++, t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Toggle>() is { } toggle && toggle.Graphic == graphic)
            {
                return !toggle.IsOn;
            }
        }

        return false;
    }

    private void DrawText(Text text, in UiDrawItem item, int frame)
    {
        // Read as characters: a read-out that changes every frame makes no string here.
        if (text.Chars.IsEmpty || text.FontSize <= 0f || text.Color.A <= 0f)
        {
            return;
        }

        var block = _layout.Get(text, item.Scale, item.Width, frame);
        var (h, v) = Alignment(text.Alignment);
        float left = item.X;
        float top = item.Y + (item.Height - block.Height) * v;
        var color = WorldToRaylib.Color(text.Color);
        if (!text.Shadow)
        {
            _shadowedText.DrawPlain(block, left, top, item.Width, h, color);
            return;
        }

        float offset = MathF.Max(1f, MathF.Round(text.FontSize * item.Scale * 0.06f));
        if (!_shadowedText.TryDraw(block, left, top, item.Width, h, color, offset, ShadowOpacity))
        {
            _shadowedText.DrawPlain(block, left, top, item.Width, h, WorldToRaylib.Color(new EngineColor(0f, 0f, 0f, ShadowOpacity * text.Color.A)), offset);
            _shadowedText.DrawPlain(block, left, top, item.Width, h, color);
        }
    }

    private static (float H, float V) Alignment(TextAnchor anchor) => anchor switch
    {
        TextAnchor.UpperLeft => (0f, 0f),
        TextAnchor.UpperCenter => (0.5f, 0f),
        TextAnchor.UpperRight => (1f, 0f),
        TextAnchor.MiddleLeft => (0f, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1f, 0.5f),
        TextAnchor.LowerLeft => (0f, 1f),
        TextAnchor.LowerCenter => (0.5f, 1f),
        _ => (1f, 1f),
    };

    /// <summary>Overlay labels: white on a dark shadow, lower depths on top (drawn last), in call order otherwise.</summary>
    private void DrawOverlay(int frame)
    {
        var labels = _host.Ui.Overlay.Labels;
        int n = labels.Count;
        if (n == 0)
        {
            return;
        }

        if (_overlayOrder.Length < n)
        {
            _overlayOrder = new int[Math.Max(n, _overlayOrder.Length * 2)];
        }

        // Stable insertion sort by depth, deepest first.
        var order = _overlayOrder;
        for (int i = 0; i < n; i++)
        {
            int j = i - 1;
            while (j >= 0 && labels[order[j]].Depth < labels[i].Depth)
            {
                order[j + 1] = order[j];
                j--;
            }

            order[j + 1] = i;
        }

        var white = RlColor.White;
        var shadow = new RlColor(0, 0, 0, 200);
        for (int k = 0; k < n; k++)
        {
            var label = labels[order[k]];
            if (string.IsNullOrEmpty(label.Text))
            {
                continue;
            }

            var block = _layout.Get(label.Text, OverlayFontSize, 1f, false, false, label.Width, frame);
            _shadowedText.DrawPlain(block, label.X, label.Y, label.Width, 0f, shadow, 1f);
            _shadowedText.DrawPlain(block, label.X, label.Y, label.Width, 0f, white);
        }
    }

    private static ScrollRect? FindScrollView(SceneObject obj)
    {
        // The scroll view's own graphics are not clipped by it; everything inside it is.
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<ScrollRect>() is { } scroll)
            {
                return scroll;
            }

            if (o.GetComponent<Canvas>() is not null)
            {
                return null;
            }
        }

        return null;
    }

    private void SetClip(ScrollRect? scroll)
    {
        if (scroll == _clip)
        {
            return;
        }

        if (_clip is not null)
        {
            Raylib.EndScissorMode();
        }

        _clip = scroll;
        if (scroll?.SceneObject.GetComponent<RectTransform>() is { } rt)
        {
            var (x, y, w, h) = _host.Ui.ScreenRect(rt);
            Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        }
        else
        {
            _clip = null;
        }
    }

    private unsafe Texture2D? TextureOf(Picture? picture)
    {
        if (picture?.Rgba is not { } rgba || picture.Width <= 0 || picture.Height <= 0)
        {
            return null;
        }

        if (!_textures.TryGetValue(picture, out var texture))
        {
            fixed (byte* pixels = rgba)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);

            // A picture is drawn once across its box, never tiled: clamped, its edges do not pick up the far side.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            _textures.Add(picture, texture);
        }

        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        _shadowedText.Dispose();
        _shapes.Dispose();
        _fonts.Dispose();
    }
}
