using Talven.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Talven.Engine.RaylibBackend;

/// <summary>The system clipboard through the window; reads and writes on the main thread, where the window lives.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }
}
