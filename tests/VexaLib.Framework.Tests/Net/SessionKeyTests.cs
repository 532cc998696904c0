/*
 * Checks that a client can switch to the session key its login returned and still exchange
 * enciphered requests with the server. Login comes first, then SetUidKey and SetVersion, then the
 * call.
 */
using VexaLib.Framework.Net;

namespace VexaLib.Framework.Tests.Net;

/// <summary>The session key of a login, which changes the process-wide key maps of the codec.</summary>
[Collection(CodecKeyMapsCollection.Name)]
public sealed class SessionKeyTests : IDisposable
{
    private readonly NetRig _rig = new();

    public void Dispose()
    {
        // The key maps outlive this test, so the session key must be removed here.
        Codec.Clear();
        _rig.Dispose();
    }

    [Fact]
    public void After_taking_the_session_key_of_its_login_the_client_sends_with_it_and_the_server_reads_it()
    {
        var login = _rig.Login();
        Codec.SetUidKey(0, (string)login["sessionKey"]!);
        Codec.SetVersion(0, (string)login["version"]!);

        Assert.Equal("{\"k\":1}", _rig.Call("echo", "{\"k\":1}").JsonString);

        var received = _rig.Server.Connections[0].Received[^1];
        Assert.Equal(("echo", true), (received.Function, received.Enciphered));
        // Rules out a pass in which both keys were equal.
        Assert.NotEqual(Codec.GetVexaKey(), Codec.GetUidKey(0));
    }
}
