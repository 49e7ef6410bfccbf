namespace Talven.Foundation.Serialization;

/// <summary>Records sent between participants as raw-Deflate JSON; a peer's bytes are bounded when read.</summary>
public static class CompressedJson
{
    public static byte[] Write<T>(T record) => CompressionUtil.Compress(JsonHelper.ToJson(record));

    /// <summary>
    /// The record, or an exception naming why the bytes are not one. Text before the first "{" is skipped, no
    /// type names are bound, and the bytes may inflate to at most maxBytes.
    /// </summary>
    public static T Read<T>(byte[] bytes, int maxBytes) where T : class
    {
        string text = CompressionUtil.Decompress(bytes, maxBytes)
            ?? throw new InvalidDataException("the package is no Deflate stream of at most " + maxBytes + " bytes");
        int start = text.IndexOf('{', StringComparison.Ordinal);
        if (start < 0) throw new InvalidDataException("the package holds no JSON object");
        return JsonHelper.FromJson<T>(text[start..]) ?? throw new InvalidDataException("the package is empty");
    }
}
