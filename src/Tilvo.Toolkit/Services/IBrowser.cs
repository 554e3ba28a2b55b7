namespace Tilvo.Toolkit.Services;

/// <summary>Opens an address in the desktop's browser.</summary>
public interface IBrowser
{
    void Open(string address);
}
