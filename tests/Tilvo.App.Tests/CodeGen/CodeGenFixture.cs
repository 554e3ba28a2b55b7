using Tilvo.App.CodeGen;
using Tilvo.App.Shell;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Tests.CodeGen;

/// <summary>Draws blank pictures of the asked size and keeps saved ones in memory; it can be told to fail saving.</summary>
internal sealed class FakeEncoder : ICodeEncoder
{
    public List<(string Text, CodeFormat Format)> Drawn { get; } = new();
    public List<Bitmap> Saved { get; } = new();
    public Exception? SaveFailure { get; set; }

    public Bitmap Encode(string text, CodeFormat format, int width, int height)
    {
        Drawn.Add((text, format));
        return new Bitmap(width, height, new byte[width * height * 4]);
    }

    public string SaveToGallery(Bitmap image)
    {
        if (SaveFailure is not null) throw SaveFailure;
        Saved.Add(image);
        return $"/pictures/Tilvo/code-{Saved.Count}.png";
    }
}

/// <summary>The code generation screen on a headless host, driven through its buttons.</summary>
internal sealed class CodeGenFixture : HostFixture
{
    public CodeGenFixture() : this(new FakeEncoder())
    {
    }

    private CodeGenFixture(FakeEncoder encoder) : base(encoder)
    {
        Encoder = encoder;
        new TilvoApp(Host, new TilvoSettings(new Uri("http://127.0.0.1:9/"), "http://127.0.0.1:9/tx/", "http://127.0.0.1:9/store"))
            .Start(ScreenNames.CodeGenScene);
    }

    public FakeEncoder Encoder { get; }

    public QREncodeTest2 Screen => Host.LiveBehaviours.OfType<QREncodeTest2>().Single();
    public InputField Input => Host.SceneRoot.Find<InputField>("m_inputfield")!;
    public Label Status => Host.SceneRoot.Find<Label>("infoText")!;
    public Image CodeImage => Host.SceneRoot.Find<Image>("qrCodeImage")!;

    /// <summary>Presses a button and lets the next frame run, where the encoder delivers its image.</summary>
    public void Press(string button)
    {
        Host.Run(() => Host.SceneRoot.Find<Button>(button)!.Click());
        Host.Frame();
    }

    /// <summary>Types a text, picks a format by identifier (or none) and presses encode.</summary>
    public void Encode(string text, int? typeId)
    {
        Host.Run(() => Input.Text = text);
        if (typeId is { } id) Press("setCodeType" + id);
        Press("Encode");
    }

    public IEnumerable<string> Log => Services.LogLines.Lines.Select(l => l.Text);
}
