namespace Tilvo.Desktop.Accessibility;

/// <summary>
/// One event signal: its source object, interface and member, and the four values of the AT-SPI event
/// (detail, two numbers, and a text or a child object as its data; neither gives the integer 0).
/// </summary>
internal readonly record struct AccessibleEvent(int Source, string Interface, string Member, string Detail,
    int Detail1 = 0, int Detail2 = 0, string? Text = null, int Child = -1);

/// <summary>What changed from one snapshot to the next, as the events a caching screen reader needs to stay current.</summary>
internal static class SnapshotChanges
{
    /// <param name="destroyed">Told of each widget whose object is gone for good.</param>
    public static List<AccessibleEvent> Between(AccessibleSnapshot? before, AccessibleSnapshot after, Action<Tilvo.Toolkit.Widgets.Widget>? destroyed = null)
    {
        var events = new List<AccessibleEvent>();
        if (before is null) return events;
        var states = new List<AccessibleEvent>();
        foreach (var (id, now) in after.Nodes)
        {
            var was = before[id];
            if (ReferenceEquals(was, now)) continue;
            if (was is null)
            {
                // A new object is told by its parent's children-changed; only its focus needs an event of its own.
                if (now.Has(AtSpi.State.Focused)) states.Add(State(id, "focused", true));
                continue;
            }
            Children(was, now, events);
            if (!string.Equals(was.Name, now.Name, StringComparison.Ordinal))
                events.Add(new AccessibleEvent(id, AtSpi.ObjectEvents, "PropertyChange", "accessible-name", Text: now.Name));
            if (!string.Equals(was.Text, now.Text, StringComparison.Ordinal) && was.Text is not null && now.Text is not null)
            {
                if (was.Text.Length > 0) events.Add(new AccessibleEvent(id, AtSpi.ObjectEvents, "TextChanged", "delete", 0, TextOffsets.Count(was.Text), was.Text));
                if (now.Text.Length > 0) events.Add(new AccessibleEvent(id, AtSpi.ObjectEvents, "TextChanged", "insert", 0, TextOffsets.Count(now.Text), now.Text));
            }
            if (was.Caret != now.Caret && now.Text is not null)
                events.Add(new AccessibleEvent(id, AtSpi.ObjectEvents, "TextCaretMoved", "", now.Caret));
            ulong changed = was.States ^ now.States;
            if (changed == 0) continue;
            foreach (var (state, name) in AtSpi.AnnouncedStates)
                if ((changed & AtSpi.Bit(state)) != 0) states.Add(State(id, name, now.Has(state)));
            if (id == AccessibleNode.FrameId && (changed & AtSpi.Bit(AtSpi.State.Active)) != 0)
                states.Add(new AccessibleEvent(id, AtSpi.WindowEvents, now.Has(AtSpi.State.Active) ? "Activate" : "Deactivate", "", Text: ""));
        }
        if (before.Nodes.Count > after.Nodes.Count || events.Count > 0)
            foreach (var (id, was) in before.Nodes)
                if (was.Widget is { IsDestroyed: true } gone && !after.Nodes.ContainsKey(id))
                {
                    events.Add(State(id, "defunct", true));
                    destroyed?.Invoke(gone);
                }
        // Focus last, once the objects it lands on are known.
        states.Sort((a, b) => (a.Detail == "focused" && a.Detail1 == 1).CompareTo(b.Detail == "focused" && b.Detail1 == 1));
        events.AddRange(states);
        return events;
    }

    private static AccessibleEvent State(int id, string name, bool on) =>
        new(id, AtSpi.ObjectEvents, "StateChanged", name, on ? 1 : 0);

    private static void Children(AccessibleNode was, AccessibleNode now, List<AccessibleEvent> events)
    {
        if (was.Children.AsSpan().SequenceEqual(now.Children)) return;
        var kept = new HashSet<int>(now.Children);
        for (int i = was.Children.Length - 1; i >= 0; i--)
            if (!kept.Contains(was.Children[i]))
                events.Add(new AccessibleEvent(now.Id, AtSpi.ObjectEvents, "ChildrenChanged", "remove", i, 0, Child: was.Children[i]));
        var old = new HashSet<int>(was.Children);
        for (int i = 0; i < now.Children.Length; i++)
            if (!old.Contains(now.Children[i]))
                events.Add(new AccessibleEvent(now.Id, AtSpi.ObjectEvents, "ChildrenChanged", "add", i, 0, Child: now.Children[i]));
    }
}
