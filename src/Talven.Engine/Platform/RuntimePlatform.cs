namespace Talven.Engine;

/// <summary>The platform the application runs on; the editor variants mean "inside the authoring tool".</summary>
public enum RuntimePlatform
{
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    LinuxPlayer,
    LinuxEditor,
    Android,
    IPhonePlayer,
    VisionOS,
    WebGLPlayer,
}
