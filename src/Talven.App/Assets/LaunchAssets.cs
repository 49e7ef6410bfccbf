using Talven.Engine;
using Talven.Launch;

namespace Talven.Assets;

/// <summary>The launch entry point with its link component, and the managers of training codes, LMS tracking and space previews.</summary>
public static class LaunchAssets
{
    public static SceneObject Build()
    {
        var launcher = new SceneObject("Launch Entry Point");
        launcher.SetActive(false);
        launcher.AddComponent<CMDLineParamManager>()._autoTestManager = TestRunnerAssets.Build();
        launcher.AddComponent<SpecialStateEntryPoint>();
        launcher.SetActive(true);
        var managers = new SceneObject("Launch Managers");
        managers.AddComponent<PinManager>();
        managers.AddComponent<LmsManager>();
        var previews = managers.AddComponent<SpacePreviewInfoFetcher>();
        previews._fallbackThumbnail = FallbackThumbnail();
        return launcher;
    }

    // A plain slate picture: what a preview card shows for a space without a thumbnail.
    private static Sprite FallbackThumbnail()
    {
        const int width = 64, height = 36;
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(70, 80, 96, 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture);
    }
}
