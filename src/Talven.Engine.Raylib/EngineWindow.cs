using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Engine.RaylibBackend;

/// <summary>Opens the native window and installs its back ends: drawing, input and (where a sound card exists) audio.</summary>
public static class EngineWindow
{
    public static bool IsOpen => RenderSystem.Backend.HasWindow;

    /// <summary>Whether the open window hears when the display uncovers it, so a still picture needs no redraw on a timer.</summary>
    public static bool HearsRefreshes => IsOpen && GlfwEventWait.Attached;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with the reason when no display can be used.</summary>
    public static void Open(int width, int height, string title, bool resizable = true, bool vsync = false)
    {
        if (IsOpen) throw new InvalidOperationException("[Window] a window is already open.");
        RaylibCodecs.Install();
        var backend = new RaylibRenderBackend(width, height, title, resizable, vsync, RenderSettings.AntiAliasing);
        RenderSystem.UseBackend(backend);
        Input.UseBackend(new RaylibInputBackend());
        UIEnvironment.Clipboard = new RaylibClipboard();
        AudioSystem.UseDevice(RaylibAudioDevice.TryCreate() ?? (IAudioDevice)new NullAudioDevice());
    }

    /// <summary>Closes the window and returns to the null back ends.</summary>
    public static void Close()
    {
        if (!IsOpen) return;
        AudioSystem.UseDevice(new NullAudioDevice());
        (Input.Backend as RaylibInputBackend)?.Detach();
        Input.UseBackend(null);
        UIEnvironment.Clipboard = new MemoryClipboard();
        RenderSystem.UseBackend(new NullRenderBackend());
    }
}
