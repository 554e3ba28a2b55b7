using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

/// <summary>
/// Answers a screen reader's calls on the application's objects. Everything read comes from the snapshot the
/// frame loop published last, on the bus's thread, without waiting for a frame; what changes something is
/// answered first and done by <see cref="IAccessibleActions"/> on the window's thread.
/// </summary>
internal sealed class AtSpiObjects : IPathMethodHandler
{
    private readonly AccessibilityBridge _bridge;

    public AtSpiObjects(AccessibilityBridge bridge) { _bridge = bridge; }

    public string Path => "/org/a11y/atspi/accessible";
    public bool HandlesChildPaths => true;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        var snapshot = _bridge.Snapshot;
        int id = AccessibleNode.IdOf(request.PathAsString ?? "");
        if (snapshot?[id] is not { } node)
        {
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
            if (!context.ReplySent && !context.NoReplyExpected) context.ReplyError("org.freedesktop.DBus.Error.Failed", e.Message);
        }
        return default;
    }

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
                var w = context.CreateReplyWriter("(so)");
                try
                {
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
            case "GetIndexInParent": ReplyInt(context, node.Parent < 0 ? -1 : node.IndexInParent); return true;
            case "GetRelationSet":
            {
                using var w = context.CreateReplyWriter("a(ua(so))");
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
                if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                return true;
            default: return false;
        }
    }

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
                var (_, _, width, height) = Extents(snapshot, node, 1);
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(width); w.WriteInt32(height);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "Contains":
            {
                int px = r.ReadInt32(), py = r.ReadInt32();
                var (x, y, width, height) = Extents(snapshot, node, r.ReadUInt32());
                ReplyBool(context, px >= x && py >= y && px < x + width && py < y + height);
                return true;
            }
            case "GetAccessibleAtPoint":
            {
                int px = r.ReadInt32(), py = r.ReadInt32();
                uint coords = r.ReadUInt32();
                int found = DeepestAt(snapshot, node, px, py, coords);
                var w = context.CreateReplyWriter("(so)");
                try
                {
                    if (found >= 0) WriteReference(ref w, found); else WriteNull(ref w);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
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
                bool focusable = node.Has(AtSpi.State.Focusable) && node.Widget is not null;
                ReplyBool(context, focusable);
                if (focusable) _bridge.Actions.Focus(node.Widget!);
                return true;
            case "ScrollTo" or "ScrollToPoint":
                ReplyBool(context, node.Widget is not null);
                if (node.Widget is { } widget) _bridge.Actions.ScrollIntoView(widget);
                return true;
            case "SetExtents" or "SetPosition" or "SetSize": ReplyBool(context, false); return true;
            default: return false;
        }
    }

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
                bool ok = index == 0 && node.Has(AtSpi.State.Enabled) && node.Widget is not null;
                // The reply goes first; the press comes with the next frame, as a click would.
                ReplyBool(context, ok);
                if (ok) _bridge.Actions.Press(node.Widget!);
                return true;
            }
            default: return false;
        }
    }

    private static bool Text(MethodContext context, AccessibleNode node, string member)
    {
        string text = node.Text!;
        var r = context.Request.GetBodyReader();
        switch (member)
        {
            case "GetText":
            {
                int start = r.ReadInt32(), end = r.ReadInt32();
                ReplyString(context, TextOffsets.Slice(text, start, end));
                return true;
            }
            case "GetCharacterAtOffset":
            {
                int offset = r.ReadInt32();
                string c = TextOffsets.Slice(text, offset, offset + 1);
                ReplyInt(context, c.Length == 0 ? 0 : char.ConvertToUtf32(c, 0));
                return true;
            }
            case "GetStringAtOffset":
            {
                int offset = r.ReadInt32();
                uint granularity = r.ReadUInt32();
                // Characters one by one; words, sentences, lines and paragraphs are the one-line text whole.
                ReplyRange(context, text, offset, granularity == 0);
                return true;
            }
            case "GetTextAtOffset" or "GetTextBeforeOffset" or "GetTextAfterOffset":
            {
                int offset = r.ReadInt32();
                uint boundary = r.ReadUInt32();
                if (member == "GetTextBeforeOffset") offset--;
                else if (member == "GetTextAfterOffset") offset++;
                bool inRange = boundary == 0 ? offset >= 0 && offset < TextOffsets.Count(text) : member == "GetTextAtOffset";
                if (!inRange)
                {
                    using var w = context.CreateReplyWriter("sii");
                    w.WriteString(""); w.WriteInt32(0); w.WriteInt32(0);
                    context.Reply(w.CreateMessage());
                }
                else ReplyRange(context, text, offset, boundary == 0);
                return true;
            }
            case "GetNSelections": ReplyInt(context, 0); return true;
            case "GetSelection":
            {
                using var w = context.CreateReplyWriter("ii");
                w.WriteInt32(0); w.WriteInt32(0);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "AddSelection" or "RemoveSelection" or "SetSelection" or "SetCaretOffset": ReplyBool(context, false); return true;
            case "GetAttributes" or "GetAttributeRun":
            {
                int offset = r.ReadInt32();
                using var w = context.CreateReplyWriter("a{ss}ii");
                w.WriteDictionaryEnd(w.WriteDictionaryStart());
                w.WriteInt32(0); w.WriteInt32(TextOffsets.Count(text));
                _ = offset;
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetDefaultAttributes" or "GetDefaultAttributeSet":
            {
                using var w = context.CreateReplyWriter("a{ss}");
                w.WriteDictionaryEnd(w.WriteDictionaryStart());
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetAttributeValue": ReplyString(context, ""); return true;
            case "GetCharacterExtents" or "GetRangeExtents":
            {
                using var w = context.CreateReplyWriter("iiii");
                w.WriteInt32(0); w.WriteInt32(0); w.WriteInt32(0); w.WriteInt32(0);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetOffsetAtPoint": ReplyInt(context, -1); return true;
            default: return false;
        }
    }

    private bool EditableText(MethodContext context, AccessibleNode node, string member)
    {
        var r = context.Request.GetBodyReader();
        var input = node.Widget as Tilvo.Toolkit.Widgets.InputField;
        switch (member)
        {
            case "SetTextContents":
            {
                string text = r.ReadString();
                ReplyBool(context, input is not null);
                if (input is not null) _bridge.Actions.SetText(input, text);
                return true;
            }
            case "InsertText":
            {
                int position = r.ReadInt32();
                string text = r.ReadString();
                int length = r.ReadInt32();
                if (length >= 0) text = TextOffsets.Slice(text, 0, length);
                ReplyBool(context, input is not null);
                if (input is not null) _bridge.Actions.Insert(input, position, text);
                return true;
            }
            case "DeleteText":
            {
                int start = r.ReadInt32(), end = r.ReadInt32();
                ReplyBool(context, input is not null);
                if (input is not null) _bridge.Actions.Delete(input, start, end);
                return true;
            }
            case "CopyText":
            {
                int start = r.ReadInt32(), end = r.ReadInt32();
                // A password or a PIN never leaves its input.
                if (input is not null && !node.Secret) _bridge.Actions.Copy(input, start, end, cut: false);
                if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                return true;
            }
            case "CutText":
            {
                int start = r.ReadInt32(), end = r.ReadInt32();
                bool ok = input is not null && !node.Secret;
                ReplyBool(context, ok);
                if (ok) _bridge.Actions.Copy(input!, start, end, cut: true);
                return true;
            }
            case "PasteText": ReplyBool(context, false); return true;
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

    private bool Properties(MethodContext context, AccessibleSnapshot snapshot, AccessibleNode node, string member)
    {
        var r = context.Request.GetBodyReader();
        switch (member)
        {
            case "Get":
            {
                string iface = r.ReadString(), name = r.ReadString();
                var w = context.CreateReplyWriter("v");
                try
                {
                    if (!WriteProperty(ref w, snapshot, node, iface, name))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {name} on {iface}");
                        return true;
                    }
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            case "GetAll":
            {
                string iface = r.ReadString();
                var w = context.CreateReplyWriter("a{sv}");
                try
                {
                    var dict = w.WriteDictionaryStart();
                    foreach (string name in PropertyNames(iface))
                    {
                        w.WriteDictionaryEntryStart();
                        w.WriteString(name);
                        WriteProperty(ref w, snapshot, node, iface, name);
                    }
                    w.WriteDictionaryEnd(dict);
                    context.Reply(w.CreateMessage());
                }
                finally { w.Dispose(); }
                return true;
            }
            case "Set":
            {
                string iface = r.ReadString(), name = r.ReadString();
                // The registry gives the application its id this way once it is embedded.
                if (iface == AtSpi.Application && name == "Id" && node.Id == AccessibleNode.RootId)
                {
                    var value = r.ReadVariantValue();
                    _bridge.ApplicationId = value.GetInt32();
                    if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                }
                else context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{name} cannot be set");
                return true;
            }
            default: return false;
        }
    }

    private static string[] PropertyNames(string iface) => iface switch
    {
        AtSpi.Accessible => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        AtSpi.Application => ["ToolkitName", "Version", "ToolkitVersion", "AtspiVersion", "InterfaceVersion", "Id"],
        AtSpi.Action => ["NActions"],
        AtSpi.Text => ["CharacterCount", "CaretOffset"],
        AtSpi.Image => ["ImageDescription", "ImageLocale"],
        _ => [],
    };

    private bool WriteProperty(ref MessageWriter w, AccessibleSnapshot snapshot, AccessibleNode node, string iface, string name)
    {
        switch (iface, name)
        {
            case (AtSpi.Accessible, "Name"): w.WriteVariantString(node.Name); return true;
            case (AtSpi.Accessible, "Description" or "HelpText"): w.WriteVariantString(""); return true;
            case (AtSpi.Accessible, "Locale"): w.WriteVariantString(snapshot.Locale); return true;
            case (AtSpi.Accessible, "AccessibleId"): w.WriteVariantString(node.Widget?.Name ?? ""); return true;
            case (AtSpi.Accessible, "ChildCount"): w.WriteVariantInt32(node.Children.Length); return true;
            case (AtSpi.Accessible, "Parent"):
                w.WriteSignature("(so)");
                if (node.Id == AccessibleNode.RootId) WriteDesktop(ref w);
                else WriteReference(ref w, node.Parent);
                return true;
            case (_, "version"): w.WriteVariantUInt32(1); return true;
            case (AtSpi.Application, "ToolkitName"): w.WriteVariantString(AccessibilityBridge.ToolkitName); return true;
            case (AtSpi.Application, "Version" or "ToolkitVersion"): w.WriteVariantString(_bridge.Version); return true;
            case (AtSpi.Application, "AtspiVersion"): w.WriteVariantString("2.1"); return true;
            case (AtSpi.Application, "InterfaceVersion"): w.WriteVariantUInt32(1); return true;
            case (AtSpi.Application, "Id"): w.WriteVariantInt32(_bridge.ApplicationId); return true;
            case (AtSpi.Action, "NActions") when node.Pressable: w.WriteVariantInt32(1); return true;
            case (AtSpi.Text, "CharacterCount") when node.Text is not null: w.WriteVariantInt32(TextOffsets.Count(node.Text)); return true;
            case (AtSpi.Text, "CaretOffset") when node.Text is not null: w.WriteVariantInt32(node.Caret); return true;
            case (AtSpi.Image, "ImageDescription"): w.WriteVariantString(node.Name); return true;
            case (AtSpi.Image, "ImageLocale"): w.WriteVariantString(snapshot.Locale); return true;
            default: return false;
        }
    }

    private static (int X, int Y, int W, int H) Extents(AccessibleSnapshot snapshot, AccessibleNode node, uint coords)
    {
        var r = node.Rect;
        // 0: the screen, 1: the window, 2: the parent.
        float dx = coords == 0 ? snapshot.WindowOrigin.X : 0, dy = coords == 0 ? snapshot.WindowOrigin.Y : 0;
        if (coords == 2 && snapshot[node.Parent] is { } parent) { dx = -parent.Rect.X; dy = -parent.Rect.Y; }
        return ((int)MathF.Round(r.X + dx), (int)MathF.Round(r.Y + dy), (int)MathF.Round(r.W), (int)MathF.Round(r.H));
    }

    // The last (topmost) child under the point, going down as far as one is.
    private static int DeepestAt(AccessibleSnapshot snapshot, AccessibleNode node, int x, int y, uint coords)
    {
        int found = -1;
        var at = node;
        while (true)
        {
            AccessibleNode? hit = null;
            for (int i = at.Children.Length - 1; i >= 0 && hit is null; i--)
            {
                if (snapshot[at.Children[i]] is not { } child || !child.Has(AtSpi.State.Showing)) continue;
                var (cx, cy, cw, ch) = Extents(snapshot, child, coords == 2 ? 1 : coords);
                if (x >= cx && y >= cy && x < cx + cw && y < cy + ch) hit = child;
            }
            if (hit is null) return found;
            found = hit.Id;
            at = hit;
        }
    }

    private void WriteReference(ref MessageWriter w, int id)
    {
        w.WriteStructureStart();
        w.WriteString(_bridge.UniqueName);
        w.WriteObjectPath(AccessibleNode.PathOf(id));
    }

    private void WriteDesktop(ref MessageWriter w)
    {
        var (bus, path) = _bridge.Desktop;
        w.WriteStructureStart();
        w.WriteString(bus);
        w.WriteObjectPath(path);
    }

    private static void WriteNull(ref MessageWriter w)
    {
        w.WriteStructureStart();
        w.WriteString("");
        w.WriteObjectPath(AtSpi.NullPath);
    }

    internal static void WriteStates(ref MessageWriter w, ulong states) =>
        w.WriteArray(new[] { (uint)states, (uint)(states >> 32) });

    private static void ReplyRange(MethodContext context, string text, int offset, bool oneCharacter)
    {
        int count = TextOffsets.Count(text);
        int start = oneCharacter ? Math.Clamp(offset, 0, count) : 0;
        int end = oneCharacter ? Math.Min(start + 1, count) : count;
        using var w = context.CreateReplyWriter("sii");
        w.WriteString(TextOffsets.Slice(text, start, end));
        w.WriteInt32(start);
        w.WriteInt32(end);
        context.Reply(w.CreateMessage());
    }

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
        if (context.NoReplyExpected) return;
        using var w = context.CreateReplyWriter("b");
        w.WriteBool(value);
        context.Reply(w.CreateMessage());
    }
}
