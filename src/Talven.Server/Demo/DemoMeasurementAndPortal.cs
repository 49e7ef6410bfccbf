using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using StbImageWriteSharp;
using Talven.Server.Data;

namespace Talven.Server.Demo;

/// <summary>
/// The demo space's measurement (two linked handles) and a portal to a second space that has a panorama
/// picture; kept apart from the rest of the seed so each can change on its own.
/// </summary>
public static class DemoMeasurementAndPortal
{
    public const string SecondSpaceTitle = "Second space";
    public const string MeasurementTitle = "Measurement";
    public const string FirstHandleId = "3c8f6a52-1f0e-4b7a-9d43-5e2b7c1a9f01";
    public const string SecondHandleId = "3c8f6a52-1f0e-4b7a-9d43-5e2b7c1a9f02";
    public const int PanoramaWidth = 512;
    public const int PanoramaHeight = 256;
    private const string ClientVersion = "3.12.0";

    /// <summary>Writes the second space and gives the demo space's viewers for the measurement and the portal.</summary>
    public static async Task<IReadOnlyList<DemoSpaceRecord.Viewer>> SeedAsync(DemoFileWriter writer, IReadOnlyList<DemoSpaceRecord.Viewer> environment,
        IReadOnlyList<DemoSpaceRecord.Viewer> secondSpaceContent, string container, CancellationToken ct)
    {
        var record = DemoSpaceRecord.Write(SecondSpaceTitle, Vector3.Zero, environment, secondSpaceContent);
        var second = await writer.AddAsync(SecondSpaceTitle + ".space", Encoding.ASCII.GetBytes(record), SecondSpaceTitle, 0, container,
            new List<string>(), (SecondSpaceTitle + ".png", DemoThumbnail.Write(110, 170, 230)), ct);
        await writer.AddPanoramaAsync(second, Panorama(), ct);
        // The portal stands to the left, beside the rows of the start view, so it covers none of them.
        return new[]
        {
            Handle(FirstHandleId, SecondHandleId, new Vector3(-0.65f, 0.55f, 2.0f)),
            Handle(SecondHandleId, null, new Vector3(0.35f, 0.95f, 2.05f)),
            new DemoSpaceRecord.Viewer("PortalViewerSetup", SecondSpaceTitle, second, DemoSpaceRecord.ContentSpaceSave, new Vector3(-2.9f, 1.3f, 1.2f),
                new Vector3(0f, 70f, 0f), Vector3.One, State: new JsonObject { ["Version"] = ClientVersion }),
        };
    }

    private static DemoSpaceRecord.Viewer Handle(string id, string? linked, Vector3 position) =>
        new("MeasurementViewerSetup", MeasurementTitle, null, DemoSpaceRecord.Measurement, position, Vector3.Zero, Vector3.One,
            State: new JsonObject { ["DisplayInstructions"] = false, ["Version"] = ClientVersion, ["LockedState"] = false },
            FileRecord: new JsonObject
            {
                ["id"] = id,
                ["fileName"] = "MeasurementContent",
                ["fileExtension"] = "measure",
                ["customMetaData"] = new JsonObject
                {
                    ["LinkedMeasurementHandles"] = linked is null ? new JsonArray() : new JsonArray(linked),
                    ["AxisLock"] = 0,
                }.ToJsonString(),
            });

    /// <summary>An equirectangular picture of a sky over a ground, with a sun, as the second space's panorama.</summary>
    public static byte[] Panorama()
    {
        var pixels = new byte[PanoramaWidth * PanoramaHeight * 3];
        for (int y = 0; y < PanoramaHeight; y++)
        {
            float t = y / (float)(PanoramaHeight - 1);
            for (int x = 0; x < PanoramaWidth; x++)
            {
                int i = (y * PanoramaWidth + x) * 3;
                float dx = (x - PanoramaWidth * 0.3f) / 18f, dy = (y - PanoramaHeight * 0.3f) / 18f;
                bool sun = dx * dx + dy * dy < 1f;
                (float r, float g, float b) = t < 0.5f
                    ? (0.35f + 0.4f * t, 0.55f + 0.5f * t, 0.95f)
                    : (0.45f - 0.15f * t, 0.6f - 0.2f * t, 0.3f);
                if (sun) (r, g, b) = (1f, 0.95f, 0.7f);
                pixels[i] = (byte)(255 * r);
                pixels[i + 1] = (byte)(255 * g);
                pixels[i + 2] = (byte)(255 * b);
            }
        }
        using var memory = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, PanoramaWidth, PanoramaHeight, ColorComponents.RedGreenBlue, memory, 90);
        return memory.ToArray();
    }
}
