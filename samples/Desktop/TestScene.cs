using System.Numerics;
using Vexa.Engine;

namespace Vexa.Desktop;

/// <summary>
/// TEMPORARY, until the boot component exists: a canvas that shows the window draws the engine's UI. Laid out on the
/// 750 x 1334 design, fitted whole into the window: a panel with a texture, a wrapped Latin and CJK text, an Arabic
/// text, a button that counts clicks and turns green, and an input field. The window smoke test reads its colours at
/// the places given here (design pixels from the top-left corner).
/// </summary>
internal sealed class TestScene : Behaviour
{
    public static readonly Color Background = Rgb(24, 32, 56);
    public static readonly Color Panel = Rgb(230, 90, 70);
    public static readonly Color ButtonColor = Rgb(60, 140, 220);
    public static readonly Color ClickedColor = Rgb(60, 180, 90);

    private static readonly Color s_light = Rgb(236, 236, 240);

    // "Marhaban" in presentation forms, in display order: the text layout places code points left to right and does
    // not shape, so the text comes shaped.
    private const string Arabic = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3";

    private Text? _clicks;
    private int _clickCount;

    protected override void Awake()
    {
        var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        var font = Font.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        font.Fallbacks = [Font.Load(Path.Combine(fonts, "DroidSansFallback.ttf"))];

        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Shrink;

        var design = Place<Image>("Design", canvas, 0, 0, 750, 1334);
        design.Color = Background;

        TextAt("Title", design, 75, 60, 600, 130, font, "Vexa", 100);
        TextAt("Subtitle", design, 75, 175, 600, 40, font, "test scene (temporary)", 28);

        var panel = Place<Image>("Panel", design, 75, 220, 600, 400);
        panel.Color = Panel;
        Place<Image>("Picture", panel.Transform, 180, 80, 240, 240).Sprite = Sprite.Create(Checker());

        TextAt("Wrapped", design, 75, 650, 600, 200, font,
            "Any code point draws: the quick brown fox jumps over the lazy dog. 敏捷的棕色狐狸跳过了懒狗。素早い茶色の狐が怠け者の犬を飛び越える。", 32);
        TextAt("Arabic", design, 75, 860, 600, 70, font, Arabic, 56).Alignment = TextAnchor.MiddleRight;

        var button = Place<Button>("Button", design, 175, 960, 400, 110);
        var face = button.GameObject.AddComponent<Image>();
        face.Color = ButtonColor;
        button.TargetGraphic = face;
        _clicks = TextAt("Label", button.Transform, 0, 0, 400, 110, font, "Click me", 40);
        _clicks.Alignment = TextAnchor.MiddleCenter;
        button.OnClick.AddListener(() =>
        {
            _clicks.Content = "Clicked " + ++_clickCount + "×";
            face.Color = ClickedColor;
        });

        var field = Place<InputField>("Input", design, 75, 1110, 600, 90);
        field.GameObject.AddComponent<Image>().Color = Rgb(245, 245, 250);
        var typed = TextAt("Text", field.Transform, 20, 0, 560, 90, font, "", 36);
        typed.Color = Rgb(20, 20, 30);
        typed.Alignment = TextAnchor.MiddleLeft;
        var hint = TextAt("Placeholder", field.Transform, 20, 0, 560, 90, font, "Type here… 在这里输入", 36);
        hint.Color = Rgb(140, 140, 150);
        hint.Alignment = TextAnchor.MiddleLeft;
        field.TextComponent = typed;
        field.Placeholder = hint;
    }

    private static Text TextAt(string name, Component parent, float x, float y, float width, float height, Font font, string content, int size)
    {
        var text = Place<Text>(name, parent, x, y, width, height);
        text.Font = font;
        text.FontSize = size;
        text.Color = s_light;
        text.Content = content;
        return text;
    }

    // A rectangle given from its parent's top-left corner, x right and y down, in design pixels.
    private static T Place<T>(string name, Component parent, float x, float y, float width, float height) where T : Component, new()
    {
        var rect = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rect.SetParent(parent.Transform, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(parent is Canvas ? 0.5f : 0, parent is Canvas ? 0.5f : 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = parent is Canvas ? new Vector2(x - 375, 667 - y) : new Vector2(x, -y);
        return rect.GameObject.AddComponent<T>();
    }

    private static Texture2D Checker()
    {
        var texture = new Texture2D(240, 240);
        for (var y = 0; y < 240; y++)
        {
            for (var x = 0; x < 240; x++) texture.SetPixel(x, y, (x / 30 + y / 30) % 2 == 0 ? Rgb(245, 245, 245) : Rgb(255, 161, 0));
        }
        texture.Apply();
        return texture;
    }

    private static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
