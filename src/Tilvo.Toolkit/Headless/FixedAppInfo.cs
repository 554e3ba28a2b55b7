using Tilvo.Toolkit.Services;

namespace Tilvo.Toolkit.Headless;

/// <summary>The app version a headless run reports.</summary>
public sealed class FixedAppInfo : IAppInfo
{
    public FixedAppInfo(string version) { Version = version; }
    public string Version { get; }
}
