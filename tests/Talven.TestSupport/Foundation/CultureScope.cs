using System.Globalization;

namespace Talven.Tests.Foundation;

/// <summary>Runs a test's code under another current culture and restores the old one.</summary>
public sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _old = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = _old;
}
