/*
 * Builds the quiz window in code as a template: a holder with the window component, and under it a
 * world-space canvas whose children are created back to front, since later siblings draw over
 * earlier ones. Build stores the parts in the window's fields as it makes them. An answer row
 * under an inactive parent is the pattern for the answers, and the feedback view starts hidden in
 * front of the question. The helpers each make one kind of widget with default looks and
 * placement, which their callers then override where needed. The two sounds are computed as
 * samples.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Player;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>
/// The question window of quiz operations: the question over a scrollable list of answer rows and a confirm button;
/// over them, after confirming, the feedback view with the correct, wrong and missed answers and the complete button.
/// The correct and wrong sounds are made here.
/// </summary>
public static class QuestionWindowAssets
{
    public static readonly Vector2 Size = new(1000f, 1000f);
    public const float WidthInMetres = 0.8f;
    private const float RowHeight = 110f;
    private static readonly Color WindowColor = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color RowColor = new(0.9f, 0.91f, 0.93f, 1f);
    private static readonly Color CorrectColor = new(0.18f, 0.62f, 0.3f, 1f);
    private static readonly Color WrongColor = new(0.8f, 0.2f, 0.2f, 1f);
    private static readonly Color MissingColor = new(0.9f, 0.6f, 0.1f, 1f);
    private static readonly Color ButtonColor = new(0.25f, 0.5f, 0.9f, 1f);

    public static SceneObject Build()
    {
        // The quiz places and scales the root; the canvas under it carries the size in metres.
        var holder = SceneObject.CreateTemplate("Question Window");
        var window = holder.AddComponent<QuestionWindow>();
        var root = UIObject.Create("Canvas", holder.Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();
        var rt = root.Rect();
        rt.SizeDelta = Size;
        // Metres per layout unit: 0.8 / 1000 = 0.0008, so a row of 110 units stands 8.8 cm high.
        // The factor comes from the width alone and is used on all axes, so changing Size.X
        // rescales everything on the canvas.
        float s = WidthInMetres / Size.X;
        rt.LocalScale = new Vector3(s, s, s);

        var background = UIObject.Create<Image>("Background", root.Transform);
        background.Rect().Stretch();
        background.Color = WindowColor;
        var handle = UIObject.Create("Placement Handle", root.Transform);
        // Hung from the bottom edge with its centre 30 units below it, about 2.4 cm outside the
        // window.
        handle.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(0, -30f), new Vector2(60f, 20f));
        window.PlacementHandle = handle.Transform;

        // Text stretches its label across the parent, so a size of -80 means 80 units narrower:
        // 1000 - 80 = 920, with 40 free on each side. The headline takes 30 to 74 units from the
        // top, and the question 80 to 230.
        window._questionHeadline = Text(root.Transform, "Headline", "Question", 30f, new Vector2(40f, -30f), new Vector2(-80f, 44f));
        window._questionHeadline.Color = new Color(0.4f, 0.4f, 0.45f, 1f);
        window._questionText = Text(root.Transform, "Question", "", 52f, new Vector2(40f, -80f), new Vector2(-80f, 150f));
        window._questionText.Color = new Color(0.1f, 0.1f, 0.12f, 1f);

        var viewport = UIObject.Create("Viewport", root.Transform);
        // Starts 250 units below the top, just under the question, and is 1000 - 420 = 580 high.
        // That leaves 170 units at the bottom, where the confirm button reaches up to 40 + 96 =
        // 136; change these numbers together.
        viewport.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(-80f, -420f));
        var viewportLayout = viewport.AddComponent<VerticalLayoutGroup>();
        viewportLayout.ChildControlWidth = true;
        // The answers' height comes from their own size fitter, so this group must not control it
        // too; it sets their width only.
        viewportLayout.ChildControlHeight = false;
        viewportLayout.ChildForceExpandHeight = false;
        viewport.AddComponent<RectMask2D>();
        window._viewportLayoutGroup = viewportLayout;
        var answers = UIObject.Create("Answers", viewport.Transform);
        answers.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 0f));
        var answerLayout = answers.AddComponent<VerticalLayoutGroup>();
        answerLayout.Spacing = 12f;
        answerLayout.ChildControlWidth = true;
        answerLayout.ChildControlHeight = true;
        answerLayout.ChildForceExpandHeight = false;
        // Grows the list with its rows: four take 4 x 110 + 3 x 12 = 476 units and fit in the
        // viewport's 580, while five take 598 and are cut off by the viewport's mask.
        answers.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        window._answerParent = answers.Transform;
        window._viewportContent = answers.Rect();

        // Made after the answers and before the confirm button, so when shown it greys the
        // question and the rows but leaves the button clear.
        var ghost = UIObject.Create<Image>("Ghost Overlay", root.Transform);
        ghost.Rect().Stretch();
        ghost.Color = new Color(0.5f, 0.5f, 0.55f, 0.55f);
        ghost.SceneObject.SetActive(false);
        window._ghostBackOverlay = ghost.SceneObject;

        window._confirmButton = WideButton(root.Transform, "Confirm Button", "Confirm");

        // Made after the confirm button, so the opaque overlay lies over it while shown. The
        // complete button is a child of this overlay and appears and goes with it.
        var feedback = UIObject.Create<Image>("Feedback Overlay", root.Transform);
        feedback.Rect().Stretch(30f);
        feedback.Color = Color.White;
        window._feedbackOverlay = feedback.SceneObject;
        var groups = UIObject.Create("Feedback Groups", feedback.Transform);
        // The top is 30 units down and the height is the overlay's less 200, which keeps 170 units
        // free at the foot for the complete button, whose top is at 136.
        groups.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(-60f, -200f));
        var groupsLayout = groups.AddComponent<VerticalLayoutGroup>();
        groupsLayout.Spacing = 24f;
        groupsLayout.ChildControlWidth = true;
        groupsLayout.ChildControlHeight = true;
        groupsLayout.ChildForceExpandHeight = false;
        // Each group's transform is returned as the parent for its answers, with the title already
        // in it as first child. Only the title of the missing group is kept for the window.
        window._yourCorrectSelectionParent = Group(groups.Transform, "Your Correct Selection", "Your correct selection", CorrectColor, out _);
        window._yourWrongSelectionParent = Group(groups.Transform, "Your Wrong Selection", "Your wrong selection", WrongColor, out _);
        window._missingSelectionParent = Group(groups.Transform, "Missing Selection", "Missing selection", MissingColor, out var missingTitle);
        // The missed answers start at position 2: a rule under the title keeps them apart from it.
        var rule = UIObject.Create<Image>("Rule", window._missingSelectionParent);
        rule.Color = new Color(MissingColor.R, MissingColor.G, MissingColor.B, 0.4f);
        rule.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 3f;
        window._missingTitleText = missingTitle;
        var feedbackTextArea = UIObject.Create("Feedback Text", groups.Transform);
        feedbackTextArea.AddComponent<LayoutElement>().PreferredHeight = 120f;
        window._feedbackText = Text(feedbackTextArea.Transform, "Text", "", 30f, Vector2.Zero, Vector2.Zero);
        window._feedbackText.Rect().Stretch();
        window._feedbackTextParent = feedbackTextArea;
        // While inactive, the area takes no part in the layout, so its 120 units are not reserved
        // until it is shown.
        feedbackTextArea.SetActive(false);
        window._completeButton = WideButton(feedback.Transform, "Complete Button", "Complete");
        feedback.SceneObject.SetActive(false);

        var templates = UIObject.Create("Templates", root.Transform);
        // The row itself stays active and only its parent is switched off: the pattern is not
        // drawn, yet a copy put under an active parent shows without being switched on.
        window._answerTemplate = AnswerRow(templates.Transform);
        templates.SetActive(false);
        // Two rising notes of 0.16 s for correct, two falling ones of 0.22 s for wrong, so the two
        // can be told apart by ear.
        window.QuizCorrectSound = Chime("Quiz Correct", new[] { 660f, 990f }, 0.16f);
        window.QuizWrongSound = Chime("Quiz Wrong", new[] { 220f, 185f }, 0.22f);
        return holder;
    }

    /// <summary>One answer row: toggles for single and multiple choice, the three feedback marks, text, feedback line and audio.</summary>
    private static AnswerUI AnswerRow(Transform parent)
    {
        var row = UIObject.Create("Answer", parent);
        row.Rect().SizeDelta = new Vector2(900f, RowHeight);
        // The answers' layout group controls the row's height and reads it from here; the size set
        // above does not hold once the layout runs.
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var ui = row.AddComponent<AnswerUI>();
        // Read on the pale row: a dark grey, and black once chosen.
        ui._defaultTextColor = StylableComponent.DuzColor.DarkGray;
        ui._selectedTextColor = StylableComponent.DuzColor.Black;
        var background = UIObject.Create<Image>("Background", row.Transform);
        background.Rect().Stretch();
        background.Color = RowColor;
        ui._backgroundButton = background.SceneObject.AddComponent<Button>();
        ui._backgroundButton.TargetGraphic = background;
        // Both toggles, the three marks and the hover mark are centred on the same spot, 50 units
        // from the left edge. The widest reaches to 76, clear of the answer text at 100.
        ui._singleToggle = Toggle(row.Transform, "Single Toggle", 22f);
        ui._multiToggle = Toggle(row.Transform, "Multi Toggle", 6f);
        ui._correctAnswer = Mark(row.Transform, "Correct Mark", "+", CorrectColor);
        ui._wrongAnswer = Mark(row.Transform, "Wrong Mark", "x", WrongColor);
        ui._missingAnswer = Mark(row.Transform, "Missing Mark", "!", MissingColor);
        var hover = UIObject.Create<Image>("Hover Mark", row.Transform);
        hover.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(28f, 28f));
        hover.Color = new Color(0.6f, 0.6f, 0.65f, 0.6f);
        // Lets the pointer through to the row's background button; the marks and the texts over
        // the row do the same.
        hover.RaycastTarget = false;
        hover.SceneObject.SetActive(false);
        ui._hoverMark = hover;
        ui._answerText = Text(row.Transform, "Answer Text", "", 46f, Vector2.Zero, Vector2.Zero);
        // Runs from 100 units to 120 short of the right edge: in a row 920 wide that is 700 units.
        // It is raised so that its box ends 20 units above the row's bottom, towards which the
        // feedback line sits.
        ui._answerText.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(100f, 10f), new Vector2(-220f, -20f));
        ui._answerText.Alignment = TextAnchor.MiddleLeft;
        ui._answerText.RaycastTarget = false;
        ui._feedbackLine = Text(row.Transform, "Feedback Line", "", 24f, Vector2.Zero, Vector2.Zero);
        ui._feedbackLine.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 0f), new Vector2(100f, 4f), new Vector2(-220f, 30f));
        ui._feedbackLine.RaycastTarget = false;
        ui._feedbackLine.SceneObject.SetActive(false);
        var audio = UIObject.Create<Image>("Play Audio", row.Transform);
        audio.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(90f, 60f));
        audio.Color = ButtonColor;
        ui._playAudioButton = audio.SceneObject.AddComponent<Button>();
        ui._playAudioButton.TargetGraphic = audio;
        var play = Text(audio.Transform, "Label", "Play", 26f, Vector2.Zero, Vector2.Zero);
        play.Rect().Stretch();
        play.Alignment = TextAnchor.MiddleCenter;
        play.Color = Color.White;
        play.RaycastTarget = false;
        var speaking = Text(row.Transform, "Speaking", "...", 30f, Vector2.Zero, Vector2.Zero);
        // Its right edge is 120 units in from the row's, 10 units left of the play button, which
        // covers 20 to 110.
        speaking.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-120f, 0f), new Vector2(60f, 60f));
        speaking.SceneObject.SetActive(false);
        ui._speakOnGoing = speaking.SceneObject;
        return ui;
    }

    private static Toggle Toggle(Transform parent, string name, float checkInset)
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(48f, 48f));
        var toggle = so.AddComponent<Toggle>();
        var box = UIObject.Create<Image>("Background", so.Transform);
        box.Rect().Stretch();
        box.Color = Color.White;
        var check = UIObject.Create<Image>("Checkmark", box.Transform);
        // The argument is only compared with 10 and is not itself the inset: the single toggle's
        // 22 gives 12, the multi toggle's 6 gives 8, so the single choice has the smaller check.
        check.Rect().Stretch(checkInset > 10f ? 12f : 8f);
        check.RaycastTarget = false;
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        toggle.IsOn = false;
        return toggle;
    }

    private static SceneObject Mark(Transform parent, string name, string glyph, Color color)
    {
        var mark = UIObject.Create<Image>(name, parent);
        mark.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(52f, 52f));
        mark.Color = color;
        mark.RaycastTarget = false;
        var label = Text(mark.Transform, "Glyph", glyph, 36f, Vector2.Zero, Vector2.Zero);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        // Marks start hidden, so a fresh row shows none of them.
        mark.SceneObject.SetActive(false);
        return mark.SceneObject;
    }

    private static Transform Group(Transform parent, string name, string title, Color color, out Label titleLabel)
    {
        var group = UIObject.Create(name, parent);
        var layout = group.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        titleLabel = Text(group.Transform, "Title", title, 44f, Vector2.Zero, Vector2.Zero);
        titleLabel.Color = color;
        titleLabel.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 60f;
        return group.Transform;
    }

    private static Button WideButton(Transform parent, string name, string text)
    {
        var image = UIObject.Create<Image>(name, parent);
        // Placed from the parent's bottom centre, so the same numbers serve both the window and
        // the feedback overlay.
        image.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(420f, 96f));
        image.Color = ButtonColor;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var label = Text(image.Transform, "Label", text, 38f, Vector2.Zero, Vector2.Zero);
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return button;
    }

    private static Label Text(Transform parent, string name, string text, float size, Vector2 position, Vector2 sizeDelta)
    {
        var label = UIObject.Create<Label>(name, parent);
        // Anchored along the parent's top edge: the X of sizeDelta is added to the parent's width
        // and Y is the height itself. Callers that pass zeros place the label again afterwards or
        // leave its size to a layout group.
        label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), position, sizeDelta);
        label.Text = text;
        label.FontSize = size;
        label.Color = UIFactory.TextColor;
        label.Alignment = TextAnchor.UpperLeft;
        return label;
    }

    // A short tone per pitch with a soft start and end, so the sound needs no file.
    private static AudioClip Chime(string name, float[] pitches, float noteSeconds)
    {
        const int rate = 22050;
        // Samples in one note, cut to a whole number: 22050 x 0.16 = 3528, so the two notes of the
        // correct sound fill 7056 samples, or 0.32 s.
        int perNote = (int)(rate * noteSeconds);
        var data = new float[perNote * pitches.Length];
        for (int n = 0; n < pitches.Length; n++)
            for (int i = 0; i < perNote; i++)
            {
                // Time restarts at zero with each note, so every pitch begins at the zero of its
                // sine.
                float t = i / (float)rate;
                // Rises over the first 200 samples, about 9 ms, while a straight fall brings the
                // note to nearly zero at its last sample. Without both ends near silence the jump
                // between notes would be heard as a click.
                float envelope = MathF.Min(1f, i / 200f) * (1f - i / (float)perNote);
                // The factor 0.35 keeps every sample within -0.35 to 0.35, well inside the range
                // of -1 to 1.
                data[n * perNote + i] = 0.35f * envelope * MathF.Sin(2f * MathF.PI * pitches[n] * t);
            }
        // With a single channel the array's length is also the clip's length in samples; a second
        // channel would need interleaved data.
        var clip = AudioClip.Create(name, data.Length, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }
}
