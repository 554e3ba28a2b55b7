using System.Globalization;
using Tilvo.App.Kit;
using Tilvo.App.Shell;
using Tilvo.Core;
using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.History;

/// <summary>
/// A history panel's Export: writes the records the list shows to a new CSV file off the window's thread, then
/// names the file in a notice at the panel's foot with a button that opens its folder. The notice stays while its
/// button has the focus, so a keyboard user can reach it; otherwise it goes after a while.
/// </summary>
public sealed class ExportBar : Behaviour
{
    public const string ExportTerm = "Export";
    public const string ExportingTerm = "Exporting…";
    public const string SavedTerm = "Saved as {0}";
    public const string OpenFolderTerm = "Open folder";
    public const string FailedTerm = "The history could not be exported";
    public static readonly TimeSpan NoticeTime = TimeSpan.FromSeconds(8);

    private readonly string? _documents;
    private readonly Button _export;
    private readonly Panel _notice;
    private readonly Label _noticeText;
    private readonly Button _openFolder;
    private Func<IReadOnlyList<ExportLine>>? _lines;
    private string _kind = "";
    private string? _folder;
    private DelayedCall? _hide;
    private int _listing;

    private ExportBar(string? documents, Button export, Panel notice, Label noticeText, Button openFolder)
    {
        _documents = documents;
        _export = export;
        _notice = notice;
        _noticeText = noticeText;
        _openFolder = openFolder;
    }

    /// <summary>The Export button at the right of the panel's title row and the notice at its foot, both on <paramref name="panel"/>.</summary>
    public static ExportBar Attach(Panel panel, float titleTop, float side, string? documents)
    {
        var export = UiKit.Pill(panel, "historyExport", ExportTerm, Theme.SurfaceRaised, Theme.Accent);
        export.At(new Vec2(1, 1), new Vec2(1, 1), -side, -(titleTop + 10), 360, 120);
        export.Active = false;

        var notice = panel.Add(new Panel("exportNotice") { Color = Rgba.FromHex(0xE8ECF4), CornerRadius = 50, BlocksPointer = true });
        notice.BottomBand(60, 220, side, side);
        var text = notice.Add(new Label("exportNoticeText") { FontSize = Theme.SmallSize, Color = Theme.Background, HAlign = HAlign.Left, Wrap = true, Markup = false });
        text.Stretch(50, 10, 440, 10);
        var open = UiKit.Pill(notice, "exportOpenFolder", OpenFolderTerm, Theme.Background, Theme.Text);
        open.At(new Vec2(1, 0.5f), new Vec2(1, 0.5f), -30, 0, 380, 140);
        notice.Active = false;

        return panel.AddBehaviour(new ExportBar(documents, export, notice, text, open));
    }

    protected override void Awake()
    {
        _export.AddListener(Export);
        _openFolder.AddListener(OpenFolder);
    }

    public Button Button => _export;

    /// <summary>A list arrived: Export writes these records, under <paramref name="kind"/> in the file's name.</summary>
    public void Offer(string kind, Func<IReadOnlyList<ExportLine>> lines)
    {
        _kind = kind;
        _lines = lines;
        _export.Active = true;
        _export.Interactable = true;
    }

    /// <summary>A new list is on its way: nothing to export until it is in.</summary>
    public void Withdraw()
    {
        _listing++;
        _lines = null;
        _export.Active = false;
        HideNotice();
    }

    public void Export()
    {
        if (_lines is not { } lines || !_export.Interactable) return;
        StartTask(cancel => Write(lines(), cancel));
    }

    private async Task Write(IReadOnlyList<ExportLine> lines, CancellationToken cancel)
    {
        int listing = _listing;
        var texts = Host.Localization;
        if (_documents is null)
        {
            Say(texts.Get(FailedTerm), null);
            return;
        }
        var header = HistoryCsv.HeaderTerms.Select(texts.Get).ToArray();
        _export.Interactable = false;
        _export.Caption!.SetTerm(ExportingTerm);
        string path;
        try { path = await HistoryFile.WriteAsync(_documents, _kind, Host.Time.GetLocalNow().DateTime, header, lines, cancel).For(this); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("The history could not be exported: " + e.Message);
            Restore();
            Say(texts.Get(FailedTerm), null);
            return;
        }
        Restore();
        Host.Log.Info("History exported to " + path);
        // The list was put away or opened anew meanwhile: the file is written, but the notice belongs to no list.
        if (listing != _listing || !Widget.Visible) return;
        Say(string.Format(CultureInfo.InvariantCulture, texts.Get(SavedTerm), Path.GetFileName(path)), Path.GetDirectoryName(path));
    }

    private void Restore()
    {
        _export.Interactable = true;
        _export.Caption!.SetTerm(ExportTerm);
    }

    private void Say(string text, string? folder)
    {
        _folder = folder;
        _noticeText.Text = text;
        _openFolder.Active = folder is not null;
        _notice.Active = true;
        _hide?.Cancel();
        _hide = Invoke(HideUnlessFocused, NoticeTime);
    }

    private void HideUnlessFocused()
    {
        if (Host.Input.Focused == _openFolder) _hide = Invoke(HideUnlessFocused, NoticeTime);
        else HideNotice();
    }

    private void HideNotice()
    {
        _hide?.Cancel();
        _hide = null;
        _notice.Active = false;
    }

    public void OpenFolder()
    {
        if (_folder is not null) Host.Services.Browser.OpenFolder(_folder);
    }
}
