using Tilvo.Toolkit.Runtime;
using Tilvo.Toolkit.Services;
using Tilvo.Toolkit.Widgets;

namespace Tilvo.Desktop.Accessibility;

/// <summary>The whole accessible tree at one frame: what the bus's threads answer from, without waiting for a frame.</summary>
internal sealed class AccessibleSnapshot
{
    public AccessibleSnapshot(Dictionary<int, AccessibleNode> nodes, (int X, int Y) windowOrigin, string locale)
    {
        Nodes = nodes;
        WindowOrigin = windowOrigin;
        Locale = locale;
    }

    public IReadOnlyDictionary<int, AccessibleNode> Nodes { get; }
    /// <summary>Where the window's top left corner is on the screen.</summary>
    public (int X, int Y) WindowOrigin { get; }
    public string Locale { get; }

    public AccessibleNode? this[int id] => Nodes.TryGetValue(id, out var node) ? node : null;
}

/// <summary>
/// Builds snapshots of a host's widget trees on the window's thread. Each widget keeps its id while it lives, so a
/// screen reader's references stay good from one snapshot to the next.
/// </summary>
internal sealed class SnapshotBuilder
{
    private readonly UiHost _host;
    private readonly string _appName;
    private readonly Dictionary<Widget, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _nextId = AccessibleNode.FrameId + 1;
    // The last snapshot's objects: one that says the same again is kept, so a long list costs no new objects.
    private Dictionary<int, AccessibleNode> _previous = new();
    private Dictionary<int, AccessibleNode> _nodes = new();

    public SnapshotBuilder(UiHost host, string appName)
    {
        _host = host;
        _appName = appName;
    }

    /// <summary>Forgets the ids of destroyed widgets; their objects are gone for good.</summary>
    public void Forget(Widget widget) => _ids.Remove(widget);

    public AccessibleSnapshot Build((int X, int Y) windowOrigin)
    {
        _host.EnsureLayout();
        _nodes = new Dictionary<int, AccessibleNode>(_previous.Count + 8);
        var frameChildren = new List<int>();
        foreach (var root in new[] { _host.SceneRoot, _host.PersistentRoot })
            foreach (var child in root.Children) Visit(child, AccessibleNode.FrameId, frameChildren, culled: false);

        ulong frameStates = AtSpi.Bit(AtSpi.State.Enabled) | AtSpi.Bit(AtSpi.State.Sensitive) | AtSpi.Bit(AtSpi.State.Visible)
            | AtSpi.Bit(AtSpi.State.Resizable) | AtSpi.Bit(AtSpi.State.Focusable);
        if (!_host.Paused) frameStates |= AtSpi.Bit(AtSpi.State.Showing);
        if (_host.Paused) frameStates |= AtSpi.Bit(AtSpi.State.Iconified);
        if (_host.WindowFocused && !_host.Paused) frameStates |= AtSpi.Bit(AtSpi.State.Active);
        Keep(new AccessibleNode
        {
            Id = AccessibleNode.FrameId, Parent = AccessibleNode.RootId, Role = AtSpi.Role.Frame, Name = _appName,
            States = frameStates, Rect = _host.ViewRect, Children = Children(AccessibleNode.FrameId, frameChildren),
        });
        Keep(new AccessibleNode
        {
            Id = AccessibleNode.RootId, Parent = -1, Role = AtSpi.Role.Application, Name = _appName, Children = [AccessibleNode.FrameId],
        });
        string locale = _host.Localization.CurrentLanguage == Localization.English ? "en_US.UTF-8" : "ko_KR.UTF-8";
        _previous = _nodes;
        return new AccessibleSnapshot(_nodes, windowOrigin, locale);
    }

    // The object as it was when nothing about it changed.
    private void Keep(AccessibleNode node) =>
        _nodes[node.Id] = _previous.TryGetValue(node.Id, out var was) && was.SameAs(node) ? was : node;

    // The children as the last snapshot had them when they are the same.
    private int[] Children(int id, List<int>? children)
    {
        if (children is null || children.Count == 0) return [];
        if (_previous.TryGetValue(id, out var was) && was.Children.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)))
            return was.Children;
        return [.. children];
    }

    private int IdOf(Widget w)
    {
        if (!_ids.TryGetValue(w, out int id)) _ids[w] = id = _nextId++;
        return id;
    }

    // Widgets that only lay things out are passed through: their children are read as their parent's.
    private void Visit(Widget w, int parent, List<int> siblings, bool culled)
    {
        if (!w.Active || w.IsDestroyed) return;
        culled |= w.Culled;
        var role = RoleOf(w);
        if (role == AccessibleRole.Hidden) return;
        if (role == AccessibleRole.Group)
        {
            var inside = w.Children;
            for (int i = 0; i < inside.Count; i++) Visit(inside[i], parent, siblings, culled);
            return;
        }
        // The caption just before an input names it (an input's placeholder is often only "0" or "0x...").
        var caption = siblings.Count > 0 && _nodes.TryGetValue(siblings[^1], out var before) && before.Role == AtSpi.Role.Label ? before.Name : null;
        int id = IdOf(w);
        int index = siblings.Count;
        siblings.Add(id);
        // A long list's rows mostly stay as they were: such a row is kept without working it out again.
        if (role == AccessibleRole.ListItem && _previous.TryGetValue(id, out var row) && ReferenceEquals(row.Widget, w)
            && row.Parent == parent && row.IndexInParent == index && row.Rect == w.ScreenRect && row.States == CommonStates(w, culled)
            && string.Equals(row.Name, RowName(w), StringComparison.Ordinal))
        {
            _nodes[id] = row;
            return;
        }
        List<int>? children = null;
        if (!IsLeaf(role) && w.Children.Count > 0)
        {
            children = new List<int>(w.Children.Count);
            var inside = w.Children;
            for (int i = 0; i < inside.Count; i++) Visit(inside[i], id, children, culled);
        }
        Keep(NodeOf(w, id, parent, index, role, culled, caption, Children(id, children)));
    }

    private static bool IsLeaf(AccessibleRole role) => role is AccessibleRole.Button or AccessibleRole.Entry or AccessibleRole.Label
        or AccessibleRole.Heading or AccessibleRole.Image or AccessibleRole.ListItem;

    /// <summary>What a widget is read as: its own role, else by its kind and place.</summary>
    public static AccessibleRole RoleOf(Widget w)
    {
        if (w.Role != AccessibleRole.Auto) return w.Role;
        return w switch
        {
            InputField => AccessibleRole.Entry,
            Button => AccessibleRole.Button,
            Label l => l.ShownText.Length > 0 ? AccessibleRole.Label : AccessibleRole.Hidden,
            LoadingOverlay => AccessibleRole.Busy,
            Image i => i.AccessibleName.Length > 0 ? AccessibleRole.Image : AccessibleRole.Hidden,
            _ when w.IsModalLayer || w.DialogId is not null => AccessibleRole.Dialog,
            Rows => AccessibleRole.List,
            _ when w.Parent is Rows => AccessibleRole.ListItem,
            _ => AccessibleRole.Group,
        };
    }

    private AccessibleNode NodeOf(Widget w, int id, int parent, int index, AccessibleRole role, bool culled, string? caption, int[] children)
    {
        ulong states = CommonStates(w, culled);
        string? text = null;
        int caret = 0;
        bool editable = false, secret = false;
        uint atspiRole;
        switch (role)
        {
            case AccessibleRole.Entry when w is InputField input:
                secret = input.IsSecret;
                atspiRole = secret ? AtSpi.Role.PasswordText : AtSpi.Role.Entry;
                text = input.DisplayText;
                caret = input.DisplayIndex(input.Caret);
                editable = !input.ReadOnly;
                states |= AtSpi.Bit(AtSpi.State.Focusable) | AtSpi.Bit(AtSpi.State.SingleLine)
                    | AtSpi.Bit(input.ReadOnly ? AtSpi.State.ReadOnly : AtSpi.State.Editable);
                if (!secret) states |= AtSpi.Bit(AtSpi.State.SelectableText);
                if (input.Refused) states |= AtSpi.Bit(AtSpi.State.InvalidEntry);
                break;
            case AccessibleRole.Button:
                atspiRole = AtSpi.Role.PushButton;
                states |= AtSpi.Bit(AtSpi.State.Focusable);
                if (w is Button { IsDefault: true }) states |= AtSpi.Bit(AtSpi.State.IsDefault);
                break;
            case AccessibleRole.Label or AccessibleRole.Heading:
                atspiRole = role == AccessibleRole.Heading ? AtSpi.Role.Heading : AtSpi.Role.Label;
                text = w.AccessibleName;
                break;
            case AccessibleRole.Image: atspiRole = AtSpi.Role.Image; break;
            case AccessibleRole.List: atspiRole = AtSpi.Role.List; break;
            case AccessibleRole.ListItem: atspiRole = AtSpi.Role.ListItem; break;
            case AccessibleRole.Dialog or AccessibleRole.Alert:
                atspiRole = role == AccessibleRole.Alert ? AtSpi.Role.Alert : AtSpi.Role.Dialog;
                states |= AtSpi.Bit(AtSpi.State.Modal);
                break;
            case AccessibleRole.Notification: atspiRole = AtSpi.Role.Notification; break;
            case AccessibleRole.Busy:
                atspiRole = AtSpi.Role.Panel;
                states |= AtSpi.Bit(AtSpi.State.Busy);
                break;
            default: atspiRole = AtSpi.Role.Panel; break;
        }
        string name = role switch
        {
            AccessibleRole.ListItem => RowName(w),
            AccessibleRole.Entry when !w.NamedForReaders && caption is { Length: > 0 } => caption,
            _ => w.AccessibleName,
        };
        // A dialog whose title is left empty is named by the heading it shows instead.
        if (name.Length == 0 && role is AccessibleRole.Dialog or AccessibleRole.Alert)
            name = children.Select(c => _nodes[c]).FirstOrDefault(c => c.Role == AtSpi.Role.Heading && c.Name.Length > 0)?.Name ?? "";
        return new AccessibleNode
        {
            Id = id, Parent = parent, IndexInParent = index, Children = children, Role = atspiRole, Name = name, Text = text, Caret = caret, States = states,
            Rect = w.ScreenRect, Editable = editable, Secret = secret, Widget = w,
            Pressable = role is AccessibleRole.Button or AccessibleRole.ListItem,
        };
    }

    // What every object's states start from: shown or scrolled away, enabled, focused.
    private ulong CommonStates(Widget w, bool culled)
    {
        ulong states = AtSpi.Bit(AtSpi.State.Visible);
        if (!culled && !_host.Paused) states |= AtSpi.Bit(AtSpi.State.Showing);
        if (w is not Button { Interactable: false }) states |= AtSpi.Bit(AtSpi.State.Enabled) | AtSpi.Bit(AtSpi.State.Sensitive);
        if (_host.Input.Focused == w) states |= AtSpi.Bit(AtSpi.State.Focused);
        return states;
    }

    // A row is read whole: its own name where its list gives one, else its texts in reading order.
    private static string RowName(Widget row)
    {
        if (row.AccessibleName is { Length: > 0 } name) return name;
        return string.Join(", ", row.SelfAndDescendants().OfType<Label>().Where(l => l.Active && l.ShownText.Length > 0).Select(l => l.ShownText));
    }
}
