/*
 * Answers questions about where objects are, from the rectangles stored in the snapshot, and
 * passes focus and scroll requests on to the bridge's actions. Component and Image each take a
 * member name, send the reply themselves and return true; false means the member is unknown and
 * nothing was sent. Both get their numbers from Extents, which turns a node's rectangle into the
 * coordinates the caller asked for. DeepestAt uses the same conversion to walk down the tree to
 * the object under a point.
 */
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

// Where an object is on the screen, what lies at a point, and a picture's extents.
internal sealed partial class AtSpiObjects
{
    private bool Component(MethodContext context, AccessibleSnapshot snapshot, AccessibleNode node, string member)
    {
        var r = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetExtents":
            {
                var (x, y, width, height) = Extents(snapshot, node, r.ReadUInt32());
                using var w = context.CreateReplyWriter("(iiii)");
                w.WriteStructureStart();
                w.WriteInt32(x); w.WriteInt32(y); w.WriteInt32(width); w.WriteInt32(height);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetPosition":
            {
                var (x, y, _, _) = Extents(snapshot, node, r.ReadUInt32());
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(x); w.WriteInt32(y);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetSize":
            {
                // The call carries no coordinate type, and the size is the same under each of
                // them, so 1 is passed merely to satisfy Extents.
                var (_, _, width, height) = Extents(snapshot, node, 1);
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(width); w.WriteInt32(height);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "Contains":
            {
                // The arguments must be read in wire order: x, y, then the coordinate type.
                int px = r.ReadInt32(), py = r.ReadInt32();
                var (x, y, width, height) = Extents(snapshot, node, r.ReadUInt32());
                // The right and bottom edges lie outside: with x 10 and width 5, points 10 to 14
                // are in and 15 is not. Neighbours that touch therefore never both claim a point.
                ReplyBool(context, px >= x && py >= y && px < x + width && py < y + height);
                return true;
            }
            case "GetAccessibleAtPoint":
            {
                int px = r.ReadInt32(), py = r.ReadInt32();
                uint coords = r.ReadUInt32();
                int found = DeepestAt(snapshot, node, px, py, coords);
                // Not a using variable, because C# does not let one be passed by ref to the
                // reference writers; the finally block disposes it instead.
                var w = context.CreateReplyWriter("(so)");
                try
                {
                    if (found >= 0) WriteReference(ref w, found); else WriteNull(ref w);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            // The frame is tested first, then Modal, which the snapshot builder sets on dialogs
            // and alerts; everything else gets 3.
            case "GetLayer": ReplyUInt(context, node.Id == AccessibleNode.FrameId ? 7u : node.Has(AtSpi.State.Modal) ? 6u : 3u); return true;
            case "GetMDIZOrder":
            {
                using var w = context.CreateReplyWriter("n");
                w.WriteInt16(0);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetAlpha":
            {
                using var w = context.CreateReplyWriter("d");
                w.WriteDouble(1);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GrabFocus":
                // The frame has the Focusable state but no widget, so both are checked and the
                // frame answers false.
                bool focusable = node.Has(AtSpi.State.Focusable) && node.Widget is not null;
                // The reply goes out before the action is requested, so true means the request was
                // accepted, not that focus has already moved.
                ReplyBool(context, focusable);
                if (focusable) _bridge.Actions.Focus(node.Widget!);
                return true;
            case "ScrollTo" or "ScrollToPoint":
                // Objects without a widget, the frame and the application, answer false and
                // nothing scrolls.
                ReplyBool(context, node.Widget is not null);
                if (node.Widget is { } widget) _bridge.Actions.ScrollIntoView(widget);
                return true;
            case "SetExtents" or "SetPosition" or "SetSize": ReplyBool(context, false); return true;
            default: return false;
        }
    }

    private static bool Image(MethodContext context, AccessibleSnapshot snapshot, AccessibleNode node, string member)
    {
        switch (member)
        {
            case "GetImageExtents":
            {
                var (x, y, width, height) = Extents(snapshot, node, context.Request.GetBodyReader().ReadUInt32());
                using var w = context.CreateReplyWriter("(iiii)");
                w.WriteStructureStart();
                w.WriteInt32(x); w.WriteInt32(y); w.WriteInt32(width); w.WriteInt32(height);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetImagePosition":
            {
                var (x, y, _, _) = Extents(snapshot, node, context.Request.GetBodyReader().ReadUInt32());
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(x); w.WriteInt32(y);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetImageSize":
            {
                var (_, _, width, height) = Extents(snapshot, node, 1);
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(width); w.WriteInt32(height);
                context.Reply(w.CreateMessage());
                return true;
            }
            default: return false;
        }
    }

    /// <summary>
    /// Converts a node's rectangle to whole pixels in the requested coordinates. With the window at
    /// (100, 50), a parent at (8, 16) and a node at (10, 20), type 0 gives (110, 70), type 1 gives
    /// (10, 20) and type 2 gives (2, 4).
    /// </summary>
    private static (int X, int Y, int W, int H) Extents(AccessibleSnapshot snapshot, AccessibleNode node, uint coords)
    {
        var r = node.Rect;
        // 0: the screen, 1: the window, 2: the parent.
        float dx = coords == 0 ? snapshot.WindowOrigin.X : 0, dy = coords == 0 ? snapshot.WindowOrigin.Y : 0;
        // If the parent is not in the snapshot, as for the application itself, the offsets stay
        // zero and window coordinates are returned.
        if (coords == 2 && snapshot[node.Parent] is { } parent) { dx = -parent.Rect.X; dy = -parent.Rect.Y; }
        return ((int)MathF.Round(r.X + dx), (int)MathF.Round(r.Y + dy), (int)MathF.Round(r.W), (int)MathF.Round(r.H));
    }

    /// <summary>
    /// Goes down one level at a time and returns the id of the last child hit, or -1 when no child
    /// of the starting node is under the point. The starting node itself is not tested.
    /// </summary>
    private static int DeepestAt(AccessibleSnapshot snapshot, AccessibleNode node, int x, int y, uint coords)
    {
        int found = -1;
        var at = node;
        while (true)
        {
            AccessibleNode? hit = null;
            // Children are tried from last to first, so where siblings overlap the later one wins.
            // Only the winner's children are searched next, with no return to its siblings.
            for (int i = at.Children.Length - 1; i >= 0 && hit is null; i--)
            {
                if (snapshot[at.Children[i]] is not { } child || !child.Has(AtSpi.State.Showing)) continue;
                // Under type 2 each level would be measured from a different parent, so window
                // coordinates serve for the whole walk.
                var (cx, cy, cw, ch) = Extents(snapshot, child, coords == 2 ? 1 : coords);
                if (x >= cx && y >= cy && x < cx + cw && y < cy + ch) hit = child;
            }
            if (hit is null) return found;
            found = hit.Id;
            at = hit;
        }
    }
}
