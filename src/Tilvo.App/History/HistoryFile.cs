using System.Globalization;
using Tilvo.Core;

namespace Tilvo.App.History;

/// <summary>
/// Writes an exported history into Tilvo/ under the user's documents folder as a new file: whole (written beside,
/// then moved) and never over an earlier export, so two exports in one second get two names.
/// </summary>
public static class HistoryFile
{
    public const string FolderName = "Tilvo";
    public static string FolderIn(string documents) => Path.Combine(documents, FolderName);

    /// <summary>Writes <paramref name="lines"/> as CSV off the window's thread; the full path of the new file.</summary>
    public static Task<string> WriteAsync(string documents, string kind, DateTime now, IReadOnlyList<string> header,
        IReadOnlyList<ExportLine> lines, CancellationToken cancel) =>
        Task.Run(() => Write(documents, kind, now, header, lines, cancel), cancel);

    public static string Write(string documents, string kind, DateTime now, IReadOnlyList<string> header,
        IReadOnlyList<ExportLine> lines, CancellationToken cancel = default)
    {
        string stem = Path.Combine(FolderIn(documents), "tilvo-" + kind + "-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        return WholeFile.WriteNew(stem, ".csv", s => HistoryCsv.Write(s, header, lines, cancel));
    }
}
