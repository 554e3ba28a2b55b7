/*
 * Carries the checked command line from ClientCommand to ClientRunner, which starts its own
 * sandbox server when BaseAddress is null.
 */
using Tilvo.App.Shell;

namespace Tilvo.Desktop;

public sealed record ClientOptions(
    Uri? BaseAddress, string? ExplorerAddress, string? StoreAddress, string? Font, bool Headless, bool Automation,
    int SandboxPort, string? LogFile, int Width, int Height, string Screen = ScreenNames.LoginScene,
    int LockAfterMinutes = ClientCommand.DefaultLockAfterMinutes, bool FitToScreen = false);

