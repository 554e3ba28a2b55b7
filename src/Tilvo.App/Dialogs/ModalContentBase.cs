namespace Tilvo.App.Dialogs;

/// <summary>
/// Base of every dialog's content record. The caller and the dialog share the same record, so an input
/// dialog can write what the user typed back into it before a button's action reads it.
/// </summary>
public abstract class ModalContentBase
{
}
