using RL = Raylib_cs.Raylib;

namespace Glix.Engine.Raylib;

/// <summary>The desktop clipboard, through the window; only usable while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.IsWindowReady() ? RL.GetClipboardText_() ?? string.Empty : string.Empty;

    public void SetText(string text)
    {
        if (RL.IsWindowReady())
            RL.SetClipboardText(text ?? string.Empty);
    }
}
