using System.Numerics;
using Talven.Avatars;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The equipment browser window: the sectioned grid with search and sort, the preview with its drag surface, and its two sounds.</summary>
public static class EquipmentBrowserAssets
{
    public static readonly Vector2 WindowSize = new(1600f, 940f);
    private const float PreviewWidth = 420f;

    public static EquipmentThumbnailBrowser BuildWindow()
    {
        var (root, panel, _) = Window("Equipment Browser", WindowSize, "Equipment", out var close);
        var browser = root.AddComponent<EquipmentThumbnailBrowser>();
        browser._closeWindowButton = close;
        browser._searchField = Search(panel, new Vector2(1f, 1f), new Vector2(-620f - PreviewWidth, -44f), out var search, out var clear);
        browser._searchIcon = search.GetComponent<Image>();
        browser._clearSearchButton = clear;
        browser._sortDropdown = SortMenuAssets.Sort(panel, new Vector2(1f, 1f), new Vector2(-260f - PreviewWidth, -44f));
        (browser._sortIconTitle, browser._sortIconLastModified, browser._sortIconFileSize) = (SortIcons.Title(), SortIcons.LastModified(), SortIcons.FileSize());

        var list = UIObject.Create("List Area", panel);
        list.Rect().Stretch();
        list.Rect().OffsetMin = new Vector2(24f, 24f);
        list.Rect().OffsetMax = new Vector2(-24f - PreviewWidth, -110f);
        browser._browserFrame = BrowserFrameAssets.CreateFrame(list.Transform, "Equipment Browser Frame", 24f, 8f);
        browser._cardTemplate = Card();
        browser._headlineTemplate = Headline(new Vector2(WindowSize.X - PreviewWidth - 100f, 56f));
        browser._fallbackThumbnail = LobbyPictures.Card(new Color(0.82f, 0.84f, 0.88f), new Color(0.62f, 0.65f, 0.7f), 7);

        var side = UIObject.Create<Image>("Preview Side", panel);
        side.Color = new Color(0.9f, 0.92f, 0.95f);
        side.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-24f, -30f), new Vector2(PreviewWidth - 24f, -160f));
        var halo = UIObject.Create<Image>("Halo", side.Transform);
        halo.Sprite = AvatarEditorIcons.Halo;
        halo.RaycastTarget = false;
        halo.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(360f, 560f));
        var image = UIObject.Create<RawImage>("Preview", side.Transform);
        image.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(350f, 600f));
        browser._avatarImage = image;
        browser._dragSensor = image.SceneObject.AddComponent<DragSensor>();
        browser._clearEquipmentButton = Button(side.Transform, "Take all off", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(300f, 56f));

        browser._equipSound = Tone("Equip", 660f, 990f);
        browser._unEquipSound = Tone("Take Off", 660f, 440f);
        return browser;
    }

    /// <summary>A section's headline; the grid puts its text at the left edge, centred on its own width.</summary>
    public static SceneObject Headline(Vector2 size)
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Equipment Headline", asTemplate: true);
        so.Rect().SizeDelta = size;
        so.AddComponent<Talven.ContentSystem.GenericBrowser.BaseEntryUI>();
        var text = UIFactory.CreateLabel(so.Transform, "", 32f, "Headline");
        text.FontStyle = FontStyle.Bold;
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        text.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X, size.Y));
        return so;
    }

    /// <summary>A card that marks a worn item and shows its description.</summary>
    public static SceneObject Card()
    {
        var so = ContentLibraryAssets.Card<EquipmentDataEntryUI>("Equipment Card");
        var card = so.GetComponent<EquipmentDataEntryUI>()!;
        var frame = UIObject.Create<Image>("Selected Background", so.Transform);
        frame.Sprite = AvatarEditorIcons.ThinMark;
        frame.Type = Image.ImageType.Simple;
        frame.RaycastTarget = false;
        frame.Rect().Stretch();
        frame.SceneObject.SetActive(false);
        card._selectedBackground = frame.SceneObject;
        var check = UIObject.Create<Image>("Selected Image", so.Transform);
        check.Color = AvatarEditorIcons.Accent;
        check.Sprite = AvatarEditorIcons.Disc96;
        check.RaycastTarget = false;
        check.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(14f, -14f), new Vector2(34f, 34f));
        check.SceneObject.SetActive(false);
        card._selectedImage = check.SceneObject;
        card._description = so.Transform.Find("Date")?.GetComponent<Label>();
        return so;
    }

    /// <summary>A short glide from one pitch to another, so the sounds need no file.</summary>
    private static AudioClip Tone(string name, float from, float to)
    {
        const int rate = 22050;
        var data = new float[rate / 8];
        float phase = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            float t = i / (float)data.Length;
            phase += 2f * MathF.PI * (from + (to - from) * t) / rate;
            data[i] = 0.35f * MathF.Sin(phase) * (1f - t) * MathF.Min(1f, i / 200f);
        }
        var clip = AudioClip.Create(name, data.Length, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
