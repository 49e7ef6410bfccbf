using Talven.Engine;

namespace Talven.Foundation.Util;

public static class OpenUrlHelper
{
    /// <summary>Opens the address with the system's default handler (through the engine's application hook).</summary>
    public static void OpenUrl(string url) => Application.OpenURL(url);
}
