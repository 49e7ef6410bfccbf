using Talven.Content.Spaces;
using Talven.Foundation.Serialization;

namespace Talven.Common.Multiplayer;

/// <summary>
/// The exported space state: the space file's own JSON (so the joiner reads it through the same allow-list of
/// record types) as the UTF-8 bytes of a JSON string literal, and/or its text deflated.
/// </summary>
public readonly record struct SpaceStateBytes(byte[]? Literal, byte[]? Compressed)
{
    public static SpaceStateBytes Encode(ContentSpaceSetup record, bool literal, bool compressed, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        string json = ContentSpaceSetup.EncodeToJson(record);
        token.ThrowIfCancellationRequested();
        var literalBytes = literal ? JsonHelper.ToJsonBytes(json) : null;
        token.ThrowIfCancellationRequested();
        return new SpaceStateBytes(literalBytes, compressed ? CompressionUtil.Compress(json) : null);
    }
}
