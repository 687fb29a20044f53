namespace Glix.Engine;

/// <summary>The system clipboard as text.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard that lives in this process only: what a run without a window has.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;

    public string GetText() => Volatile.Read(ref _text);

    public void SetText(string text) => Volatile.Write(ref _text, text ?? string.Empty);
}

/// <summary>The clipboard of the running window; a <see cref="MemoryClipboard"/> until a window back-end sets its own.</summary>
public static class Clipboard
{
    private static IClipboard s_current = new MemoryClipboard();

    public static IClipboard Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public static string GetText() => Current.GetText();

    public static void SetText(string text) => Current.SetText(text);
}
