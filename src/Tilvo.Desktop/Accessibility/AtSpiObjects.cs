/*
 * Serves AT-SPI method calls for the accessibility tree under one D-Bus path. HandleMethodAsync
 * turns the request path into a node id, looks it up in the bridge's current snapshot and passes
 * the call to Handle, which picks a method by interface; that method picks by member name and
 * writes the reply. A false result from any of them means nothing was answered, and
 * HandleMethodAsync then reports an unknown method. The class keeps no state but the bridge, which
 * supplies the snapshot, the bus names and the actions. The small Write and Reply helpers fix the
 * wire shapes that the interface methods share.
 */
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

/// <summary>
/// Answers a screen reader's calls on the application's objects. Everything read comes from the snapshot the
/// frame loop published last, on the bus's thread, without waiting for a frame; what changes something is
/// answered first and done by <see cref="IAccessibleActions"/> on the window's thread.
/// </summary>
internal sealed partial class AtSpiObjects : IPathMethodHandler
{
    private readonly AccessibilityBridge _bridge;

    public AtSpiObjects(AccessibilityBridge bridge) { _bridge = bridge; }

    public string Path => "/org/a11y/atspi/accessible";
    /// <summary>
    /// One handler serves the whole tree: with child paths included, calls for every node arrive
    /// here and the node is told apart by its path alone.
    /// </summary>
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Any caller other than the registry counts as a reader. While the registry's name is
        // still unknown nobody is counted, since the two could not be told apart. This runs before
        // the lookup, so a call for a vanished node counts too.
        if (_bridge.RegistryName is { } registry && request.SenderAsString != registry) _bridge.ReaderSeen = true;
        // Taken once and handed down, so one call is answered from one snapshot even if a newer
        // one is published meanwhile.
        var snapshot = _bridge.Snapshot;
        int id = AccessibleNode.IdOf(request.PathAsString ?? "");
        if (snapshot?[id] is not { } node)
        {
            // A reader may hold a path from an older snapshot, so a missing node is an ordinary
            // answer, as is a call that comes before the first snapshot.
            if (!context.NoReplyExpected)
                context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "no such object: it is gone from the window");
            return default;
        }
        try
        {
            if (!Handle(context, snapshot, node) && !context.NoReplyExpected) context.ReplyUnknownMethodError();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Turns a failure, such as an argument that cannot be read, into an error reply
            // instead of letting it reach the bus connection. ReplySent matters for DoAction,
            // which replies before it presses: if the press throws, a second reply must not
            // follow.
            if (!context.ReplySent && !context.NoReplyExpected) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
        }
        // The work above is synchronous, so the task returned is already complete.
        return default;
    }

    /// <summary>
    /// Returns false when the node does not offer the interface or the member is not known. The
    /// guards make an interface exist only on fitting nodes: Action on a node that is not pressable
    /// falls to the default and is answered as an unknown method. Clients learn what to call from
    /// GetInterfaces, so keep these guards in step with node.Interfaces().
    /// </summary>
    private bool Handle(MethodContext context, AccessibleSnapshot snapshot, AccessibleNode node)
    {
        string member = context.Request.MemberAsString ?? "";
        switch (context.Request.InterfaceAsString)
        {
            case AtSpi.Properties: return Properties(context, snapshot, node, member);
            case AtSpi.Accessible: return Accessible(context, snapshot, node, member);
            case AtSpi.Application when node.Id == AccessibleNode.RootId: return Application(context, snapshot, member);
            case AtSpi.Component: return Component(context, snapshot, node, member);
            case AtSpi.Action when node.Pressable: return Action(context, node, member);
            case AtSpi.Text when node.Text is not null: return Text(context, node, member);
            case AtSpi.EditableText when node.Editable: return EditableText(context, node, member);
            case AtSpi.Image when node.Role == AtSpi.Role.Image: return Image(context, snapshot, node, member);
            default: return false;
        }
    }

    private bool Accessible(MethodContext context, AccessibleSnapshot snapshot, AccessibleNode node, string member)
    {
        switch (member)
        {
            case "GetChildAtIndex":
            {
                int index = context.Request.GetBodyReader().ReadInt32();
                // Not a using variable, because C# does not let one be passed by ref and
                // WriteReference needs that; the finally block disposes it instead. The other
                // replies written through ref helpers do the same.
                var w = context.CreateReplyWriter("(so)");
                try
                {
                    // An index out of range, negative ones included, gives the null reference and
                    // not an error. With three children, 2 is the last valid index and 3 gives
                    // null.
                    if (index >= 0 && index < node.Children.Length) WriteReference(ref w, node.Children[index]);
                    else WriteNull(ref w);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            case "GetChildren":
            {
                var w = context.CreateReplyWriter("a(so)");
                try
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    foreach (int child in node.Children) WriteReference(ref w, child);
                    w.WriteArrayEnd(array);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            // A negative Parent marks a node without one, which answers -1.
            case "GetIndexInParent": ReplyInt(context, node.Parent < 0 ? -1 : node.IndexInParent); return true;
            case "GetRelationSet":
            {
                using var w = context.CreateReplyWriter("a(ua(so))");
                // Starts and ends the array at once: every node reports an empty relation set, yet
                // the reply keeps its full signature.
                w.WriteArrayEnd(w.WriteArrayStart(DBusType.Struct));
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetRole": ReplyUInt(context, node.Role); return true;
            case "GetRoleName" or "GetLocalizedRoleName": ReplyString(context, AtSpi.RoleName(node.Role)); return true;
            case "GetState":
            {
                var w = context.CreateReplyWriter("au");
                try
                {
                    WriteStates(ref w, node.States);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            case "GetAttributes":
            {
                using var w = context.CreateReplyWriter("a{ss}");
                var dict = w.WriteDictionaryStart();
                // Only the root carries an attribute; other nodes answer with an empty dictionary.
                if (node.Id == AccessibleNode.RootId)
                {
                    w.WriteDictionaryEntryStart();
                    w.WriteString("toolkit");
                    w.WriteString(AccessibilityBridge.ToolkitName);
                }
                w.WriteDictionaryEnd(dict);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetApplication":
            {
                var w = context.CreateReplyWriter("(so)");
                try
                {
                    // Whichever node is asked, the application is the root node.
                    WriteReference(ref w, AccessibleNode.RootId);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            case "GetInterfaces":
            {
                using var w = context.CreateReplyWriter("as");
                w.WriteArray(node.Interfaces());
                context.Reply(w.CreateMessage());
                return true;
            }
            default: return false;
        }
    }

    private bool Application(MethodContext context, AccessibleSnapshot snapshot, string member)
    {
        switch (member)
        {
            case "GetLocale": ReplyString(context, snapshot.Locale); return true;
            case "GetApplicationBusAddress": ReplyString(context, ""); return true;
            case "RegisterEventListener" or "DeregisterEventListener":
                // Listeners are acknowledged with an empty body and not recorded here.
                if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// A pressable node has exactly one action, "click", at index 0. The name, description and key
    /// binding calls do not read the index they are given, so they answer alike for any index.
    /// </summary>
    private bool Action(MethodContext context, AccessibleNode node, string member)
    {
        switch (member)
        {
            case "GetName" or "GetLocalizedName": ReplyString(context, "click"); return true;
            case "GetDescription": ReplyString(context, ""); return true;
            case "GetKeyBinding": ReplyString(context, ""); return true;
            case "GetActions":
            {
                using var w = context.CreateReplyWriter("a(sss)");
                var array = w.WriteArrayStart(DBusType.Struct);
                w.WriteStructureStart();
                w.WriteString("click"); w.WriteString(""); w.WriteString("");
                w.WriteArrayEnd(array);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "DoAction":
            {
                int index = context.Request.GetBodyReader().ReadInt32();
                // The answer tells whether the press will be passed on, not whether it had an
                // effect. A disabled node, or one without a widget, answers false and nothing is
                // pressed.
                bool ok = index == 0 && node.Has(AtSpi.State.Enabled) && node.Widget is not null;
                // The reply goes first; the press comes with the next frame, as a click would.
                ReplyBool(context, ok);
                if (ok) _bridge.Actions.Press(node.Widget!);
                return true;
            }
            default: return false;
        }
    }

    // The last (topmost) child under the point, going down as far as one is.
    private void WriteReference(ref MessageWriter w, int id)
    {
        // Starting the structure aligns it to eight bytes, as D-Bus demands of each struct, so
        // this works both as a whole reply and as an element of an array. The reference pairs this
        // connection's bus name with the node's path.
        w.WriteStructureStart();
        w.WriteString(_bridge.UniqueName);
        w.WriteObjectPath(AccessibleNode.PathOf(id));
    }

    private void WriteDesktop(ref MessageWriter w)
    {
        // The desktop belongs to the bus name held in the bridge, so UniqueName, which
        // WriteReference uses, must not be put here.
        var (bus, path) = _bridge.Desktop;
        w.WriteStructureStart();
        w.WriteString(bus);
        w.WriteObjectPath(path);
    }

    private static void WriteNull(ref MessageWriter w)
    {
        w.WriteStructureStart();
        // D-Bus does not allow an empty object path, so "no object" is an empty bus name with the
        // agreed null path.
        w.WriteString("");
        w.WriteObjectPath(AtSpi.NullPath);
    }

    /// <summary>
    /// AT-SPI sends the 64 state flags as two 32-bit words, low word first. State 3 is bit 3 of the
    /// first word; state 33 is bit 1 of the second, as 33 - 32 = 1.
    /// </summary>
    internal static void WriteStates(ref MessageWriter w, ulong states) =>
        w.WriteArray(new[] { (uint)states, (uint)(states >> 32) });

    private static void ReplyString(MethodContext context, string value)
    {
        using var w = context.CreateReplyWriter("s");
        w.WriteString(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyInt(MethodContext context, int value)
    {
        using var w = context.CreateReplyWriter("i");
        w.WriteInt32(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyUInt(MethodContext context, uint value)
    {
        using var w = context.CreateReplyWriter("u");
        w.WriteUInt32(value);
        context.Reply(w.CreateMessage());
    }

    private static void ReplyBool(MethodContext context, bool value)
    {
        // Returns without writing when the caller wants no answer; DoAction still goes on to press
        // the widget.
        if (context.NoReplyExpected) return;
        using var w = context.CreateReplyWriter("b");
        w.WriteBool(value);
        context.Reply(w.CreateMessage());
    }
}
