namespace Vonta.Engine.Input;

/// <summary>The system clipboard, supplied by the desktop.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}
