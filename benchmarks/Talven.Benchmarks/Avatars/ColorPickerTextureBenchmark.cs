using BenchmarkDotNet.Attributes;
using Talven.Avatars;
using Talven.Engine;
using Talven.Engine.Testing;

namespace Talven.Benchmarks.Avatars;

/// <summary>
/// The colour picker's wheel (800 × 800) and value ramp, filled and uploaded, beside a plain loop that fills and
/// uploads the same number of pixels with one colour.
/// </summary>
[MemoryDiagnoser]
public class ColorPickerTextureBenchmark
{
    private const int Size = AvatarColorPicker.ColorWheelSize;
    private EngineTestHost? _host;

    [GlobalSetup]
    public void Setup() => _host = new EngineTestHost();

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public Texture2D Wheel()
    {
        var texture = new Texture2D(Size, Size);
        texture.SetPixels32(AvatarColorPicker.WheelPixels());
        texture.Apply();
        return texture;
    }

    [Benchmark]
    public Texture2D Ramp()
    {
        var texture = new Texture2D(36, 340);
        texture.SetPixels32(AvatarColorPicker.ValuePixels(36, 340, 0.01f, 1f));
        texture.Apply();
        return texture;
    }

    [Benchmark(Baseline = true)]
    public Texture2D PlainFill()
    {
        var pixels = new Color32[Size * Size];
        var grey = new Color32(128, 128, 128, 255);
        for (int i = 0; i < pixels.Length; i++) pixels[i] = grey;
        var texture = new Texture2D(Size, Size);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
