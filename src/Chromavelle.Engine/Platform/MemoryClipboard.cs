/*
 * Holds clipboard text in a field of the instance, apart from the system clipboard.
 */
namespace Chromavelle.Engine.Platform;

public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}
