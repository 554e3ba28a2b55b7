/*
 * Lets a reader query the text of labels, headings and inputs, and change the text of inputs. Text
 * answers straight from the string in the node, using TextOffsets to count and cut it, so it needs
 * no access to the widget. EditableText needs the live input field: it replies first and then
 * hands the edit to the bridge's actions, so a reply of true means accepted, not finished. Both
 * return false, with nothing sent, for a member they do not know.
 */
using Tmds.DBus.Protocol;

namespace Tilvo.Desktop.Accessibility;

// The text of labels and inputs, read in characters, and inputs edited as typing would.
internal sealed partial class AtSpiObjects
{
    /// <summary>
    /// The node must have text, which the snapshot builder gives to entries, labels and headings
    /// alone; the null check is the caller's duty.
    /// </summary>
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
                // One character may take two UTF-16 units, which ConvertToUtf32 joins into one
                // code point: "A" gives 65, and an emoji gives a single number above 65535. An
                // empty slice gives 0, as the conversion would throw on it.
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
                // Before and after are turned into a plain lookup at the neighbouring offset. In
                // "abc", the character before offset 1 is "a" with range 0 to 1.
                if (member == "GetTextBeforeOffset") offset--;
                else if (member == "GetTextAfterOffset") offset++;
                // For characters the shifted offset must lie inside the text, so after offset 2 in
                // "abc" there is nothing. For larger units the whole text is the only piece, so
                // nothing comes before or after it and only GetTextAtOffset finds it.
                bool inRange = boundary == 0 ? offset >= 0 && offset < TextOffsets.Count(text) : member == "GetTextAtOffset";
                if (!inRange)
                {
                    using var w = context.CreateReplyWriter("sii");
                    // Nothing found is reported as an empty string with range 0 to 0, not as an
                    // error.
                    w.WriteString(""); w.WriteInt32(0); w.WriteInt32(0);
                    context.Reply(w.CreateMessage());
                }
                else ReplyRange(context, text, offset, boundary == 0);
                return true;
            }
            // Selections are not reported: the count is 0, GetSelection gives an empty range, and
            // requests to change the selection or the caret are answered with false.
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
                // The text has no attributes: one run over all of it.
                using var w = context.CreateReplyWriter("a{ss}ii");
                // Ending the dictionary right after starting it writes an empty one, which the
                // signature still requires.
                w.WriteDictionaryEnd(w.WriteDictionaryStart());
                w.WriteInt32(0); w.WriteInt32(TextOffsets.Count(text));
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
                // No rectangle is worked out for single characters, so these members answer with
                // zeros, and GetOffsetAtPoint below with -1 for no character.
                w.WriteInt32(0); w.WriteInt32(0); w.WriteInt32(0); w.WriteInt32(0);
                context.Reply(w.CreateMessage());
                return true;
            }
            case "GetOffsetAtPoint": ReplyInt(context, -1); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Handles edits for a node whose widget is an input field. For any other node the edits do
    /// nothing, and the members that return a result answer false.
    /// </summary>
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
                // The length counts characters from the start of the text: "abcdef" with length 3
                // inserts "abc". A negative length inserts the text whole.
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
                // CopyText has no result, so the caller gets the same empty reply whether or not
                // anything was copied.
                if (!context.NoReplyExpected) context.Reply(context.CreateReplyWriter(null).CreateMessage());
                return true;
            }
            case "CutText":
            {
                int start = r.ReadInt32(), end = r.ReadInt32();
                // Cutting would put the text on the clipboard just as copying does, so secret
                // inputs are refused here too, and this time the caller is told.
                bool ok = input is not null && !node.Secret;
                ReplyBool(context, ok);
                if (ok) _bridge.Actions.Copy(input!, start, end, cut: true);
                return true;
            }
            case "PasteText": ReplyBool(context, false); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Replies with a piece of text and its start and end, either one character or the whole text.
    /// For "Send" and offset 1 that is "e", 1, 2 or "Send", 0, 4.
    /// </summary>
    private static void ReplyRange(MethodContext context, string text, int offset, bool oneCharacter)
    {
        int count = TextOffsets.Count(text);
        // The offset is clamped, so one past the end gives an empty piece: offset 9 in "Send"
        // becomes 4, and the end is held at 4 as well. A negative offset gives the first
        // character.
        int start = oneCharacter ? Math.Clamp(offset, 0, count) : 0;
        int end = oneCharacter ? Math.Min(start + 1, count) : count;
        using var w = context.CreateReplyWriter("sii");
        w.WriteString(TextOffsets.Slice(text, start, end));
        w.WriteInt32(start);
        w.WriteInt32(end);
        context.Reply(w.CreateMessage());
    }
}
