using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

public sealed class FixedAppInfo : IAppInfo
{
    public FixedAppInfo(string version) { Version = version; }
    public string Version { get; }
}
