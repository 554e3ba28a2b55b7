using Tilvo.Toolkit.Widgets;

namespace Tilvo.App.Dialogs;

/// <summary>
/// One registry entry: the identifier callers ask for and the layout copied for each showing. The layout
/// builds a fresh subtree whose root carries the dialog (a <see cref="Modal"/>).
/// </summary>
public sealed record ModalData(string identifier, Func<Widget> template);
