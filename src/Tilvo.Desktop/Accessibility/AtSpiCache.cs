/*
 * Answers GetItems on the cache path by writing every node of the bridge's current snapshot into
 * one reply, so a reader need not ask object by object. Any other interface or member gets an
 * unknown-method error. Each entry's fields must be written in the order of the reply signature,
 * since D-Bus data carries no field names.
 */
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

/// <summary>The application's cache object: every object of the published tree at once, for a reader that fills its cache so.</summary>
internal sealed class AtSpiCache : IPathMethodHandler
{
    private readonly AccessibilityBridge _bridge;

    public AtSpiCache(AccessibilityBridge bridge) { _bridge = bridge; }

    public string Path => AtSpi.CachePath;
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.Request.InterfaceAsString != AtSpi.Cache || context.Request.MemberAsString != "GetItems")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        // Read once into a local, so the whole reply describes one tree even if the bridge
        // publishes another meanwhile. With no snapshot yet the reply is an empty array.
        var snapshot = _bridge.Snapshot;
        var w = context.CreateReplyWriter("a((so)(so)(so)iiassusau)");
        try
        {
            var array = w.WriteArrayStart(DBusType.Struct);
            if (snapshot is not null)
                foreach (var node in snapshot.Nodes.Values)
                {
                    w.WriteStructureStart();
                    Reference(ref w, node.Id);
                    Reference(ref w, AccessibleNode.RootId);
                    if (node.Id == AccessibleNode.RootId)
                    {
                        // The application's Parent is -1, which is no object of this tree, so its
                        // parent is given as the desktop object on its own bus name.
                        w.WriteStructureStart();
                        w.WriteString(_bridge.Desktop.Bus);
                        w.WriteObjectPath(_bridge.Desktop.Path);
                    }
                    else Reference(ref w, node.Parent);
                    w.WriteInt32(node.Parent < 0 ? -1 : node.IndexInParent);
                    w.WriteInt32(node.Children.Length);
                    w.WriteArray(node.Interfaces());
                    w.WriteString(node.Name);
                    w.WriteUInt32(node.Role);
                    w.WriteString("");
                    AtSpiObjects.WriteStates(ref w, node.States);
                }
            w.WriteArrayEnd(array);
            context.Reply(w.CreateMessage());
        }
        finally { w.Dispose(); }
        return default;
    }

    /// <summary>
    /// The writer is passed by ref so that the caller's own position advances.
    /// </summary>
    private void Reference(ref MessageWriter w, int id)
    {
        w.WriteStructureStart();
        w.WriteString(_bridge.UniqueName);
        w.WriteObjectPath(AccessibleNode.PathOf(id));
    }
}
