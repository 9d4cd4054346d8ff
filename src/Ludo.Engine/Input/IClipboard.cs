/*
 * Lets a host replace the in-memory clipboard that Input.Clipboard starts with.
 */
namespace Ludo.Engine;

public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
