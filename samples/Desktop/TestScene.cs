using System.Numerics;
using Vexa.Engine;

namespace Vexa.Desktop;

/// <summary>
/// The engine test scene (run with --test-scene): a canvas that shows the window draws the engine's UI. Laid out on the
/// 750 x 1334 design, fitted whole into the window: a panel with a texture (beside it the same texture through the grey
/// shader, fully grey and half saturated), a wrapped Latin and CJK text, an Arabic text, a button that counts clicks and
/// turns green, and an input field; behind the canvas a camera clears the screen to the background colour, and a second
/// camera shows a turning cube in a viewport at the top right. The window smoke test reads its colours at the places
/// given here (design pixels from the top-left corner). A short chime plays at the start and on every click; with no
/// audio assets shipped yet, the scene writes it as a bundle into the persistent data directory and loads it from there.
/// </summary>
internal sealed class TestScene : Behaviour
{
    public static readonly Color Background = Rgb(24, 32, 56);
    public static readonly Color Panel = Rgb(230, 90, 70);
    public static readonly Color ButtonColor = Rgb(60, 140, 220);
    public static readonly Color ClickedColor = Rgb(60, 180, 90);
    public static readonly Color ModelBackground = Rgb(40, 48, 80);

    /// <summary>The cube's view, in design pixels from the top-left corner: x, y, width, height.</summary>
    public static readonly Rect ModelView = new(440, 20, 250, 150);

    /// <summary>The cube's faces: +x, -x, +y, -y, +z, -z.</summary>
    public static readonly Color[] FaceColors = [Rgb(230, 60, 60), Rgb(60, 200, 90), Rgb(70, 110, 235), Rgb(240, 200, 40), Rgb(200, 70, 220), Rgb(60, 210, 220)];

    private static readonly Color s_light = Rgb(236, 236, 240);

    // "Marhaban" in presentation forms, in display order: the text layout places code points left to right and does
    // not shape, so the text comes shaped.
    private const string Arabic = "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3";

    private Text? _clicks;
    private int _clickCount;
    private Transform? _cube;
    private AudioSource? _chime;

    protected override void Awake()
    {
        var main = new GameObject("Main Camera").AddComponent<Camera>();
        main.ClearFlags = CameraClearFlags.SolidColor;
        main.BackgroundColor = Background;
        main.CullingMask = 0;
        BuildModelView();
        _chime = GameObject.AddComponent<AudioSource>();
        _chime.Clip = Chime();

        var fonts = Path.Combine(AppContext.BaseDirectory, "fonts");
        var font = Font.Load(Path.Combine(fonts, "DejaVuSans.ttf"));
        font.Fallbacks = [Font.Load(Path.Combine(fonts, "DroidSansFallback.ttf"))];

        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UIScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(750, 1334);
        scaler.ScreenMatchMode = ScreenMatchMode.Expand;

        // The camera behind the canvas draws the background, so the cube's view shows through.
        var design = Place<Image>("Design", canvas, 0, 0, 750, 1334);
        design.Color = Color.Clear;

        TextAt("Title", design, 75, 60, 600, 130, font, "Vexa", 100);
        TextAt("Subtitle", design, 75, 175, 600, 40, font, "test scene (temporary)", 28);

        var panel = Place<Image>("Panel", design, 75, 220, 600, 400);
        panel.Color = Panel;
        var checker = Sprite.Create(Checker());
        Place<Image>("Picture", panel.Transform, 180, 80, 240, 240).Sprite = checker;
        Grey("Grey", panel, 20, checker, 0);
        Grey("Half grey", panel, 440, checker, 0.5f);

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
            EngineLog.Log("Test scene: button clicked " + _clickCount + "×");
            face.Color = ClickedColor;
            _chime.Play();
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
        field.OnValueChanged.AddListener(text => EngineLog.Log("Test scene: field holds \"" + text + "\""));
    }

    protected override void Start() => _chime?.Play();

    protected override void Update()
    {
        if (_cube != null) _cube.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)Time.UnscaledTime * 0.8f, 0.45f, 0.2f);
        // What the window tests step on: the frame in which the engine saw the primary button go down, and up.
        if (Input.GetMouseButtonDown(0)) EngineLog.Log("Test scene: pressed at frame " + Time.FrameCount);
        if (Input.GetMouseButtonUp(0)) EngineLog.Log("Test scene: released at frame " + Time.FrameCount);
    }

    // The checker through the grey shader at a saturation.
    private static void Grey(string name, Image panel, float x, Sprite checker, float saturation)
    {
        var image = Place<Image>(name, panel.Transform, x, 80, 140, 240);
        image.Sprite = checker;
        image.Material = new Material("UI/Grey");
        image.Material.SetFloat("_Saturation", saturation);
    }

    // A perspective camera at the top right of the design looking at a cube with one colour a face.
    private void BuildModelView()
    {
        var camera = new GameObject("Model Camera").AddComponent<Camera>();
        camera.Depth = 1;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = ModelBackground;
        camera.Rect = new Rect(ModelView.X / 750, 1 - ModelView.YMax / 1334, ModelView.Width / 750, ModelView.Height / 1334);
        camera.FieldOfView = 40;
        camera.Transform.Position = new Vector3(0, 0, -2.6f);

        var cube = new GameObject("Cube", typeof(MeshFilter), typeof(MeshRenderer));
        cube.GetComponent<MeshFilter>()!.Mesh = Cube();
        _cube = cube.Transform;
    }

    // Two falling sine tones (0.3 s of 16-bit mono WAV at 22,050 Hz), stored in a bundle and loaded back as a clip.
    private static AudioClip? Chime()
    {
        const int rate = 22050, samples = rate * 3 / 10;
        var wav = new byte[44 + samples * 2];
        var w = new BinaryWriter(new MemoryStream(wav));
        w.Write("RIFF"u8); w.Write(wav.Length - 8); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1);
        w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16); w.Write("data"u8); w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            var t = (double)i / rate;
            var tone = i < samples / 2 ? 880 : 660;
            w.Write((short)(6000 * Math.Sin(2 * Math.PI * tone * t) * (1 - (double)i / samples)));
        }
        var path = Path.Combine(Application.PersistentDataPath, "testscene_sounds.vbundle");
        var writer = new AssetBundleWriter("testscene_sounds");
        writer.AddAudio("chime", wav);
        writer.WriteTo(path, []);
        return AssetBundle.LoadFromFile(path)?.LoadAsset<AudioClip>("chime");
    }

    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var n = normals[f];
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var first = vertices.Count;
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add((n + u * a + v * b) * 0.5f);
                colors.Add(FaceColors[f]);
            }
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh { Vertices = [.. vertices], Triangles = [.. triangles], Colors = [.. colors] };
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
