using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Demos.RenderChecks;

/// <summary>Turns its panel from red to green once the first frames have shown it red, far off and small.</summary>
public sealed class LevelsCheck : Component
{
    public const int RedFrames = 8;

    private int _frames;

    public Image? Panel { get; set; }

    protected override void Update()
    {
        if (++_frames == RedFrames && Panel is not null) Panel.Color = new Color(0.1f, 0.8f, 0.1f);
    }
}
