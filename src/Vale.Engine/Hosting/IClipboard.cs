namespace Vale.Engine.Hosting;

/// <summary>Where copied text goes: the system clipboard in a window, memory elsewhere.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that only this process sees.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}
