namespace Tilvo.App.Shell;

/// <summary>The names the screens are opened by; a screen opens another by name and never needs its type.</summary>
public static class ScreenNames
{
    public const string LoginScene = "LoginScene";
    public const string CodeGenScene = "CodeGenScene";
    public const string DashboardScene = "DashboardScene";
    public const string TilvoPayScene = "TilvoPayScene";
}
