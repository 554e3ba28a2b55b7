using Raylib_cs;
using Tilvo.Desktop.Platform;
using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Headless;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;
using Image = Tilvo.Toolkit.Widgets.Image;

namespace Tilvo.Desktop.Tests;

/// <summary>
/// The textures a window holds for pictures: a shop draws a new payment code for every request, and each code's
/// pixels (1.7 MB at the payment screen's size, as much again in the driver) must go when the next replaces it.
/// Opens a window of its own in this process, so it runs apart from the other tests that do.
/// </summary>
[Collection(nameof(ScreenCaptureTests))]
public class TextureReleaseTests
{
    [Fact]
    public void A_code_drawn_for_each_new_request_keeps_one_texture_and_a_removed_picture_lets_its_go()
    {
        string font = FontAtlas.FindHangulFont() ?? throw new InvalidOperationException("no Hangul font; ./test.sh installs one");
        InProcessWindow.Open(540, 960, "textures");
        try
        {
            using var fonts = new FontSet(font);
            using var renderer = new WidgetRenderer(fonts);
            var host = new UiHost(new HeadlessServices().Build(new Localization(), encoder: new ZxingCodeEncoder()));
            var input = host.SceneRoot.Add(new InputField("inputQR"));
            var code = host.SceneRoot.Add(new CodeImage("qrEncode") { Source = input, Resolution = 660 });
            code.Stretch(50, 50, 50, 50);
            void Frame()
            {
                Raylib.BeginDrawing();
                renderer.Draw(host);
                Raylib.EndDrawing();
            }

            input.Text = "tilvopayreceive|first";
            code.Draw();
            Frame();
            int level = renderer.TextureCount;
            Assert.True(level >= 1, "the code was not drawn");
            for (int request = 0; request < 40; request++)
            {
                input.Text = $"tilvopayreceive|{Guid.NewGuid()}|{100 + request}|0.15|0x5a3c|demoshop|Tilvo Demo Cafe|1";
                Assert.True(code.Draw());
                Frame();
                Assert.Equal(level, renderer.TextureCount);
            }

            // A picture that leaves the tree goes when the next new one comes in.
            var picture = host.SceneRoot.Add(new Image("picture") { Texture = new Bitmap(2, 2, new byte[16]) });
            Frame();
            Assert.Equal(level + 1, renderer.TextureCount);
            host.Destroy(picture);
            host.Frame();
            code.Draw();
            Frame();
            Assert.Equal(level, renderer.TextureCount);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
