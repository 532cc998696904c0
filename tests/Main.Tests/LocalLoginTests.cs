/*
 * Exercises the local platform's login through its dialog as a user would, by typing into fields
 * and pressing buttons. The test framework builds a new instance for each test, so the constructor
 * gives each one its own host, ships the dialog template and switches the platform to local.
 * Answers arrive through the SDKCallback and collect in a list, where a record means a login and
 * an empty list means none. The dialog is reached by its instance name, and later presses go
 * through the kept reference.
 */
using System.Reflection;
using Vexa.Engine;
using VexaLib.Framework.Platform;

namespace Vexa.Boot.Tests;

/// <summary>
/// The local platform's login dialog from its template: a login typed in, remembered across a restart with the
/// password only in the protected store, cancel answering nothing, and the test-server choice.
/// </summary>
public sealed class LocalLoginTests : IDisposable
{
    /// <summary>
    /// The non-ASCII letters make an encoding error on the way through the protected store or the
    /// login record visible.
    /// </summary>
    private const string Password = "pw-Ünï-42";

    private readonly BootHost _boot = new();
    private readonly List<string> _answers = [];
    private readonly PlatformLocal _platform;
    private LocalAccount? _dialog;

    /// <summary>
    /// The field initialisers run first, so the host already exists when ShipDialog creates
    /// objects, and the template is shipped before any test can open the dialog.
    /// </summary>
    public LocalLoginTests()
    {
        ShipDialog(_boot);
        _platform = StartLocal(_answers);
    }

    public void Dispose() => _boot.Dispose();

    [Fact]
    public void With_nothing_remembered_the_dialog_logs_in_what_is_typed_and_remembers_it_across_a_restart()
    {
        _platform.DoLogin();
        Assert.Equal(["请输入用户名和密码"], BootHost.Messages());
        var dialog = Dialog();
        Assert.True(dialog.GameObject.ActiveSelf);
        _boot.Host.Step(1f / 60);

        Type(dialog.AccountField!, "alice");
        Type(dialog.PasswordField!, Password);
        Type(dialog.MobileNumberField!, "13800000000");
        Press("Login");

        var record = Assert.Single(_answers);
        Assert.Equal("{\"code\":1,\"login_id\":\"alice\",\"login_session\":\"" + Password + "\",\"login_channel\":\"local\",\"login_type\":1}", record);
        Assert.True(_platform.HasLogin());
        Assert.Equal(("alice", Password, 1), (_platform.GetLoginName(), _platform.GetLoginPassword(), _platform.GetLoginType()));
        Assert.False(dialog.GameObject.ActiveSelf);

        // Now something is remembered, so the same record comes back at once; the message count
        // staying at one shows that the user was not asked again.
        _platform.DoLogin();
        Assert.Equal([record, record], _answers);
        Assert.Single(BootHost.Messages());

        // A restart: a new host over the same persistent data directory.
        _boot.Host.Step(1f / 60);
        // The session ends before prefs.json is read, so the checks see what a later start would
        // find on disk.
        _boot.Host.Dispose();
        var prefs = File.ReadAllText(Path.Combine(_boot.Persistent, "prefs.json"));
        Assert.Contains("\"PlatformLocal.loginName\":\"alice\"", prefs);
        Assert.Contains("\"PlatformLocal.loginMobileNumber\":\"13800000000\"", prefs);
        Assert.DoesNotContain(Password, prefs);
        Assert.DoesNotContain(_boot.Logs, l => l.Text.Contains(Password, StringComparison.Ordinal));
        using var again = new EngineHost(new EngineOptions { PersistentDataPath = _boot.Persistent, ShippedDataPath = _boot.Shipped });
        // A separate list keeps the restarted platform's answer apart from the two already
        // collected.
        var answers = new List<string>();
        var platform = StartLocal(answers);
        platform.DoLogin();
        Assert.Equal([record], answers);
        Assert.True(platform.HasLogin());
        // The using declaration disposes this host again at the end of the method, so
        // EngineHost.Dispose has to accept a second call.
        again.Dispose();
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Close")]
    public void Cancel_and_close_hide_the_dialog_and_answer_nothing(string button)
    {
        _platform.SwitchAccount();
        _boot.Host.Step(1f / 60);
        // Both fields are filled in, so the button alone is the reason that nothing is answered or
        // remembered.
        Type(Dialog().AccountField!, "bob");
        Type(Dialog().PasswordField!, "x");

        Press(button);

        Assert.Empty(_answers);
        Assert.False(Dialog().GameObject.ActiveSelf);
        Assert.False(_platform.HasLogin());
        Assert.False(Preferences.HasKey(PlatformLocal.LoginName));
    }

    [Fact]
    public void Login_without_a_password_asks_for_both_and_keeps_the_dialog_open()
    {
        _platform.SwitchAccount();
        _boot.Host.Step(1f / 60);
        Type(Dialog().AccountField!, "bob");

        Press("Login");

        Assert.Empty(_answers);
        Assert.True(Dialog().GameObject.ActiveSelf);
        // SwitchAccount opens the dialog without a message, unlike DoLogin with nothing
        // remembered, so the single message comes from the refused login.
        Assert.Equal(["请输入用户名和密码"], BootHost.Messages());
    }

    [Fact]
    public void A_switch_shows_the_remembered_account_in_the_one_dialog_and_logs_in_the_new_one()
    {
        // Puts a past login in place directly: the name in the preferences, the password in the
        // protected store. No mobile number is set, hence the empty third field below.
        Preferences.SetString(PlatformLocal.LoginName, "alice");
        ProtectedStore.Current.Set(PlatformLocal.LoginPasswords, Password);

        _platform.SwitchAccount();
        _boot.Host.Step(1f / 60);
        var dialog = Dialog();
        Assert.Equal(("alice", Password, ""), (dialog.AccountField!.Text, dialog.PasswordField!.Text, dialog.MobileNumberField!.Text));
        // Only the account is retyped. The login succeeds because the prefilled password is still
        // in its field.
        Type(dialog.AccountField, "carol");
        Press("Login");
        _platform.SwitchAccount();

        // Finding the object by name works because the second switch has shown it again; being the
        // same object proves that no second dialog was instantiated.
        Assert.Same(dialog.GameObject, GameObject.Find(PlatformLocal.LoginDialogTemplate + "(Clone)"));
        Assert.True(dialog.GameObject.ActiveSelf);
        // One answer in total: the second switch has opened the dialog but logged nobody in.
        Assert.Contains("\"login_id\":\"carol\"", Assert.Single(_answers));
        Assert.Equal("carol", Preferences.GetString(PlatformLocal.LoginName));
    }

    [Fact]
    public void The_server_button_steps_through_the_test_servers_and_the_platform_follows()
    {
        _platform.SwitchAccount();
        _boot.Host.Step(1f / 60);
        var label = Dialog().Transform.Find("Server/Label")!.GameObject.GetComponent<Text>()!;
        var seen = new List<string>();
        // The state is recorded before each press, so five rounds show the starting server, the
        // three after it and the return to the first.
        for (var i = 0; i < 5; i++)
        {
            seen.Add(PlatformLocal.TestPlatformName + "=" + label.Content);
            Press("Server");
        }

        Assert.Equal(["=服务器: dev", "test=服务器: test", "online=服务器: online", "hw=服务器: hw", "=服务器: dev"], seen);
    }

    // Found while shown; a hidden object cannot be found by name, so tests keep it.
    private LocalAccount Dialog() => _dialog ??= GameObject.Find(PlatformLocal.LoginDialogTemplate + "(Clone)")!.GetComponent<LocalAccount>()!;

    /// <summary>
    /// Looks the button up by child name through the kept dialog, so it also works when the dialog
    /// is hidden. The names must match those given in ShipDialog.
    /// </summary>
    private void Press(string button) => Dialog().Transform.Find(button)!.GameObject.GetComponent<Button>()!.Press();

    /// <summary>
    /// The text is set between activation and deactivation, so the field goes through a whole edit
    /// and not a bare assignment.
    /// </summary>
    private static void Type(InputField field, string text)
    {
        field.ActivateInputField();
        field.Text = text;
        field.DeactivateInputField();
    }

    /// <summary>
    /// Gives the current host its own callback object and subscribes the list before the switch, so
    /// no answer can arrive unheard. The restart test calls this a second time for its new host.
    /// </summary>
    private static PlatformLocal StartLocal(List<string> answers)
    {
        var callback = new GameObject("Main").AddComponent<SDKCallback>();
        callback.OnLoginCallback += answers.Add;
        return (PlatformLocal)PlatformSdk.Switch(PlatformType.Local);
    }

    // The dialog's template as the sample builds it, reduced to what the dialog wires: fields with their texts, the buttons.
    private static void ShipDialog(BootHost boot)
    {
        var root = new GameObject("pfb_LocalAccount", typeof(RectTransform), typeof(Canvas));
        var dialog = root.AddComponent<LocalAccount>();
        // Builds a field with its text as a child; TextComponent has to be wired by hand because
        // no prefab does it here.
        InputField Field(string name, InputContentType type)
        {
            var go = new GameObject(name, typeof(RectTransform), typeof(Image));
            go.Transform.SetParent(root.Transform, false);
            var text = new GameObject("Text", typeof(RectTransform)).AddComponent<Text>();
            text.Transform.SetParent(go.Transform, false);
            var field = go.AddComponent<InputField>();
            field.TextComponent = text;
            field.ContentType = type;
            return field;
        }
        Button Button(string name)
        {
            var go = new GameObject(name, typeof(RectTransform), typeof(Image));
            go.Transform.SetParent(root.Transform, false);
            var label = new GameObject("Label", typeof(RectTransform)).AddComponent<Text>();
            label.Transform.SetParent(go.Transform, false);
            return go.AddComponent<Button>();
        }
        dialog.AccountField = Field("AccountField", InputContentType.Standard);
        dialog.PasswordField = Field("PasswordField", InputContentType.Password);
        dialog.MobileNumberField = Field("MobileNumberField", InputContentType.IntegerNumber);
        // Kept in a variable because it is needed twice, as the button and as the parent of the
        // label that shows the server's name.
        var server = Button("Server");
        foreach (var (field, value) in new (string, object)[]
        {
            ("_btnLogin", Button("Login")), ("_btnCancel", Button("Cancel")), ("_btnClose", Button("Close")), ("_btnServer", server),
            ("_serverLabel", server.GameObject.GetComponentInChildren<Text>()!),
        })
        {
            // These fields are private, so they are set by name. Renaming one in LocalAccount
            // still compiles but makes GetField return null and fails every test of the class with
            // a null reference.
            typeof(LocalAccount).GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(dialog, value);
        }
        // The bundle is written while the objects still exist. They are then removed at once, so
        // that the dialog in the scene can only come from the bundle.
        boot.ShipBundle("p_pfb_localaccount", w => w.Add("pfb_LocalAccount", root));
        Vexa.Engine.Object.DestroyImmediate(root);
    }
}
