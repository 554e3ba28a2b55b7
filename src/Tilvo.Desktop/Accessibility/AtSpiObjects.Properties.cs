/*
 * Serves the standard D-Bus properties interface for every object in the tree. Get and GetAll both
 * go through WriteProperty, which picks the value by interface and property name; GetAll takes its
 * list of names from PropertyNames. Values come from the node, the snapshot or the bridge. Set
 * accepts just the application's Id, which is stored on the bridge and read back through the same
 * property.
 */
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

// The objects' properties, read from the snapshot; only the registry's application id is ever set.
internal sealed partial class AtSpiObjects
{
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
                    // A false result means nothing was written, so the unfinished reply is dropped
                    // and an error sent instead. This also covers properties an object lacks, such
                    // as NActions on a label, which cannot be pressed.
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
                    // An interface without listed names yields an empty dictionary rather than an
                    // error.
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
                    // The value arrives as a variant and must hold a 32-bit signed integer, the
                    // type that Id is also written back as.
                    var value = r.ReadVariantValue();
                    _bridge.ApplicationId = value.GetInt32();
                    // The empty reply only confirms the call, so it is left out when the caller
                    // set the no-reply flag.
                    if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                }
                else context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", $"{name} cannot be set");
                return true;
            }
            default: return false;
        }
    }

    /// <summary>
    /// Names the properties GetAll reports for an interface. GetAll writes each name before asking
    /// for its value, so a name added here needs a matching case in WriteProperty. The "version"
    /// property is not listed and is answered only when asked for through Get.
    /// </summary>
    private static string[] PropertyNames(string iface) => iface switch
    {
        AtSpi.Accessible => ["Name", "Description", "Parent", "ChildCount", "Locale", "AccessibleId", "HelpText"],
        AtSpi.Application => ["ToolkitName", "Version", "ToolkitVersion", "AtspiVersion", "InterfaceVersion", "Id"],
        AtSpi.Action => ["NActions"],
        AtSpi.Text => ["CharacterCount", "CaretOffset"],
        AtSpi.Image => ["ImageDescription", "ImageLocale"],
        _ => [],
    };

    /// <summary>
    /// Writes one property as a variant and returns true, or returns false with the writer
    /// untouched. Cases with a when guard fall through to false if the node does not support the
    /// property.
    /// </summary>
    private bool WriteProperty(ref MessageWriter w, AccessibleSnapshot snapshot, AccessibleNode node, string iface, string name)
    {
        switch (iface, name)
        {
            case (AtSpi.Accessible, "Name"): w.WriteVariantString(node.Name); return true;
            case (AtSpi.Accessible, "Description" or "HelpText"): w.WriteVariantString(""); return true;
            case (AtSpi.Accessible, "Locale"): w.WriteVariantString(snapshot.Locale); return true;
            // The frame and the application have no widget and so give an empty id.
            case (AtSpi.Accessible, "AccessibleId"): w.WriteVariantString(node.Widget?.Name ?? ""); return true;
            case (AtSpi.Accessible, "ChildCount"): w.WriteVariantInt32(node.Children.Length); return true;
            case (AtSpi.Accessible, "Parent"):
                // A variant is a signature followed by its value. The reference is a structure, so
                // the signature is written by hand here and the structure after it.
                w.WriteSignature("(so)");
                // The application's parent is the desktop, outside this tree; its own Parent of -1
                // must not be turned into a reference.
                if (node.Id == AccessibleNode.RootId) WriteDesktop(ref w);
                else WriteReference(ref w, node.Parent);
                return true;
            // Matches on any interface. String patterns are case-sensitive, so this does not catch
            // the application's "Version" below.
            case (_, "version"): w.WriteVariantUInt32(1); return true;
            case (AtSpi.Application, "ToolkitName"): w.WriteVariantString(AccessibilityBridge.ToolkitName); return true;
            case (AtSpi.Application, "Version" or "ToolkitVersion"): w.WriteVariantString(_bridge.Version); return true;
            case (AtSpi.Application, "AtspiVersion"): w.WriteVariantString("2.1"); return true;
            case (AtSpi.Application, "InterfaceVersion"): w.WriteVariantUInt32(1); return true;
            case (AtSpi.Application, "Id"): w.WriteVariantInt32(_bridge.ApplicationId); return true;
            case (AtSpi.Action, "NActions") when node.Pressable: w.WriteVariantInt32(1); return true;
            // Counted with TextOffsets, as in the text calls, so the count agrees with the offsets
            // those calls accept and return.
            case (AtSpi.Text, "CharacterCount") when node.Text is not null: w.WriteVariantInt32(TextOffsets.Count(node.Text)); return true;
            case (AtSpi.Text, "CaretOffset") when node.Text is not null: w.WriteVariantInt32(node.Caret); return true;
            case (AtSpi.Image, "ImageDescription"): w.WriteVariantString(node.Name); return true;
            case (AtSpi.Image, "ImageLocale"): w.WriteVariantString(snapshot.Locale); return true;
            default: return false;
        }
    }
}
