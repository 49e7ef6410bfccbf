/*
 * Builds world-space keyboards entirely in code and wires them for headset use. Build makes the
 * common body: display field, close button, four rows of keys and the accent pop-out; the three
 * public keyboard methods choose name, placeholder and tag strip. Keys go through TypingKey or
 * Special, which share KeyObject and StyleKey and return the width used, so that a row is laid out
 * by adding up x. BuildHeadsetKeyboard creates the scene objects and gives VRKeyboard its three
 * templates. Sizes are in canvas units, and the root's scale turns them into metres.
 */
using System.Numerics;
using Talven.AppState;
using Talven.ContentSystem.Tags;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Xr.Rig.UI;
using Talven.XRCore;

namespace Talven.Assets;

/// <summary>
/// The in-world keyboard's templates (default, no-field and tag), with their keys, variant lists, caret
/// and accent pop-out, and the headset keyboard set-up: the manager, the holder that keeps the keyboard
/// before the user and the <see cref="VRKeyboard"/> that opens it for the focused field.
/// </summary>
public static class KeyboardAssets
{
    /// <summary>
    /// The layout below is fitted to this size: the widest row ends at about 970 of the 980 units
    /// that the letter area offers.
    /// </summary>
    public static readonly Vector2 CanvasSize = new(1000f, 440f);
    public const float WidthInMetres = 0.6f;
    /// <summary>
    /// One width unit of the keys; special keys take a multiple of it, such as 1.5 for 129 units.
    /// </summary>
    public static readonly Vector2 KeySize = new(86f, 70f);
    private const float Gap = 10f;
    private const float KeyFont = 38f;

    private static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.94f);
    private static readonly Color KeyFace = new(0.26f, 0.28f, 0.34f, 1f);
    private static readonly Color SpecialFace = new(0.18f, 0.2f, 0.25f, 1f);
    private static readonly Color PopoutFace = new(0.32f, 0.5f, 0.85f, 1f);
    private static readonly Color Display = new(0.95f, 0.95f, 0.97f, 1f);

    /// <summary>Letters with their numeric-mode symbols, row by row.</summary>
    private static readonly (string Letters, string Numeric)[] Rows =
    {
        ("qwertyuiop", "1234567890"),
        ("asdfghjkl", "-/:;()$&@"),
        ("zxcvbnm", ".,?!'\"\0"),
    };

    /// <summary>The variants a letter offers in its pop-out.</summary>
    public static readonly IReadOnlyDictionary<char, string> Accents = new Dictionary<char, string>
    {
        ['a'] = "àáâäå",
        ['c'] = "çć",
        ['e'] = "éèêë",
        ['i'] = "íìîï",
        ['n'] = "ñ",
        ['o'] = "óòôöø",
        ['s'] = "ßś",
        ['u'] = "úùûü",
        ['y'] = "ýÿ",
    };

    /// <summary>The variants of a numeric-mode symbol.</summary>
    private static readonly IReadOnlyDictionary<char, string> NumericAccents = new Dictionary<char, string>
    {
        ['$'] = "€£¥",
        ['-'] = "–—",
        ['0'] = "°",
    };

    /// <summary>A 25 ms tick with a fast decay, so the keys' sound needs no file.</summary>
    private static AudioClip ClickClip()
    {
        // The integer division 22050 / 40 gives 551 samples, close to 25 ms. The level falls by a
        // factor of e every 60 samples, so it is near zero at the end and the clip stops without a
        // crack.
        const int rate = 22050;
        var data = new float[rate / 40];
        for (int i = 0; i < data.Length; i++)
            data[i] = 0.4f * MathF.Exp(-i / 60f) * MathF.Sin(2f * MathF.PI * 2400f * i / rate);
        var clip = AudioClip.Create("Key Click", data.Length, 1, rate);
        clip.SetData(data, 0);
        return clip;
    }

    public static SceneObject DefaultKeyboard() => Build("Keyboard", "Type here", withTags: false);

    /// <summary>
    /// Has the same keys and display field as the default keyboard; only the name and the
    /// placeholder text differ.
    /// </summary>
    public static SceneObject NoInputFieldKeyboard() => Build("Keyboard (no field)", "Type into the page", withTags: false);

    public static SceneObject TagKeyboard() => Build("Keyboard (tags)", "Search tags", withTags: true);

    /// <summary>The blinking bar the keyboard puts into its display field.</summary>
    public static SceneObject CaretTemplate()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Caret", true);
        // The pivot is at the left middle, so the caret's position is its left edge.
        root.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(3f, 40f));
        root.AddComponent<Caret>()._width = 4;
        var bar = UIFactory.CreateImage(root.Transform, "Bar", null, UIFactory.TextColor);
        bar.Rect().Stretch();
        // Keeps the bar from catching pointer rays meant for the field beneath it.
        bar.RaycastTarget = false;
        return root;
    }

    /// <summary>One key of the accent pop-out.</summary>
    public static SceneObject AccentKeyTemplate()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Accent Key", true);
        // Anchored at the left middle with a matching pivot, so that a row of accent keys can be
        // placed by x alone.
        root.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, KeySize);
        var image = root.AddComponent<Image>();
        image.Color = PopoutFace;
        var button = root.AddComponent<Button>();
        // The button tints the root's image, and the label ignores rays so that a press on the
        // letter still reaches the button.
        button.TargetGraphic = image;
        var label = UIFactory.CreateLabel(root.Transform, "", KeyFont, "Label");
        label.Rect().Stretch();
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;
        var accent = root.AddComponent<UiAccentKey>();
        accent.Button = button;
        accent.TextComponent = label;
        return root;
    }

    /// <summary>
    /// The order of creation matters: later siblings are drawn over earlier ones, so the pop-out
    /// has to follow the letters. Each call builds its own caret, accent key and click sound, so
    /// the keyboards share no template objects.
    /// </summary>
    private static SceneObject Build(string name, string placeholder, bool withTags)
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(name, true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        root.AddComponent<GraphicRaycaster>();
        var rect = root.Rect();
        rect.SizeDelta = CanvasSize;
        // 0.6 / 1000 gives 0.0006 metres per unit: the panel is 0.264 m high and a normal key
        // about 5 cm wide.
        float s = WidthInMetres / CanvasSize.X;
        rect.LocalScale = new Vector3(s, s, s);
        root.AddComponent<Image>().Color = Panel;
        var keyboard = root.AddComponent<UiKeyboard>();
        keyboard._setSwitchModeChars = true;
        keyboard._doubleTapShiftForCaps = true;
        keyboard._caretTemplate = CaretTemplate();
        keyboard._accentKeyTemplate = AccentKeyTemplate();
        var click = root.AddComponent<AudioSource>();
        // Otherwise the click would sound when the keyboard appears, before a key is pressed.
        click.PlayOnAwake = false;
        click.Clip = ClickClip();
        keyboard._keyPressAudioSource = click;

        var field = UIFactory.CreateInputField(root.Transform, placeholder, "Display");
        // Moved 40 units left of the centre to make room for the close button: the field spans 20
        // to 900, the button 922 to 986.
        field.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-40f, -14f), new Vector2(880f, 64f));
        field.Colors = field.Colors with { NormalColor = Display };
        foreach (var label in field.SceneObject.GetComponentsInChildren<Label>(true))
        {
            label.FontSize = 40f;
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            label.Alignment = TextAnchor.MiddleLeft;
        }
        keyboard.inputDisplayField = field;

        var close = UIFactory.CreateButton(root.Transform, "X", "Close");
        close.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-14f, -14f), new Vector2(64f, 64f));
        StyleKey(close, SpecialFace);
        keyboard._closeButton = close;

        var letters = UIObject.Create("Letters", root.Transform);
        // Stretches over the panel less the margins: it starts 98 units below the top, clear of
        // the 78 that the display needs, and ends 10 above the bottom. That leaves 332 units for
        // rows reaching 320.
        letters.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0f, -44f), new Vector2(-20f, -108f));
        keyboard._textKeyboard = letters;
        // Negative values go down from the top of the letter area; each row adds 80 units, so the
        // fourth starts at -250.
        float rowY = -10f;
        for (int r = 0; r < Rows.Length; r++)
        {
            var row = Row(letters.Transform, "Row " + (r + 1), rowY);
            var (chars, numeric) = Rows[r];
            // The second row is set in by half a key, 43 units, for the usual stagger.
            float x = r == 1 ? KeySize.X / 2f : 0f;
            // Shift takes 139 units with its gap, so the letter z starts there.
            if (r == 2) x += Special(row, "Shift", "shift", SpecialKeys.shift, x, 1.5f);
            // Both strings are read with one index, so a numeric string must be at least as long
            // as its letters. The third row is filled up with a zero character for that reason.
            for (int i = 0; i < chars.Length; i++)
                x += TypingKey(row, chars[i], numeric[i], x);
            if (r == 2) Special(row, "Backspace", "<-", SpecialKeys.backspace, x, 1.5f);
            rowY -= KeySize.Y + Gap;
        }
        var bottom = Row(letters.Transform, "Row 4", rowY);
        // Adds up to 139, 235, 632, 728 and 867 units, where OK starts; with 103 units of width it
        // ends at about 970.
        float bx = Special(bottom, "Mode", "?123", SpecialKeys.switchMode, 0f, 1.5f);
        bx += TypingKey(bottom, ',', ',', bx);
        bx += Special(bottom, "Space", "space", SpecialKeys.space, bx, 4.5f);
        bx += TypingKey(bottom, '.', '.', bx);
        bx += Special(bottom, "Enter", "enter", SpecialKeys.enter, bx, 1.5f);
        Special(bottom, "Ok", "OK", SpecialKeys.ok, bx, 1.2f);

        // The pop-out is drawn last, over the keys.
        var holder = UIObject.Create("Popout Holder", root.Transform);
        holder.Rect().Stretch();
        keyboard._accentedSymbolsPopoutHolder = holder;
        var popout = UIFactory.CreateImage(holder.Transform, "Accent Popout", new Vector2(10f, KeySize.Y + 10f), SpecialFace);
        // The pivot is the lower left corner, so the pop-out grows to the right and upwards as it
        // gets wider. The width of 10 is only the 5 unit margin on each side, with no keys yet.
        popout.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), Vector2.Zero, new Vector2(10f, KeySize.Y + 10f));
        popout.RaycastTarget = false;
        var keys = UIObject.Create("Keys", popout.Transform);
        keys.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(5f, 0f), new Vector2(0f, KeySize.Y));
        // Stays hidden until it is wanted; the keyboard keeps references to the pop-out, its
        // rectangle and the key holder to fill and place it.
        popout.SceneObject.SetActive(false);
        keyboard._accentedSymbolsPopout = popout.SceneObject;
        keyboard._accentedSymbolsPopoutRect = popout.Rect();
        keyboard._accentedSymbolsPopoutKeysHolder = keys;

        if (withTags)
        {
            var tags = UIObject.Create("Tag Search", root.Transform);
            // Hangs above the panel: its lower edge lies 10 units over the top edge, and it spans
            // the full width.
            tags.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(0f, 80f));
            tags.AddComponent<TagSearchButtonCollection>();
            tags.SetActive(false);
        }
        // The finished template is inactive, so whoever shows a keyboard has to activate it.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// Spans the parent's width and is pinned to its top edge, so keys in it can count x from the
    /// left.
    /// </summary>
    private static Transform Row(Transform parent, string name, float y)
    {
        var row = UIObject.Create(name, parent);
        row.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(0f, KeySize.Y));
        return row.Transform;
    }

    /// <summary>A typing key at x; returns the width it takes with its gap.</summary>
    private static float TypingKey(Transform row, char letter, char numeric, float x)
    {
        var key = KeyObject(row, letter.ToString(), letter.ToString(), x, 1f, KeyFace, out var button);
        key.isSpecialKey = false;
        key.PrimarySymbol = letter;
        key.ModOneSymbol = char.ToUpperInvariant(letter);
        key.ModTwoSymbole = numeric;
        // ToList gives each key a list of its own, so changing one key's variants leaves the
        // shared table alone.
        if (Accents.TryGetValue(letter, out var accents)) key.AccentedSymbols = accents.ToList();
        if (NumericAccents.TryGetValue(numeric, out var numericAccents)) key.ModTwoAccentedSymbols = numericAccents.ToList();
        // Also read when neither table had an entry, so the key's lists must be non-null from the
        // start.
        if (key.AccentedSymbols.Count > 0 || key.ModTwoAccentedSymbols.Count > 0)
        {
            // Made after both lists are filled, since its text comes from them, and after
            // KeyObject has picked the main label, so a search for the first label cannot confuse
            // the two.
            var variants = UIFactory.CreateLabel(button.Transform, key.GetAccentedText(false), 17f, "Variants");
            variants.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -1f), new Vector2(-4f, 20f));
            variants.Alignment = TextAnchor.UpperCenter;
            variants.HorizontalOverflow = HorizontalWrapMode.Overflow;
            variants.Color = new Color(1f, 1f, 1f, 0.6f);
            variants.RaycastTarget = false;
            key._uiAccentedSymbolsElement = variants;
        }
        // One key and its gap make 96 units; ten keys take 960, the last gap included.
        return KeySize.X * 1f + Gap;
    }

    /// <summary>
    /// Returns the width with its gap, like TypingKey: a factor of 4.5 gives 397 units.
    /// </summary>
    private static float Special(Transform row, string name, string text, SpecialKeys action, float x, float widthFactor)
    {
        var key = KeyObject(row, name, text, x, widthFactor, SpecialFace, out _);
        key.isSpecialKey = true;
        key.specialKey = action;
        // A held backspace or arrow repeats; a held mode or OK key does not.
        key._supported = action is SpecialKeys.backspace or SpecialKeys.space or SpecialKeys.leftArrow or SpecialKeys.rightArrow;
        // Only shift gets this component.
        if (action == SpecialKeys.shift) key.SceneObject.AddComponent<KeySpriteChanger>();
        return KeySize.X * widthFactor + Gap;
    }

    /// <summary>
    /// The x given is the key's left edge, because anchor and pivot are at the left middle. The
    /// name is used for the object alone; text is what the user sees.
    /// </summary>
    private static UiKeyboardKey KeyObject(Transform row, string name, string text, float x, float widthFactor, Color face, out Button button)
    {
        button = UIFactory.CreateButton(row, text, "Key " + name);
        button.Rect().SetPlacement(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(KeySize.X * widthFactor, KeySize.Y));
        StyleKey(button, face);
        var key = button.SceneObject.AddComponent<UiKeyboardKey>();
        key._uiTextElement = button.SceneObject.GetComponentInChildren<Label>(true);
        return key;
    }

    /// <summary>
    /// Puts the face colour on the image and the state colours on the button, with white as the
    /// normal state. A button without an image or label is accepted and only that step is left out.
    /// </summary>
    private static void StyleKey(Button button, Color face)
    {
        if (button.SceneObject.GetComponent<Image>() is { } image) image.Color = face;
        // Assigned back as a whole, because with makes a changed copy; states not named here keep
        // their values.
        button.Colors = button.Colors with { NormalColor = Color.White, HighlightedColor = new Color(0.75f, 0.85f, 1f, 1f), PressedColor = new Color(0.55f, 0.7f, 1f, 1f) };
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.FontSize = KeyFont;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
        }
    }

    /// <summary>
    /// The headset keyboard set-up under a parent: the manager, the holder that keeps the keyboard in view
    /// (it lazily follows the camera) and the <see cref="VRKeyboard"/> with the three templates.
    /// </summary>
    public static VRKeyboard BuildHeadsetKeyboard(Transform? parent = null, float forwardDistance = 0.55f)
    {
        var setup = new SceneObject("VR Keyboard");
        // Without a parent the set-up stays at the top of the scene.
        setup.Transform.SetParent(parent, false);
        var manager = new SceneObject("Keyboard Manager").AddComponent<KeyboardManager>();
        manager.Transform.SetParent(setup.Transform, false);
        var holder = new SceneObject("Keyboard Holder");
        holder.Transform.SetParent(setup.Transform, false);
        // This component moves the holder, so a keyboard placed under the holder moves with it
        // while the set-up object stays put.
        holder.AddComponent<SmoothWorldSpaceUI>().ForwardDistance = forwardDistance;
        var vr = setup.AddComponent<VRKeyboard>();
        vr._keyboardManager = manager;
        vr._VRKeyboardOffset = holder.Transform;
        vr._keyboardTemplate = DefaultKeyboard();
        vr._noInputFieldKeyboard = NoInputFieldKeyboard();
        vr._tagCollectionKeyboard = TagKeyboard();
        // Called last, once the manager is in the hierarchy and VRKeyboard has its references and
        // templates.
        manager.EnsureKeyboardState();
        return vr;
    }
}
