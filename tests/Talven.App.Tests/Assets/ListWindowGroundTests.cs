using System.Numerics;
using Talven.Assets;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Engine.UI;

namespace Talven.Tests.Assets;

/// <summary>
/// The session's list windows (and the IoT dashboard's cells) on their world canvases, composed as a camera before them sees them: the picture is
/// opaque over the window's whole rect, so nothing of the space behind shows below the last row.
/// </summary>
public sealed class ListWindowGroundTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public ListWindowGroundTests()
    {
        UIEnvironment.Renderer = EngineUIRenderer.Shared;
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> Windows() => ["participants", "contents", "IoT devices", "IoT data points", "IoT dashboard cell"];

    private static SceneObject Build(string window) => window switch
    {
        "participants" => WristMenuSetupAssets.WorldListWindow(ListAssets.BuildParticipantListWindow(null)),
        "contents" => WristMenuSetupAssets.WorldListWindow(ListAssets.BuildContentListWindow(null)),
        "IoT devices" => WristMenuSetupAssets.WorldListWindow(ListAssets.BuildIotListWindows(null).Devices.SceneObject),
        "IoT data points" => WristMenuSetupAssets.WorldListWindow(ListAssets.BuildIotListWindows(null).Points.SceneObject),
        // A cell of the dashboard the data points are placed on, stretched over the same canvas.
        _ => WristMenuSetupAssets.WorldListWindow(EngineObject.Instantiate(IotDashboardAssets.BuildCell())),
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_composed_window_covers_its_whole_rect_opaquely(string window)
    {
        var root = Build(window);
        root.Transform.Position = new Vector3(0f, 0f, 1.5f);
        root.SetActive(true);
        _host.Step(3);

        var texture = EngineUIRenderer.Shared.TextureOf(root.GetComponent<Canvas>()!)!;
        Assert.Equal((ListAssets.WindowWidth, WristMenuSetupAssets.ListWindowHeight), (texture.Width, texture.Height));
        var pixels = RenderSystem.ReadTargetPixels(texture, 0, 0, texture.Width, texture.Height);
        int seeThrough = 0, first = -1;
        for (int i = 3; i < pixels.Length; i += 4)
        {
            if (pixels[i] == 255) continue;
            if (seeThrough++ == 0) first = i / 4;
        }
        Assert.True(seeThrough == 0,
            $"{seeThrough} of {texture.Width * texture.Height} pixels let the space through, the first at ({first % texture.Width}, {first / texture.Width}) with alpha {(first < 0 ? 0 : pixels[first * 4 + 3])}");
    }
}
