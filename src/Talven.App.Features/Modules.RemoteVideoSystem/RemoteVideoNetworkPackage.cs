using Talven.Foundation.Serialization;

namespace Modules.RemoteVideoSystem;

/// <summary>One call-signalling message (request, answer or information); the receiver takes the stamped sender.</summary>
public sealed class RemoteVideoNetworkPackage
{
    /// <summary>The most a package may inflate to; a bigger one is dropped.</summary>
    public const int MaxInflatedBytes = 64 * 1024;

    public int SendingPlayer;
    public RemoteVideoPackageType PackageType = RemoteVideoPackageType.Request;
    public RemoteVideoRequest Request = RemoteVideoRequest.Connect;
    public RemoteVideoResponse Response = RemoteVideoResponse.Accept;
    public RemoteVideoConfiguration? RemoteVideoConfiguration;
    public bool SyncResponse;
    public string? AdditionalInfo;

    public static byte[] RemoteVideoNetworkPackageToByteArray(RemoteVideoNetworkPackage package) =>
        CompressedJson.Write(package);

    /// <summary>The package, or an exception naming why the bytes are not one.</summary>
    public static RemoteVideoNetworkPackage RemoteVideoNetworkPackageFromByteArray(byte[] bytes) =>
        CompressedJson.Read<RemoteVideoNetworkPackage>(bytes, MaxInflatedBytes);
}
