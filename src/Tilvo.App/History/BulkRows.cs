using System.Runtime;

namespace Tilvo.App.History;

/// <summary>
/// Holds off garbage collection while a long list makes its rows. Every row made survives, so a collection in
/// the middle only copies the rows made so far into an older generation; with none, the list is on screen
/// sooner and the runtime collects at its next occasion. Short lists, or a runtime that refuses the span
/// (another one open, too large a size), make their rows as usual.
/// </summary>
internal readonly struct BulkRows : IDisposable
{
    /// <summary>Lists shorter than this make their rows too fast for a collection to matter.</summary>
    public const int MinRows = 1000;

    /// <summary>A generous bound on what making, filling and logging one row allocates.</summary>
    public const long BytesPerRow = 4096;

    /// <summary>The longest span asked for: beyond it the runtime collects as usual.</summary>
    public const long MaxBytes = 64L << 20;

    private readonly bool _open;

    private BulkRows(bool open) { _open = open; }

    public static BulkRows For(int rows)
    {
        if (rows < MinRows) return default;
        try { return new BulkRows(GC.TryStartNoGCRegion(Math.Min(rows * BytesPerRow, MaxBytes))); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException) { return default; }
    }

    public void Dispose()
    {
        // Allocating beyond the size ends the span by itself, with a collection.
        if (!_open || GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }
}
