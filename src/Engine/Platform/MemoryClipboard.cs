namespace Floodrun.Engine.Platform;

/// <summary>A clipboard that lives in this process only: the default, and what tests and bots use.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
