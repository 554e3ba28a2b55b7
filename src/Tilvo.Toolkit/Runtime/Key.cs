/*
 * Names keys for input events; None is zero, so a default KeyInput holds None.
 */
namespace Tilvo.Toolkit.Runtime;

public enum Key
{
    None, Enter, Tab, Backspace, Delete, Left, Right, Home, End, Escape, A, C, V, X,
}
