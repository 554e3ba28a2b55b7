using System.Globalization;
using Tilvo.Toolkit.Services;

namespace Tilvo.Core.Tests.Fixtures;

/// <summary>Runs code under a machine culture, e.g. one with "," as the decimal point, and restores the old one.</summary>
public static class Cultures
{
    /// <summary>The invariant culture and cultures whose decimal point or grouping differ from it.</summary>
    public static readonly string[] Names = ["", "de-DE", "fr-FR", "ko-KR"];

    public static T Under<T>(string culture, Func<T> run)
    {
        var (old, oldUi) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
        try { return run(); }
        finally { (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (old, oldUi); }
    }

    /// <summary>A log that keeps its lines in memory.</summary>
    public static (Log Log, MemoryLogSink Lines) MemoryLog()
    {
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        return (log, lines);
    }
}
