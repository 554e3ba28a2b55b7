using Tilvo.Toolkit.Services;

namespace Tilvo.Desktop.Platform;

public sealed class AssemblyAppInfo : IAppInfo
{
    public string Version { get; } =
        typeof(AssemblyAppInfo).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
}
