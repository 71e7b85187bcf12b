namespace _Game.Scripts.Data;

/// <summary>The system clipboard as the authoring tools see it.</summary>
public interface ITextClipboard
{
    string? GetText();
    void SetText(string text);
}

public sealed class MemoryClipboard : ITextClipboard
{
    private string? _text;
    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}
