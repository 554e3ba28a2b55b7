/*
 * Keeps a quit request as a flag that stays set.
 */
using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

public sealed class ProcessQuit : IQuit
{
    public bool Requested { get; private set; }
    public void Quit() => Requested = true;
}
