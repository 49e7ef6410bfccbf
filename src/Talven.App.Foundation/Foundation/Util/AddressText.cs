namespace Talven.Foundation.Util;

/// <summary>Addresses as logs and text forms show them: without query or fragment, where signatures and codes ride.</summary>
public static class AddressText
{
    public static string WithoutQuery(string address)
    {
        int cut = address.IndexOfAny(new[] { '?', '#' });
        return cut < 0 ? address : address[..cut];
    }
}
