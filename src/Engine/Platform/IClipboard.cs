namespace Floodrun.Engine.Platform;

/// <summary>The system clipboard as plain text. The desktop host supplies the real one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or the empty string when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
