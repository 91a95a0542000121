namespace Torvane.Engine;

/// <summary>The operating system's share sheet. On desktop sharing means copying the text to the clipboard.</summary>
public interface IShareService
{
    /// <summary>True when files (an image) can be shared along with the text.</summary>
    bool CanShareFiles { get; }

    /// <summary>Shares <paramref name="text"/>; <paramref name="done"/> hears whether it was handed over, on the calling thread.</summary>
    void ShareText(string text, Action<bool>? done = null);
}

/// <summary>Desktop sharing: the text goes to the clipboard and the caller shows a "copied" popup.</summary>
public sealed class ClipboardShareService : IShareService
{
    public bool CanShareFiles => false;

    public void ShareText(string text, Action<bool>? done = null)
    {
        Platform.Clipboard.SetText(text);
        done?.Invoke(true);
    }
}
