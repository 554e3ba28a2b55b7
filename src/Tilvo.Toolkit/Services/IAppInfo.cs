/*
 * Supplies the client's version as text, reached through the required UiServices.App.
 */
namespace Tilvo.Toolkit.Services;

public interface IAppInfo
{
    string Version { get; }
}
