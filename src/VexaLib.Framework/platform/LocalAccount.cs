using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Platform;

/// <summary>
/// The local platform's login dialog, on the template "pfb_LocalAccount": account, password and mobile-number fields,
/// the test-server choice, and the login, cancel and close buttons. When it first starts it fills each field from the
/// remembered value (account and mobile number from the preference store, the password from the protected store);
/// each field keeps its text in the class-wide texts when editing ends. Login, with an account and a password given,
/// hides the dialog, remembers the three values and calls <see cref="OnClose"/>(account, password); cancel and close
/// only hide it, so the waiting login gets no answer. Main thread.
/// </summary>
public sealed class LocalAccount : Behaviour
{
    /// <summary>The values the test-server choice steps through; "" is the development server.</summary>
    public static readonly IReadOnlyList<string> TestServers = ["", "test", "online", "hw"];

    public InputField? AccountField;
    public InputField? PasswordField;
    public InputField? MobileNumberField;

    // Set by the template.
    [SerializeField] private Button? _btnLogin = null;
    [SerializeField] private Button? _btnCancel = null;
    [SerializeField] private Button? _btnClose = null;
    [SerializeField] private Button? _btnServer = null;
    [SerializeField] private Text? _serverLabel = null;

    /// <summary>The face the dialog's texts fall back to for characters their own font lacks (a CJK face under a Latin one).</summary>
    public Font? FallbackFont;

    /// <summary>Called by the login button with the account and the password.</summary>
    public Action<string, string>? OnClose;

    /// <summary>The account as last entered or remembered, for the current host.</summary>
    public static string Account
    {
        get => State.Account;
        set => State.Account = value ?? "";
    }

    /// <summary>The password as last entered or remembered, for the current host.</summary>
    public static string Passwords
    {
        get => State.Passwords;
        set => State.Passwords = value ?? "";
    }

    /// <summary>The mobile number as last entered or remembered, for the current host.</summary>
    public static string MobileNumber
    {
        get => State.MobileNumber;
        set => State.MobileNumber = value ?? "";
    }

    private static LocalAccountState State => EngineHost.Current.Services.GetOrAdd(static _ => new LocalAccountState());

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    protected override void Awake()
    {
        // The dialog takes presses; a game that has not made its event system yet still gets one here.
        if (EventSystem.Current == null) new GameObject("EventSystem", typeof(EventSystem));
        if (FallbackFont != null) ChainFallback(Transform, FallbackFont);
    }

    protected override void Start()
    {
        AccountField?.OnEndEdit.AddListener(static text => Account = text);
        PasswordField?.OnEndEdit.AddListener(static text => Passwords = text);
        MobileNumberField?.OnEndEdit.AddListener(static text => MobileNumber = text);

        Account = Preferences.GetString(PlatformLocal.LoginName);
        Passwords = PlatformLocal.ReadPassword();
        MobileNumber = Preferences.GetString(PlatformLocal.LoginMobileNumber);
        Fill(AccountField, Account);
        Fill(PasswordField, Passwords);
        Fill(MobileNumberField, MobileNumber);

        _btnLogin?.OnClick.AddListener(Login);
        _btnCancel?.OnClick.AddListener(Hide);
        _btnClose?.OnClick.AddListener(Hide);
        _btnServer?.OnClick.AddListener(NextServer);
        ShowServer();
    }

    private void Login()
    {
        if (Account.Length == 0 || Passwords.Length == 0)
        {
            MessageManager.Show(Vexa.I18n.Lang.Get("请输入用户名和密码"));
            return;
        }
        Hide();
        Preferences.SetString(PlatformLocal.LoginName, Account);
        Preferences.SetString(PlatformLocal.LoginMobileNumber, MobileNumber);
        ProtectedStore.Current.Set(PlatformLocal.LoginPasswords, Passwords);
        OnClose?.Invoke(Account, Passwords);
    }

    private void NextServer()
    {
        var at = -1;
        for (var i = 0; i < TestServers.Count; i++)
        {
            if (TestServers[i] == PlatformLocal.TestPlatformName) at = i;
        }
        Preferences.SetString(PlatformLocal.TestServerKey, TestServers[(at + 1) % TestServers.Count]);
        ShowServer();
    }

    private void ShowServer()
    {
        if (_serverLabel == null) return;
        var name = PlatformLocal.TestPlatformName;
        _serverLabel.Content = Vexa.I18n.Lang.Get("服务器") + ": " + (name.Length == 0 ? "dev" : name);
    }

    // Translated captions and typed accounts may be in any script, so each text's face gets the fallback once.
    private static void ChainFallback(Transform node, Font fallback)
    {
        var font = node.GameObject.GetComponent<Text>()?.Font;
        if (font != null && font != fallback && !font.Fallbacks.Contains(fallback)) font.Fallbacks = [.. font.Fallbacks, fallback];
        for (var i = 0; i < node.ChildCount; i++) ChainFallback(node.GetChild(i), fallback);
    }

    private static void Fill(InputField? field, string value)
    {
        if (field != null && value.Length > 0) field.Text = value;
    }
}
