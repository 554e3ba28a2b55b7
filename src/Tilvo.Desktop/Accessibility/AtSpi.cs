/*
 * Holds the fixed vocabulary for talking to accessibility clients: object paths, D-Bus interface
 * names, role numbers and state bits. The snapshot builder stores the role numbers and OR-ed Bit
 * values in its nodes, and the bus handlers later write them out from there. The interface names
 * serve both to match incoming calls and to pick the properties an object answers for.
 */
namespace Tilvo.Desktop.Accessibility;

/// <summary>The names and numbers of the AT-SPI2 protocol that the bridge speaks.</summary>
internal static class AtSpi
{
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    public const string PathPrefix = "/org/a11y/atspi/accessible/";
    public const string NullPath = "/org/a11y/atspi/null";
    public const string CachePath = "/org/a11y/atspi/cache";
    public const string Registry = "org.a11y.atspi.Registry";

    public const string Accessible = "org.a11y.atspi.Accessible";
    public const string Application = "org.a11y.atspi.Application";
    public const string Component = "org.a11y.atspi.Component";
    public const string Action = "org.a11y.atspi.Action";
    public const string Text = "org.a11y.atspi.Text";
    public const string EditableText = "org.a11y.atspi.EditableText";
    public const string Image = "org.a11y.atspi.Image";
    public const string Cache = "org.a11y.atspi.Cache";
    public const string Socket = "org.a11y.atspi.Socket";
    public const string Properties = "org.freedesktop.DBus.Properties";
    public const string ObjectEvents = "org.a11y.atspi.Event.Object";
    public const string WindowEvents = "org.a11y.atspi.Event.Window";
    /// <summary>Every event signal has this signature, or libatspi drops it.</summary>
    public const string EventSignature = "siiva{sv}";

    /// <summary>Roles (AtspiRole).</summary>
    public static class Role
    {
        /// <summary>
        /// Nodes carry these numbers and the cache writes them to the bus as they are, so changing
        /// one makes readers take the object for another kind. A role added here needs its own arm
        /// in RoleName, or it is named "unknown".
        /// </summary>
        public const uint Alert = 2, Dialog = 16, Frame = 23, Image = 27, Label = 29, List = 31, ListItem = 32,
            Panel = 39, PasswordText = 40, PushButton = 43, Application = 75, Entry = 79, Heading = 83, Notification = 101;
    }

    /// <summary>States (AtspiStateType): bit numbers of the 64-bit state set.</summary>
    public enum State
    {
        /// <summary>
        /// Each value is a bit position, not a mask, so it must go through Bit before states are
        /// combined: Showing is 25 and becomes 0x2000000.
        /// </summary>
        Active = 1, Busy = 3, Defunct = 6, Editable = 7, Enabled = 8, Focusable = 11, Focused = 12, Iconified = 15, Modal = 16,
        Resizable = 21, Sensitive = 24, Showing = 25, SingleLine = 26, Visible = 30, InvalidEntry = 36, SelectableText = 38,
        IsDefault = 39, ReadOnly = 43,
    }

    /// <summary>
    /// The one being shifted is 64 bits wide because some states lie above bit 31. With an int the
    /// shift count would wrap at 32, and InvalidEntry (36) would land on bit 4.
    /// </summary>
    public static ulong Bit(State s) => 1UL << (int)s;

    /// <summary>The states whose changes are announced, with the names events give them.</summary>
    public static readonly (State State, string Name)[] AnnouncedStates =
    [
        (State.Focused, "focused"), (State.Active, "active"), (State.Busy, "busy"), (State.Enabled, "enabled"),
        (State.Sensitive, "sensitive"), (State.Showing, "showing"), (State.InvalidEntry, "invalid-entry"), (State.ReadOnly, "read-only"),
    ];

    public static string RoleName(uint role) => role switch
    {
        Role.Alert => "alert", Role.Dialog => "dialog", Role.Frame => "frame", Role.Image => "image",
        Role.Label => "label", Role.List => "list", Role.ListItem => "list item", Role.Panel => "panel",
        Role.PasswordText => "password text", Role.PushButton => "push button", Role.Application => "application",
        Role.Entry => "entry", Role.Heading => "heading", Role.Notification => "notification", _ => "unknown",
    };
}
