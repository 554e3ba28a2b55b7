using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Text;
using Tilvo.Toolkit.Widgets;
using Color = Raylib_cs.Color;
using Image = Tilvo.Toolkit.Widgets.Image;

namespace Tilvo.Desktop.Rendering;

/// <summary>Draws a host's widget trees with raylib, clipped to each widget's visible area.</summary>
public sealed class WidgetRenderer : IDisposable
{
    private readonly FontSet _fonts;
    private readonly Dictionary<Bitmap, (long Version, Texture2D Texture)> _textures = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private RectF? _scissor;

    private readonly LabelLayouts _labels;
    // Bold labels are measured with the bold face's wider glyphs and add their characters to its atlas only.
    private readonly LabelLayouts _boldLabels;

    /// <summary>The colour of an empty input's hint text.</summary>
    public static readonly Rgba Placeholder = new(0.55f, 0.59f, 0.68f);

    public WidgetRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _labels = new LabelLayouts(fonts.Advance, fonts.Holds, fonts.Include, fonts.Draws);
        _boldLabels = new LabelLayouts(fonts.BoldAdvance, fonts.HoldsBold, fonts.IncludeBold, fonts.Draws);
    }

    public void Draw(UiHost host)
    {
        host.EnsureLayout();
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            IncludeBoldTexts(host);
        }
        _scissor = null;
        Raylib.ClearBackground(new Color(14, 19, 32, 255));
        foreach (var root in new[] { host.SceneRoot, host.PersistentRoot })
            foreach (var child in root.Children)
                DrawTree(host, child);
        SetScissor(null, host.ViewRect);
        if (_uploaded)
        {
            _uploaded = false;
            DropUnusedTextures(host);
        }
    }

    // A new picture came in this frame; the one it replaced (a shop's last payment code, 1.7 MB of pixels and as
    // much again in the driver) is let go at once instead of piling up with every request.
    private bool _uploaded;

    private bool _drawnOnce;

    /// <summary>
    /// Gives the bold face, before the first frame, the characters of every bold label in view at once. Laid out
    /// one label after another, each label's new characters would load the face's atlases again, several times
    /// in the frame the window opens with. The characters are taken as far as a shown text is noted.
    /// </summary>
    private void IncludeBoldTexts(UiHost host)
    {
        var codepoints = new HashSet<int>();
        void Walk(Widget w)
        {
            if (!w.Active) return;
            if (w is Label { Bold: true } label)
            {
                string text = label.Text;
                if (text.Length > ShownCodepoints.NotedLength) text = text[..ShownCodepoints.NotedLength];
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 128) codepoints.Add(rune.Value);
            }
            if (w.Culled) return;
            var children = w.Children;
            var (first, end) = w.LaidOutChildren;
            for (int i = first; i < end; i++) Walk(children[i]);
        }
        Walk(host.SceneRoot);
        Walk(host.PersistentRoot);
        if (codepoints.Count > 0) _fonts.IncludeBold(codepoints);
    }

    private void DrawTree(UiHost host, Widget w)
    {
        if (!w.Active) return;
        var clip = w.ClipRect.Intersect(host.ViewRect);
        if (clip.W > 0 && clip.H > 0 && w.ScreenRect.Intersect(clip) is { W: > 0, H: > 0 })
        {
            SetScissor(clip, host.ViewRect);
            DrawWidget(host, w);
        }
        // A culled widget lies outside its list's viewport and its subtree was not laid out; so do the rows
        // of a long list outside the range the layout reached.
        if (w.Culled) return;
        var children = w.Children;
        var (first, end) = w.LaidOutChildren;
        for (int i = first; i < end; i++) DrawTree(host, children[i]);
        // A screen, panel or dialog taller than the window says so, and how far down it is.
        if (w is ScrollView { Scrolls: true, ShowsScrollBar: true } scroller) DrawScrollBar(host, scroller);
        // Over the button's own caption, under whatever is drawn after it (a dialog opened above).
        if (w is Button b && host.Input.Focused == b && host.Input.OnTopLayer(b)) DrawFocusRing(host, b);
    }

    /// <summary>A thin rounded thumb at the right edge of what scrolls: its length the part in view, its place the offset.</summary>
    private void DrawScrollBar(UiHost host, ScrollView w)
    {
        var view = w.ScreenRect.Intersect(w.ClipRect).Intersect(host.ViewRect);
        float content = w.ScrollHeight * w.ChildScale;
        // Less than a pixel more than the view is rounding of a layout made to fit, not content to scroll to.
        if (view.H <= 0 || content < view.H + 1 || UnderLayer(w)) return;
        SetScissor(view, host.ViewRect);
        float thumb = MathF.Max(24, view.H * view.H / content);
        float travel = view.H - thumb;
        float max = content - w.ScreenRect.H;
        float y = view.Y + (max > 0 ? travel * Math.Clamp(w.ScrollOffset * w.ChildScale / max, 0, 1) : 0);
        float width = 5;
        var rect = new Rectangle(view.X + view.W - width - 3, y, width, thumb);
        Raylib.DrawRectangleRounded(rect, 1f, 8, ToColor(ScrollBarColor));
    }

    // A panel, dialog or overlay over the whole of what scrolls (the registration panel over the sign-in form):
    // its own scroll bar is the one that counts.
    private static bool UnderLayer(Widget w) =>
        w.Children.Any(c => c.Active && c.Pinned && (c.IsModalLayer || c.Children.Any(d => d.Active && d.IsModalLayer)));

    private static readonly Rgba ScrollBarColor = new(0.55f, 0.59f, 0.68f, 0.55f);

    /// <summary>
    /// The ring of the button Tab has reached: an accent outline a little outside its edge, with a gap of
    /// background between, so it shows around an accent button as well as a dark one.
    /// </summary>
    private void DrawFocusRing(UiHost host, Button b)
    {
        var clip = b.ClipRect.Intersect(host.ViewRect);
        if (clip.W <= 0 || clip.H <= 0) return;
        SetScissor(clip, host.ViewRect);
        var r = b.ScreenRect;
        float width = MathF.Max(3f, 8 * b.Scale), gap = MathF.Max(2f, 6 * b.Scale), grow = gap + width;
        var ring = new Rectangle(r.X - grow, r.Y - grow, r.W + 2 * grow, r.H + 2 * grow);
        float radius = b.CornerRadius * b.Scale + grow;
        float roundness = Math.Min(1f, 2 * radius / Math.Max(1, Math.Min(ring.Width, ring.Height)));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, width, FocusRingColor);
    }

    private static readonly Color FocusRingColor = new(61, 214, 163, 255);

    private void SetScissor(RectF? clip, RectF view)
    {
        if (clip == view) clip = null;
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c) Raylib.BeginScissorMode((int)c.X, (int)c.Y, (int)MathF.Ceiling(c.W), (int)MathF.Ceiling(c.H));
    }

    private void DrawWidget(UiHost host, Widget w)
    {
        switch (w)
        {
            case Spinner s: DrawSpinner(s); break;
            case InputField i: DrawPanel(i, i.Color); DrawInput(host, i); break;
            case Button b: DrawPanel(b, ButtonColor(b)); break;
            case Image { Round: true } img: DrawCircle(img); break;
            case Panel p: DrawPanel(p, p.Color); break;
            case Label l: DrawLabel(l); break;
        }
    }

    private static Rgba ButtonColor(Button b) => ButtonFace(b.Color, b.Interactable, b.Pressed, b.Hovered);

    /// <summary>A button's face in a state: dimmed when it takes no presses, darker pressed, lighter under the pointer.</summary>
    public static Rgba ButtonFace(Rgba c, bool interactable, bool pressed, bool hovered)
    {
        if (!interactable) return c.WithAlpha(c.A * 0.45f);
        // A button without a face of its own (a text link, the PIN pad's delete key) shows a faint one, faint
        // enough that its muted caption stays readable over the background.
        if (c.A < 0.05f) return pressed ? Rgba.White.WithAlpha(0.10f) : hovered ? Rgba.White.WithAlpha(0.05f) : c;
        if (pressed) return Rgba.Lerp(c, Rgba.Black.WithAlpha(c.A), 0.18f);
        if (hovered) return Rgba.Lerp(c, Rgba.White.WithAlpha(c.A), 0.08f);
        return c;
    }

    private void DrawPanel(Panel p, Rgba color)
    {
        var r = p.ScreenRect;
        var rect = new Rectangle(r.X, r.Y, r.W, r.H);
        if (color.A > 0)
        {
            float radius = p.CornerRadius * p.Scale;
            if (radius > 0.5f && r.W > 0 && r.H > 0)
                Raylib.DrawRectangleRounded(rect, Math.Min(1f, 2 * radius / Math.Min(r.W, r.H)), 12, ToColor(color));
            else
                Raylib.DrawRectangleRec(rect, ToColor(color));
        }
        if (p.Border is { } border)
        {
            float radius = p.CornerRadius * p.Scale;
            Raylib.DrawRectangleRoundedLinesEx(rect, Math.Min(1f, 2 * radius / Math.Max(1, Math.Min(r.W, r.H))), 12, 1.5f, ToColor(border));
        }
        if (p.Texture is { } bitmap)
        {
            var tex = TextureFor(bitmap);
            var tint = new Color((byte)255, (byte)255, (byte)255, (byte)(Math.Clamp(p.Color.A == 0 ? 1 : p.Color.A, 0, 1) * 255));
            var target = bitmap.ModuleSize > 0 ? CodeRect(bitmap, r) : rect;
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, bitmap.Width, bitmap.Height), target, Vector2.Zero, 0, tint);
        }
    }

    /// <summary>
    /// Where a code image goes in its widget's rect: as many whole screen pixels per module as fit, centred on
    /// the pixel grid. A fractional zoom would make some bars a pixel wider than others, which readers misread.
    /// </summary>
    public static Rectangle CodeRect(Bitmap code, RectF r)
    {
        int columns = code.Width / code.ModuleSize, rows = code.Height / code.ModuleSize;
        // A hair of tolerance: a layout of exactly n pixels per module may come out a rounding error short.
        int px = Math.Max(1, (int)MathF.Floor(Math.Min(r.W / columns, r.H / rows) + 1e-3f));
        int w = columns * px, h = rows * px;
        return new Rectangle(MathF.Round(r.X + (r.W - w) / 2), MathF.Round(r.Y + (r.H - h) / 2), w, h);
    }

    private static void DrawCircle(Image img)
    {
        var r = img.ScreenRect;
        var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        float radius = Math.Min(r.W, r.H) / 2;
        if (img.Color.A > 0) Raylib.DrawCircleV(centre, radius, ToColor(img.Color));
        // An outline only: an open place of the PIN entry.
        if (img.Border is { } edge && edge != img.Color)
            Raylib.DrawRing(centre, Math.Max(0, radius - Math.Max(1.5f, radius * 0.14f)), radius, 0, 360, 48, ToColor(edge));
    }

    private void DrawSpinner(Spinner s)
    {
        var r = s.ScreenRect;
        var centre = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        float outer = Math.Min(r.W, r.H) / 2, inner = outer * 0.78f;
        float start = (float)(_clock.Elapsed.TotalSeconds * 360 % 360);
        Raylib.DrawRing(centre, inner, outer, 0, 360, 48, ToColor(s.Color.WithAlpha(s.Color.A * 0.18f)));
        Raylib.DrawRing(centre, inner, outer, start, start + 100, 24, ToColor(s.Color));
    }

    private void DrawLabel(Label l)
    {
        if (l.Text.Length == 0 || l.Color.A <= 0) return;
        var r = l.ScreenRect;
        float px = l.FontSize * l.Scale;
        bool bold = l.Bold;
        var (lines, total) = (bold ? _boldLabels : _labels).For(l, px, r.W, r.H);
        float y = r.Y + TextLayout.AlignY(l.VAlign, r.H, total);
        var color = ToColor(l.Color);
        foreach (var line in lines)
        {
            float x = r.X + TextLayout.AlignX(l.HAlign, r.W, line.Width);
            float max = line.Height / TextLayout.LineSpacing;
            // Glyphs of different sizes share one baseline; the ascent is about four fifths of the size.
            float baseline = y + (line.Height - max) / 2 + max * 0.8f;
            foreach (var item in line.Items)
            {
                if (item.Sprite >= 0) DrawSprite(l, item, x, baseline - max * 0.3f);
                else if (item.Codepoint != ' ') DrawGlyph(item.Codepoint, x + item.X, baseline - item.Px * 0.8f, item.Px, color, bold);
            }
            if (l.Underline && line.Width > 0)
                Raylib.DrawRectangleRec(new Rectangle(x, baseline + max * 0.1f, line.Width, Math.Max(1, px * 0.06f)), color);
            y += line.Height;
        }
    }

    private void DrawSprite(Label l, PlacedItem item, float x, float middle)
    {
        var centre = new Vector2(x + item.X + item.Width / 2, middle);
        if (l.Sprites is { Count: > 0 } sprites && item.Sprite < sprites.Count)
        {
            var bmp = sprites[item.Sprite];
            var tex = TextureFor(bmp, smooth: true);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, bmp.Width, bmp.Height),
                new Rectangle(centre.X - item.Px / 2, centre.Y - item.Px / 2, item.Px, item.Px), Vector2.Zero, 0, Color.White);
            return;
        }
        // Without a picture the tag shows a small coin mark.
        Raylib.DrawCircleV(centre, item.Px * 0.42f, new Color(61, 214, 163, 255));
        Raylib.DrawCircleV(centre, item.Px * 0.26f, new Color(14, 19, 32, 255));
    }

    private void DrawGlyph(int codepoint, float x, float top, float px, Color color, bool bold = false)
    {
        var (font, _) = (bold ? _fonts.ForBold(codepoint) : _fonts.For(codepoint)).For(px);
        Raylib.DrawTextCodepoint(font, codepoint, new Vector2(x, MathF.Round(top)), px, color);
    }

    private void DrawInput(UiHost host, InputField input)
    {
        var r = input.ScreenRect;
        float px = input.FontSize * input.Scale;
        float pad = Math.Max(6, r.H * 0.22f);
        string shown = input.Text.Length == 0 ? input.Placeholder : input.DisplayText;
        var color = input.Text.Length == 0 ? ToColor(Placeholder) : ToColor(input.TextColor);
        _fonts.Include(shown);

        var inner = new RectF(r.X + pad, r.Y, Math.Max(0, r.W - 2 * pad), r.H);
        var widths = new List<float> { 0 };
        foreach (var rune in shown.EnumerateRunes()) widths.Add(widths[^1] + InputAdvance(rune.Value, px));
        int caret = input.Text.Length == 0 ? 0 : Math.Min(input.DisplayIndex(input.Caret), widths.Count - 1);
        float caretX = widths[caret];
        float shift = Math.Max(0, caretX - inner.W + 2);
        float top = r.Y + (r.H - px) / 2;

        var clip = input.ClipRect.Intersect(inner with { X = inner.X - 2, W = inner.W + 4 });
        SetScissor(clip, host.ViewRect);
        if (input.Focused && input.HasSelection && input.Text.Length > 0)
        {
            float s = widths[Math.Min(input.DisplayIndex(input.SelectionStart), widths.Count - 1)];
            float e = widths[Math.Min(input.DisplayIndex(input.SelectionEnd), widths.Count - 1)];
            Raylib.DrawRectangleRec(new Rectangle(inner.X + s - shift, top, e - s, px), new Color(61, 214, 163, 90));
        }
        float x = inner.X - shift;
        int i = 0;
        foreach (var rune in shown.EnumerateRunes())
        {
            if (SpeltInInput(rune.Value))
            {
                // Spelt out as labels do: a pasted address must not hide a character.
                float at = x + widths[i];
                foreach (char c in RichText.Spelt(rune.Value))
                {
                    DrawGlyph(c, at, top, px, color);
                    at += _fonts.Advance(c, px);
                }
            }
            else if (rune.Value != ' ') DrawGlyph(rune.Value, x + widths[i], top, px, color);
            i++;
        }
        if (input.Focused && !input.ReadOnly)
            Raylib.DrawRectangleRec(new Rectangle(inner.X + caretX - shift, top - px * 0.1f, Math.Max(1.5f, px * 0.07f), px * 1.2f), new Color(61, 214, 163, 255));
        SetScissor(input.ClipRect.Intersect(host.ViewRect), host.ViewRect);
        if (input.Focused || input.Refused)
        {
            float radius = input.CornerRadius * input.Scale;
            // A refused character turns the outline red until the field takes a change.
            var outline = input.Refused ? new Color(255, 107, 107, 255) : new Color(61, 214, 163, 255);
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(r.X, r.Y, r.W, r.H), Math.Min(1f, 2 * radius / Math.Max(1, Math.Min(r.W, r.H))), 12, 2f, outline);
        }
    }

    // An input is one line: a line break in it would draw nothing either, nor would a character no font has.
    private bool SpeltInInput(int codepoint) => codepoint is '\n' or '\r' || RichText.IsHidden(codepoint) || !_fonts.Draws(codepoint);

    private float InputAdvance(int codepoint, float px)
    {
        if (!SpeltInInput(codepoint)) return _fonts.Advance(codepoint, px);
        float w = 0;
        foreach (char c in RichText.Spelt(codepoint)) w += _fonts.Advance(c, px);
        return w;
    }

    private Texture2D TextureFor(Bitmap bitmap, bool smooth = false)
    {
        if (_textures.TryGetValue(bitmap, out var entry) && entry.Version == bitmap.Version) return entry.Texture;
        if (_textures.TryGetValue(bitmap, out entry)) Raylib.UnloadTexture(entry.Texture);
        Texture2D tex;
        unsafe
        {
            fixed (byte* data = bitmap.Rgba)
            {
                var image = new Raylib_cs.Image
                {
                    Data = data, Width = bitmap.Width, Height = bitmap.Height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                tex = Raylib.LoadTextureFromImage(image);
            }
        }
        // Codes must stay sharp to be read back: no smoothing between pixels. Inline pictures are drawn
        // at text size, far below their own, and need mipmaps to shrink without jagged edges.
        if (smooth)
        {
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        _uploaded |= !_textures.ContainsKey(bitmap);
        _textures[bitmap] = (bitmap.Version, tex);
        return tex;
    }

    /// <summary>The pictures held as textures now, for tests that check they are let go.</summary>
    public int TextureCount => _textures.Count;

    private void DropUnusedTextures(UiHost host)
    {
        var live = host.AllWidgets().OfType<Panel>().Select(p => p.Texture)
            .Concat(host.AllWidgets().OfType<Label>().SelectMany(l => l.Sprites ?? []))
            .Where(t => t is not null).ToHashSet();
        foreach (var bmp in _textures.Keys.Where(b => !live.Contains(b)).ToList())
        {
            Raylib.UnloadTexture(_textures[bmp].Texture);
            _textures.Remove(bmp);
        }
    }

    private static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255),
        (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));

    public void Dispose()
    {
        foreach (var (_, tex) in _textures.Values) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
