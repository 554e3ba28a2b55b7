using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tilvo.Desktop.Platform;

/// <summary>
/// The window system's key, character and mouse-button events, one by one in the order they happened.
/// </summary>
/// <remarks>
/// Raylib folds them into a key state per poll and two short queues apart from each other: a key or a button
/// pressed and let go between two polls is in no state, a seventeenth press in one poll is dropped, and a Tab typed
/// between two letters comes apart from them. GLFW, inside raylib's native library, calls back for every single
/// event; we put our callbacks in front of raylib's and pass each event on (<see cref="GlfwLibrary"/> finds
/// them). Where they are not there (another build of the library), <see cref="TryInstall"/> says so and the
/// window reads raylib's queues instead.
/// </remarks>
internal static unsafe class GlfwEvents
{
    public enum Kind { KeyDown, KeyRepeat, KeyUp, Text, ButtonDown, ButtonUp }

    /// <summary>One event: a key (GLFW's key codes are raylib's) with its modifiers, a character, or a button at a point.</summary>
    public readonly record struct Event(Kind Kind, int Code, int Mods, float X, float Y)
    {
        public bool Shift => (Mods & 1) != 0;
        public bool Ctrl => (Mods & 2) != 0;
    }

    // Filled by the callbacks during raylib's poll and emptied by the window on the same thread.
    private static readonly List<Event> s_events = new();

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_rayKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_rayChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_rayButton;

    /// <summary>Puts the callbacks in front of raylib's; call once, after the window is open. False when GLFW cannot be reached.</summary>
    public static bool TryInstall()
    {
        var found = GlfwLibrary.Find("glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback",
            "glfwWaitEventsTimeout", "glfwPostEmptyEvent");
        if (!found.ContainsKey("glfwGetCurrentContext") || !found.ContainsKey("glfwSetKeyCallback")
            || !found.ContainsKey("glfwSetCharCallback") || !found.ContainsKey("glfwSetMouseButtonCallback")) return false;

        var window = ((delegate* unmanaged[Cdecl]<nint>)found["glfwGetCurrentContext"])();
        if (window == 0) return false;
        s_rayKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)found["glfwSetKeyCallback"])(window, &OnKey);
        s_rayChar = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)found["glfwSetCharCallback"])(window, &OnChar);
        s_rayButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found["glfwSetMouseButtonCallback"])(window, &OnButton);
        if (found.ContainsKey("glfwWaitEventsTimeout") && found.ContainsKey("glfwPostEmptyEvent"))
        {
            s_waitEvents = (delegate* unmanaged[Cdecl]<double, void>)found["glfwWaitEventsTimeout"];
            s_postEmptyEvent = (delegate* unmanaged[Cdecl]<void>)found["glfwPostEmptyEvent"];
        }
        return true;
    }

    private static delegate* unmanaged[Cdecl]<double, void> s_waitEvents;
    private static delegate* unmanaged[Cdecl]<void> s_postEmptyEvent;

    /// <summary>Whether <see cref="WaitEvents"/> and <see cref="Wake"/> can be used (found with the callbacks).</summary>
    public static bool CanWait => s_waitEvents != null && s_postEmptyEvent != null;

    /// <summary>
    /// Sleeps until the window system has an event (handled as a poll handles it: into raylib's state and the
    /// callbacks), <see cref="Wake"/> is called, or the time is up. Call on the window's thread.
    /// </summary>
    public static void WaitEvents(TimeSpan timeout) => s_waitEvents(timeout.TotalSeconds);

    /// <summary>Ends a <see cref="WaitEvents"/> now or the next one at once; callable from any thread.</summary>
    public static void Wake() => s_postEmptyEvent();

    /// <summary>Moves the events since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<Event> into)
    {
        into.AddRange(s_events);
        s_events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        s_events.Add(new Event(action switch { 0 => Kind.KeyUp, 1 => Kind.KeyDown, _ => Kind.KeyRepeat }, key, mods, 0, 0));
        if (s_rayKey != null) s_rayKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (Rune.IsValid(codepoint)) s_events.Add(new Event(Kind.Text, (int)codepoint, 0, 0, 0));
        if (s_rayChar != null) s_rayChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_rayButton != null) s_rayButton(window, button, action, mods);
        // Raylib has followed the pointer up to this event: its position is where the button went down or up.
        var at = Raylib.GetMousePosition();
        s_events.Add(new Event(action == 0 ? Kind.ButtonUp : Kind.ButtonDown, button, mods, at.X, at.Y));
    }
}
