using System.Numerics;
using Vexa.Engine;
using Vexa.I18n;
using Vexa.Res;
using VexaLib.Framework.Diagnostics;
using VexaLib.Framework.UI;

/// <summary>
/// The sample's tour of the framework's dialogs: a grid of buttons that open each kind of alert, a hint, the
/// loading indicator and the touch block, and a status line that shows what the last answer did. The environment
/// variable <see cref="ShowVariable"/> opens one of them at start (for screenshots and the window tests). Main thread.
/// </summary>
public sealed class DialogShowcase
{
    /// <summary>Names the entry to open at start: ok, yesno, error, check, custom, loading, hint, long or block.</summary>
    public const string ShowVariable = "VEXA_SAMPLE_SHOW";

    private static readonly Color s_waiting = new(0.3f, 0.32f, 0.38f, 0.9f);
    private static readonly Color s_answered = new(0.24f, 0.7f, 0.36f, 1);

    private readonly Font? _font;
    private readonly RectTransform _screen;
    private Text? _status;
    private Image? _statusPanel;

    public DialogShowcase(RectTransform screen, Font? font)
    {
        _screen = screen;
        _font = font;
    }

    /// <summary>The entries, in the grid's order.</summary>
    public static IReadOnlyList<string> Entries { get; } = ["ok", "yesno", "error", "check", "custom", "loading", "hint", "long", "block"];

    /// <summary>Builds the grid and the status line, sets up the indicator, the touch blocker and the black bars, and opens the entry the environment names.</summary>
    public void Build()
    {
        ScreenAdapt.HandleBlackBar();
        VXResources.LoadInstance("pfb_NetworkLoading");
        VXResources.LoadInstance("pfb_TouchBlockLayer");
        for (var i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var button = Place<Button>("Show_" + entry, -240 + i % 3 * 240, 230 - i / 3 * 90, 220, 76);
            var face = button.GameObject.AddComponent<Image>();
            face.Color = new Color(0.95f, 0.62f, 0.22f);
            button.TargetGraphic = face;
            var label = Place<Text>("Label", 0, 0, 220, 76, button.Transform);
            label.Font = _font;
            label.FontSize = 30;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = Color.White;
            label.Content = entry;
            button.OnClick.AddListener(() => Open(entry));
        }
        _statusPanel = Place<Image>("Status", 0, -560, 620, 70);
        _statusPanel.Color = s_waiting;
        _status = Place<Text>("Label", 0, 0, 600, 70, _statusPanel.Transform);
        _status.Font = _font;
        _status.FontSize = 30;
        _status.Alignment = TextAnchor.MiddleCenter;
        _status.Color = Color.White;
        _status.Content = "—";
        var show = Environment.GetEnvironmentVariable(ShowVariable);
        if (!string.IsNullOrEmpty(show)) Open(show);
    }

    /// <summary>Opens entry <paramref name="entry"/>; an unknown name logs a warning.</summary>
    public void Open(string entry)
    {
        switch (entry)
        {
            case "ok":
                Alert.Ok(Lang.Get("欢迎来到Vexa！每日登录可领取奖励。"), () => Answer("OK"))?.SetButtonText(Lang.Get("确定"));
                break;
            case "yesno":
                Alert.YesNo(Lang.Get("确定要离开当前关卡吗？"), () => Answer("Yes"), () => Answer("No"))
                    ?.SetYesButonText(Lang.Get("确定")).SetNoButonText(Lang.Get("取消"));
                break;
            case "error":
                VXDefaultExceptionHandle.ShowAlert("NullReferenceException: the shop has no items", "Shop:Open()\nGame:Update()", true, false);
                break;
            case "check":
                OpenCheck();
                break;
            case "custom":
                OpenCustom();
                break;
            case "loading":
                var loading = Alert.Loading(Lang.Get("请稍候…"));
                Later(3, () => loading?.Close());
                break;
            case "hint":
                MessageManager.Show(Lang.Get("获得金币 x{0}"), 100);
                break;
            case "long":
                var text = string.Join("\n", Enumerable.Range(1, 30).Select(i => i + ". " + Lang.Get("本次更新内容：修复了已知问题，优化了游戏体验。")));
                Alert.YesNo(text, () => Answer("Yes"), () => Answer("No"))?.SetYesButonText(Lang.Get("确定")).SetNoButonText(Lang.Get("取消"));
                break;
            case "block":
                TouchBlockLayer.Instance?.SetBlock(true);
                NetworkLoading.Instance?.Show(0, 1, 0.5f);
                Later(4, () =>
                {
                    TouchBlockLayer.Instance?.SetBlock(false);
                    NetworkLoading.Instance?.Hide(0, 1);
                });
                break;
            default:
                EngineLog.LogWarning("Showcase: no entry " + entry + "; the entries are " + string.Join(", ", Entries) + ".");
                return;
        }
        EngineLog.Log("Showcase: " + entry + " open");
    }

    private void OpenCheck()
    {
        var question = Lang.Get("是否花费100钻石购买体力？");
        if (Alert.YesNoCheckNameTab.TryGetValue(question, out var remembered))
        {
            remembered.Callback();
            return;
        }
        var check = VXResources.LoadInstance("ui/AlertCheck").GetComponent<AlertYesNoCheck>()!;
        check.SetText(question);
        check.SetYesCallback(() => Answer("Yes")).SetNoCallback(() => Answer("No"))
            .SetYesButonText(Lang.Get("确定")).SetNoButonText(Lang.Get("取消")).SetCheckTip(Lang.Get("不再提示"));
    }

    private void OpenCustom()
    {
        var custom = VXResources.LoadInstance("ui/AlertCustom").GetComponent<AlertCustom>()!;
        custom.SetText(Lang.Get("领取今日奖励？点击外部区域关闭。"));
        custom.SetYesCallback(dialog => Answer("Yes from " + dialog.GameObject.Name)).SetNoCallback(() => Answer("No"))
            .SetYesButonText(Lang.Get("领取")).SetNoButonText(Lang.Get("取消"));
    }

    private void Answer(string what)
    {
        if (_status != null) _status.Content = what;
        if (_statusPanel != null) _statusPanel.Color = s_answered;
        EngineLog.Log("Showcase: answered " + what);
    }

    // A wait on the engine's clock, without a behaviour of its own.
    private static void Later(float seconds, Action action) => Tweens.Sequence().AppendInterval(seconds).OnComplete(action);

    private T Place<T>(string name, float x, float y, float width, float height, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform)) { Layer = 5 };
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent ?? _screen, worldPositionStays: false);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return go.AddComponent<T>();
    }
}
