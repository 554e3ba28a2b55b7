/*
 * Builds a FontAtlas from a Hangul font at four pixel sizes and checks the texture raylib holds
 * for each: every glyph's rectangle lies inside it, and little height is left under the lowest
 * one. The window must be open first, because textures need its graphics context.
 */
using Raylib_cs;
using Tilvo.Desktop.Rendering;

namespace Tilvo.Desktop.Tests;

/// <summary>Opens a window of its own in this process, so it runs apart from the other test that does.</summary>
[Collection(nameof(ScreenCaptureTests))]
public class GlyphAtlasTests
{
    [Fact]
    public void An_atlas_texture_ends_below_its_last_row_of_glyphs_and_holds_every_glyph_whole()
    {
        string hangul = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font; ./test.sh installs one");
        InProcessWindow.Open(200, 200, "atlas");
        try
        {
            // Disposed on leaving the try block, so before the finally block closes the window.
            using var atlas = new FontAtlas(hangul);
            atlas.Include("틸보에 오신 것을 환영합니다. 지갑과 결제를 한 곳에서, 잔액 새로고침 입금 송금");
            foreach (int px in new[] { 18, 26, 52, 104 })
            {
                var (font, _) = atlas.For(px);
                Assert.Equal(atlas.CodepointCount, font.GlyphCount);
                float bottom = 0;
                unsafe
                {
                    for (int i = 0; i < font.GlyphCount; i++)
                    {
                        var r = font.Recs[i];
                        Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= font.Texture.Width && r.Y + r.Height <= font.Texture.Height,
                            $"glyph {font.Glyphs[i].Value} at {px} px lies outside its {font.Texture.Width}x{font.Texture.Height} atlas");
                        // No glyph keeps a pixel image of its own in memory.
                        Assert.True(font.Glyphs[i].Image.Data is null);
                        bottom = Math.Max(bottom, r.Y + r.Height);
                    }
                }
                // With the lowest glyph ending at row 120, a height from 120 to 125 passes.
                Assert.InRange(font.Texture.Height, bottom, bottom + 5);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
