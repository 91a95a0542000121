namespace Torvane.Engine;

/// <summary>The system clipboard's text. The window plugs in the real one; headless runs keep it in memory.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in this process only.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private volatile string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}

/// <summary>A clipboard backed by two functions, e.g. the window library's get and set calls.</summary>
public sealed class DelegateClipboard(Func<string?> get, Action<string> set) : IClipboard
{
    public string GetText() => get() ?? "";

    public void SetText(string text) => set(text ?? "");
}
