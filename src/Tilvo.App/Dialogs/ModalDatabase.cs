using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>The dialog registry of a screen. Entries are walked in order and the first match wins.</summary>
public sealed class ModalDatabase
{
    private readonly List<ModalData> m_ModalData;

    public ModalDatabase(IEnumerable<ModalData> entries) { m_ModalData = entries.ToList(); }

    /// <summary>The layout registered under exactly this identifier (case and spaces count), or null.</summary>
    public Func<Widget>? GetModal(string identifier)
    {
        foreach (var entry in m_ModalData)
            if (string.Equals(entry.identifier, identifier, StringComparison.Ordinal)) return entry.template;
        return null;
    }
}
