/*
 * Answers questions about the device from the engine's application data and the .NET runtime.
 */
using System.Runtime.InteropServices;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Device and graphics checks.</summary>
public static class Platform
{
    /// <summary>
    /// This name hides the runtime's own Architecture inside the class, which is why the switch
    /// below spells that one out in full.
    /// </summary>
    public enum Architecture
    {
        X86 = 0,
        X64 = 1,
        Arm = 2,
        Arm64 = 3,
    }

    /// <summary>
    /// False on every other platform, however little memory it has.
    /// </summary>
    public static bool IsLowEndDevice() => Application.Platform == RuntimePlatform.IPhonePlayer && Application.SystemMemorySizeMB < 3500;

    public static bool IsMac() => Application.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer;

    public static bool IsDirectX() => Application.GraphicsApi is "Direct3D11" or "Direct3D12";

    /// <summary>
    /// Reports the operating system, not the process: a 32-bit process on 64-bit Windows gives X64.
    /// Unlisted architectures also count as X64.
    /// </summary>
    public static Architecture GetDeviceArchitecture() => RuntimeInformation.OSArchitecture switch
    {
        System.Runtime.InteropServices.Architecture.X86 => Architecture.X86,
        System.Runtime.InteropServices.Architecture.X64 => Architecture.X64,
        System.Runtime.InteropServices.Architecture.Arm => Architecture.Arm,
        System.Runtime.InteropServices.Architecture.Arm64 => Architecture.Arm64,
        _ => Architecture.X64,
    };
}
