/*
 * Bundles the picture, title and two kind flags of a space preview; picture and title may be null,
 * so readers must cope without them.
 */
using Talven.Engine;

namespace Talven.AppState;

public class SpacePreviewInfo
{
    public Sprite? Sprite;
    public string? Title;
    public bool TrainingSpace;
    public bool IsQrCodeSpace;

    public SpacePreviewInfo(Sprite? sprite, string? title, bool trainingSpace, bool isQrCodeSpace)
    {
        Sprite = sprite;
        Title = title;
        TrainingSpace = trainingSpace;
        IsQrCodeSpace = isQrCodeSpace;
    }
}
