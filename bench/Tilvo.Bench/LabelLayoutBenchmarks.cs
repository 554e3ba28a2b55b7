using BenchmarkDotNet.Attributes;
using Tilvo.Desktop.Rendering;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Bench;

/// <summary>
/// Laying out a label given a huge text from outside (a 10 MB pending-points body in a dialog's body box):
/// the work must stay that of one full box. The glyph widths come from a stand-in, so this is the layout's
/// own cost, without the atlases.
/// </summary>
[MemoryDiagnoser]
public class LabelLayoutBenchmarks
{
    private Label _label = null!, _amount = null!;
    private readonly HashSet<int> _held = [];

    [GlobalSetup]
    public void Setup()
    {
        var text = new System.Text.StringBuilder(10_000_000);
        for (int i = 0; text.Length < 10_000_000; i++) text.Append((char)(0xAC00 + i % 11172)).Append(i % 6 == 5 ? " " : "");
        _label = new Label("m_Body", text.ToString());
        // A history amount that is no number but spells tags, shown in the row's rich-text amount label.
        string hostile = string.Concat(Enumerable.Repeat("<size=999%>x</size>&amp;1", 400_000)) + ".5";
        _amount = new Label("zeq", Tilvo.Core.AmountDisplay.SplitDecimals(hostile, 8, null) + " WZEQ") { Markup = true, Wrap = false };
    }

    [Benchmark]
    public float TenMegabyteBody()
    {
        // A fresh set of kept layouts each time, so nothing is reused from the last run.
        var layouts = new LabelLayouts((_, px) => px * 0.9f, c => c < 128 || _held.Contains(c), c => _held.UnionWith(c));
        return layouts.For(_label, 48, 880, 620).Height;
    }

    [Benchmark]
    public float TenMegabyteAmountInARow()
    {
        var layouts = new LabelLayouts((_, px) => px * 0.9f, c => c < 128 || _held.Contains(c), c => _held.UnionWith(c));
        return layouts.For(_amount, 64, 500, 90).Height;
    }
}
