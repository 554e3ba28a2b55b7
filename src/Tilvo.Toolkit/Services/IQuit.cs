namespace Tilvo.Toolkit.Services;

/// <summary>Ends the process cleanly.</summary>
public interface IQuit
{
    void Quit();
}
