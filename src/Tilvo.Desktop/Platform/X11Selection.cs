using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// Reads the X clipboard (the CLIPBOARD selection) on a connection of its own, so it can run away from the frame
/// loop: the program that owns the clipboard is asked which forms it offers, then for its picture (image/png)
/// and its text. That program is outside our control, so the read always ends: each answer has to come within
/// <see cref="AnswerLimit"/> and the whole read within <see cref="ReadLimit"/>, and a picture larger than
/// <see cref="CodeReader.MaxFileBytes"/> is refused by its announced size or as soon as its pieces exceed it.
/// </summary>
public static unsafe partial class X11Selection
{
    /// <summary>How long the owner may take over one answer; an owner that converts a big screenshot on request needs a moment.</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);
    /// <summary>How long the whole read may take, so an owner that trickles a picture piece by piece is given up on too.</summary>
    public static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(20);
    /// <summary>More text than any code or address; a larger one is not taken.</summary>
    public const long MaxTextBytes = 1 << 20;

    private const string X11 = "libX11.so.6";
    private const int PropertyNotify = 28, SelectionNotify = 31, PropertyNewValue = 0;
    private const nint PropertyChangeMask = 1 << 22;
    private const nuint XaAtom = 4, XaString = 31;
    private const int EventLongs = 24; // an XEvent is a union padded to 24 longs

    /// <summary>
    /// What the clipboard holds, or null where there is no X display to ask (a Wayland session without
    /// XWayland, no libX11). Throws <see cref="TimeoutException"/> when its owner does not answer in time.
    /// </summary>
    public static ClipboardContent? Read(CancellationToken cancel) => Read(CodeReader.MaxFileBytes, cancel);

    /// <summary>The same, with a picture taken only up to <paramref name="maxPictureBytes"/>.</summary>
    public static ClipboardContent? Read(long maxPictureBytes, CancellationToken cancel) =>
        Converse(cancel, c => c.Read(maxPictureBytes));

    /// <summary>
    /// The clipboard's text alone ("" when it has none), as a paste into an input wants it, or null where there is
    /// no X display to ask. Throws <see cref="TimeoutException"/> when its owner does not answer in time.
    /// </summary>
    public static string? ReadText(CancellationToken cancel) => Converse(cancel, c => c.ReadText());

    private static T? Converse<T>(CancellationToken cancel, Func<Conversation, T> read) where T : class
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint display;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
        if (display == 0) return null;
        try { return read(new Conversation(display, cancel)); }
        // Closing the connection also destroys the window the answers were written to.
        finally { XCloseDisplay(display); }
    }

    private sealed class Conversation
    {
        private readonly nint _display;
        private readonly nuint _window, _clipboard, _property, _incr;
        private readonly int _fd;
        private readonly long _readBy;
        private readonly CancellationToken _cancel;

        public Conversation(nint display, CancellationToken cancel)
        {
            _display = display;
            _cancel = cancel;
            _readBy = Stopwatch.GetTimestamp() + (long)(ReadLimit.TotalSeconds * Stopwatch.Frequency);
            _fd = XConnectionNumber(display);
            _window = XCreateSimpleWindow(display, XDefaultRootWindow(display), 0, 0, 1, 1, 0, 0, 0);
            // Pieces of a large transfer are announced as changes of the property they arrive in.
            XSelectInput(display, _window, PropertyChangeMask);
            _clipboard = Atom("CLIPBOARD");
            _property = Atom("TILVO_CLIPBOARD");
            _incr = Atom("INCR");
        }

        private nuint Atom(string name) => XInternAtom(_display, name, 0);

        public ClipboardContent Read(long maxPictureBytes)
        {
            if (XGetSelectionOwner(_display, _clipboard) == 0) return new ClipboardContent("", null);
            // An owner that does not list its forms is asked for text, as every clipboard reader does.
            var offered = Targets() ?? [Atom("UTF8_STRING")];

            byte[]? picture = null;
            ScanProblem? problem = null;
            nuint png = Atom("image/png");
            if (offered.Contains(png))
            {
                try { picture = Convert(png, maxPictureBytes) ?? throw new IOException("the picture was refused"); }
                catch (PictureTooLargeException) { problem = ScanProblem.TooLarge; }
                catch (Exception e) when (e is TimeoutException or IOException) { problem = ScanProblem.Unreadable; }
            }

            string text = "";
            nuint utf8 = Atom("UTF8_STRING"), plain = Atom("text/plain;charset=utf-8");
            nuint textForm = offered.Contains(utf8) ? utf8 : offered.Contains(plain) ? plain : offered.Contains(XaString) ? XaString : 0;
            if (textForm != 0)
            {
                try
                {
                    byte[]? bytes;
                    try { bytes = Convert(textForm, MaxTextBytes); }
                    catch (PictureTooLargeException) { throw new IOException("the clipboard's text is too long to be a code"); }
                    if (bytes is not null) text = Decode(textForm, bytes);
                }
                // The picture alone is still worth reading; with nothing else, the failure is the outcome.
                catch (Exception e) when ((e is TimeoutException or IOException) && (picture is not null || problem is not null)) { }
            }
            return new ClipboardContent(text, picture, problem);
        }

        /// <summary>
        /// The text, asked for straight away as UTF-8 and else as Latin-1, as every clipboard reader does; asking
        /// for the forms first would cost the owner one answer more.
        /// </summary>
        public string ReadText()
        {
            if (XGetSelectionOwner(_display, _clipboard) == 0) return "";
            foreach (var form in (ReadOnlySpan<nuint>)[Atom("UTF8_STRING"), XaString])
            {
                byte[]? bytes;
                try { bytes = Convert(form, MaxTextBytes); }
                catch (PictureTooLargeException) { throw new IOException("the clipboard's text is too long to paste"); }
                if (bytes is not null) return Decode(form, bytes);
            }
            return "";
        }

        // STRING is Latin-1 by the X conventions; the other text forms are UTF-8. Some owners end it with a NUL.
        private static string Decode(nuint form, byte[] bytes) =>
            (form == XaString ? Encoding.Latin1 : Encoding.UTF8).GetString(bytes).TrimEnd('\0');

        /// <summary>The forms the owner offers, or null when it does not say.</summary>
        private List<nuint>? Targets()
        {
            var data = Convert(Atom("TARGETS"), 64 << 10, out nuint type, out int format);
            if (data is null || type != XaAtom || format != 32) return null;
            var atoms = MemoryMarshal.Cast<byte, nuint>(data);
            return [.. atoms];
        }

        private byte[]? Convert(nuint target, long limit) => Convert(target, limit, out _, out _);

        /// <summary>
        /// Asks the owner for the clipboard in one form and takes its answer, whole or piece by piece; null when
        /// the owner refuses that form.
        /// </summary>
        private byte[]? Convert(nuint target, long limit, out nuint type, out int format)
        {
            type = 0;
            format = 0;
            XDeleteProperty(_display, _window, _property);
            XConvertSelection(_display, _clipboard, target, _property, _window, 0);
            XFlush(_display);
            if (AwaitSelection(target) == 0) return null;
            var first = Take(limit);
            if (first is null) return null;
            (type, format) = (first.Value.Type, first.Value.Format);
            if (first.Value.Type != _incr) return first.Value.Data;

            // A large answer comes in pieces: the owner announces a lower bound of its size, and each deletion of
            // the property (Take deletes what it reads) asks for the next piece, until an empty one ends it.
            if (first.Value.Data.Length >= sizeof(nint) && (long)MemoryMarshal.Read<nint>(first.Value.Data) > limit)
                throw new PictureTooLargeException("the clipboard offers more than can be read");
            using var whole = new MemoryStream();
            while (true)
            {
                AwaitNewValue();
                // A notice from before the transfer began finds the property gone: wait for the real piece.
                if (Take(limit - whole.Length) is not { } piece) continue;
                (type, format) = (piece.Type, piece.Format);
                if (piece.Data.Length == 0) return whole.ToArray();
                whole.Write(piece.Data);
            }
        }

        /// <summary>
        /// The property's whole value, deleted once read, or null when it does not exist. Its size is asked first,
        /// so a value beyond <paramref name="limit"/> is never transferred.
        /// </summary>
        private (nuint Type, int Format, byte[] Data)? Take(long limit)
        {
            if (XGetWindowProperty(_display, _window, _property, 0, 0, 0, 0, out var type, out var format, out _, out var after, out var none) != 0)
                throw new IOException("the clipboard's answer could not be read");
            if (none != 0) XFree(none);
            if (type == 0) return null;
            if ((long)after > limit) throw new PictureTooLargeException($"the clipboard offers {after} bytes, more than can be read");
            if (XGetWindowProperty(_display, _window, _property, 0, (nint)((after + 3) / 4), 1, 0,
                    out type, out format, out var items, out after, out var data) != 0)
                throw new IOException("the clipboard's answer could not be read");
            try
            {
                // Items of 32 bits are handed over as C longs.
                long size = (long)items * (format == 32 ? sizeof(nint) : format / 8);
                if (size > limit || after != 0) throw new PictureTooLargeException("the clipboard's answer grew while it was read");
                return (type, format, data == 0 ? [] : new ReadOnlySpan<byte>((void*)data, (int)size).ToArray());
            }
            finally { if (data != 0) XFree(data); }
        }

        /// <summary>
        /// Waits for the owner's answer to a conversion: the property it wrote, or 0 for a refusal. A late answer
        /// to an earlier form that timed out is passed over.
        /// </summary>
        private nuint AwaitSelection(nuint target)
        {
            nint* buffer = stackalloc nint[EventLongs];
            while (true)
            {
                var e = (XSelectionEvent*)NextEvent(buffer);
                if (e->type == SelectionNotify && e->requestor == _window && e->selection == _clipboard && e->target == target) return e->property;
            }
        }

        /// <summary>Waits until the owner has written the next piece of a transfer.</summary>
        private void AwaitNewValue()
        {
            nint* buffer = stackalloc nint[EventLongs];
            while (true)
            {
                var e = (XPropertyEvent*)NextEvent(buffer);
                if (e->type == PropertyNotify && e->window == _window && e->atom == _property && e->state == PropertyNewValue) return;
            }
        }

        /// <summary>Reads the next event into <paramref name="buffer"/>, within the answer limit, waiting on the connection without blocking it.</summary>
        private nint* NextEvent(nint* buffer)
        {
            long answerBy = Math.Min(_readBy, Stopwatch.GetTimestamp() + (long)(AnswerLimit.TotalSeconds * Stopwatch.Frequency));
            while (true)
            {
                _cancel.ThrowIfCancellationRequested();
                if (XPending(_display) > 0)
                {
                    XNextEvent(_display, buffer);
                    return buffer;
                }
                long left = answerBy - Stopwatch.GetTimestamp();
                if (left <= 0) throw new TimeoutException("the program that holds the clipboard did not answer");
                // Short slices, so a stopped scan is noticed at once.
                var wait = new PollFd { Fd = _fd, Events = 1 /* POLLIN */ };
                Poll(&wait, 1, (int)Math.Clamp(left * 1000 / Stopwatch.Frequency + 1, 1, 100));
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSelectionEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint requestor, selection, target, property, time;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XPropertyEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public nuint window, atom, time;
        public int state;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events, Revents;
    }

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial int XConnectionNumber(nint display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial nuint XCreateSimpleWindow(nint display, nuint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);
    [LibraryImport(X11)] private static partial int XSelectInput(nint display, nuint window, nint mask);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport(X11)] private static partial nuint XGetSelectionOwner(nint display, nuint selection);
    [LibraryImport(X11)] private static partial int XConvertSelection(nint display, nuint selection, nuint target, nuint property, nuint requestor, nuint time);
    [LibraryImport(X11)] private static partial int XDeleteProperty(nint display, nuint window, nuint property);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out nint data);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XFlush(nint display);
    [LibraryImport(X11)] private static partial int XPending(nint display);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, nint* xevent);
    [LibraryImport("libc", EntryPoint = "poll")] private static partial int Poll(PollFd* fds, nuint count, int timeoutMs);
}
