using Tilvo.App.Kit;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.CodeGen;

/// <summary>
/// The code generation screen: draws the typed text in the chosen format, says how that went in the status
/// line, and saves the last image to the picture gallery.
/// </summary>
public sealed partial class QREncodeTest2 : Behaviour
{
    /// <summary>The width the image is shown at; its height follows the image's proportions.</summary>
    public const float ImageWidth = 200;

    public static readonly Rgba StatusRed = new(1, 0, 0, 1);
    public static readonly Rgba StatusGreen = new(0, 1, 0, 1);
    public const string PictureSaved = "Picture saved";

    // None on a host without an encoder: the screen then draws nothing.
    private QrEncodeController? e_qrController;
    private Bitmap? codeTex;

    internal QREncodeTest2() { }

    protected override void Awake()
    {
        for (int i = 0; i < formatButtons.Length; i++)
        {
            int typeId = i;
            formatButtons[i].AddListener(() => setCodeType(typeId));
        }
        _encode.AddListener(Encode);
        _clear.AddListener(ClearCode);
        _save.AddListener(SaveCode);
        if (Host.Services.CodeEncoder is not { } platform) return;
        // On the screen's canvas, so the encoder's work ends with the screen.
        e_qrController = Widget.AddBehaviour(new QrEncodeController(platform));
        e_qrController.Finished += qrEncodeFinished;
    }

    /// <summary>The last image the encoder delivered; clearing the screen keeps it.</summary>
    public Bitmap? CodeTex => codeTex;

    public void setCodeType(int typeId)
    {
        e_qrController?.SetFormat(typeId);
        var format = QrEncodeController.FormatOf(typeId);
        Host.Log.Info("clicked typeid is " + QrEncodeController.NameOf(format));
        // The chosen format stands out; "none" lights its own button.
        int lit = format is null ? formatButtons.Length - 1 : typeId;
        for (int i = 0; i < formatButtons.Length; i++) Highlight(formatButtons[i], i == lit);
    }

    public void Encode()
    {
        if (e_qrController is null) return;
        int result = e_qrController.Encode(m_inputfield.Text);
        infoText.Color = StatusRed;
        // Shown as written in every language.
        switch (result)
        {
            case QrEncodeController.Success:
                infoText.Color = StatusGreen;
                infoText.Text = "Encode successfully !";
                break;
            case QrEncodeController.Code128Refused: infoText.Text = "Contents length should be between 1 and 80 characters !"; break;
            case QrEncodeController.Code39Refused: infoText.Text = "Only support digits"; break;
            case QrEncodeController.Ean13Refused: infoText.Text = "Must contain 12 digits,the 13th digit is automatically added !"; break;
            case QrEncodeController.Ean8Refused: infoText.Text = "Must contain 7 digits,the 8th digit is automatically added !"; break;
            case QrEncodeController.NoFormat: infoText.Text = "Please select one code type !"; break;
        }
    }

    public void qrEncodeFinished(Bitmap? tex)
    {
        if (tex is null) return;
        float ratio = tex.Width / (float)tex.Height;
        qrCodeImage.Size = new Vec2(ImageWidth, ImageWidth / ratio);
        qrCodeImage.Texture = tex;
        codeTex = tex;
    }

    public void ClearCode()
    {
        qrCodeImage.Texture = null;
        m_inputfield.Text = "";
        infoText.Text = "";
    }

    public void SaveCode()
    {
        if (e_qrController is null) return;
        if (codeTex is null)
        {
            infoText.Color = StatusRed;
            infoText.SetTerm("There is no code to save yet");
            return;
        }
        try
        {
            string path = e_qrController.SaveToGallery(codeTex);
            Host.Log.Info("Saved the code image to " + path);
            infoText.Color = StatusGreen;
            infoText.Text = Host.Localization.Get("Saved to") + " " + path;
            Toast.Show(Host, PictureSaved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("Could not save the code image: " + e.Message);
            infoText.Color = StatusRed;
            infoText.Text = Host.Localization.Get("Could not save the image") + ": " + e.Message;
        }
    }
}
