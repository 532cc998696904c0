/*
 * Checks how the socket manager creates, numbers, renews and finds its sockets, using a test
 * engine instead of a server. The manager is a component: adding it to an active object wakes it,
 * which creates its first socket and makes it the instance. Destruction takes effect only when the
 * engine finishes a frame, so a test has to step the engine before it looks.
 */
using Vexa.Engine;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.Utils;

namespace VexaLib.Framework.Tests.Net;

// Sockets of every host share the codec's process-wide key maps, indexed by socket number.
[Collection(CodecKeyMapsCollection.Name)]
public sealed class SocketManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void A_new_manager_has_one_socket_named_socket_0_and_is_the_instance_until_destroyed()
    {
        var manager = new GameObject("Main").AddComponent<VXSocketManager>();

        Assert.Same(manager, VXSocketManager.Instance);
        var socket = Assert.Single(manager.Sockets);
        Assert.Equal(("socket_0", 0), (socket.Name, socket.Index));
        Assert.Same(socket, manager.DefaultSocket);
        Assert.Equal("socket_0", socket.ToString());

        DestroyAtFrameEnd(manager.GameObject);
        Assert.Null(VXSocketManager.Instance);
    }

    [Fact]
    public void Renewal_makes_the_idle_sockets_anew_and_leaves_out_the_extra_ones()
    {
        var manager = new GameObject("Main").AddComponent<VXSocketManager>();
        manager.SetIdleSocketNum(3);
        // The new idle count is followed by a renewal, which builds sockets 0 to 2.
        manager.ClearAllSockets();
        Assert.Equal([0, 1, 2], manager.Sockets.Select(s => s.Index));
        Assert.All(manager.Sockets, s => Assert.Equal(NetworkConfig.EnableEncrypt, s.Enciphers));

        var extra = manager.CreateScoket();
        // The extra socket takes the next free number, 3, and enciphers, whereas the idle ones
        // follow the configuration.
        Assert.Equal((3, true), (extra.Index, extra.Enciphers));
        // Copied before the renewal so that the four old sockets can be compared by reference with
        // the three new ones.
        var before = manager.Sockets.ToArray();
        manager.ClearAllSockets();

        Assert.Equal(3, manager.Sockets.Count);
        Assert.DoesNotContain(manager.Sockets, before.Contains);
    }

    [Fact]
    public void Sockets_are_found_by_the_number_after_the_first_underscore()
    {
        var manager = new GameObject("Main").AddComponent<VXSocketManager>();
        manager.SetIdleSocketNum(3);
        manager.ClearAllSockets();

        Assert.Same(manager.GetSocket(2), manager.GetSocketByName("socket_2"));
        // ArgumentException may append the parameter name in brackets to its message, so only the
        // text before " (" is compared.
        Assert.Equal("Socket name is wrong!", Assert.Throws<ArgumentException>(() => manager.GetSocketByName("socket")).Message.Split(" (")[0]);
        // Here the underscore is present but no number follows it, so the failure comes from
        // parsing.
        Assert.Throws<FormatException>(() => manager.GetSocketByName("socket_x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.GetSocket(3));
    }

    [Fact]
    public void A_manager_that_never_awoke_has_no_sockets_yet()
    {
        var holder = new GameObject("Main");
        // The object is made inactive before the component is added; otherwise the manager would
        // awake at once and have its socket.
        holder.SetActive(false);
        var manager = holder.AddComponent<VXSocketManager>();
        Assert.Equal("Should create sockets first!", Assert.Throws<InvalidOperationException>(() => manager.GetSocket(0)).Message);
    }

    [Fact]
    public void The_sockets_are_updated_by_a_frame_system_early_in_the_frame()
    {
        _ = new GameObject("Main").AddComponent<VXSocketManager>();
        var system = Assert.Single(_engine.Host.SystemsOf(FramePhase.EarlyUpdate), s => s.Name == "sockets");
        Assert.Equal(FrameSystemOrder.Sockets, system.Order);
    }

    private void DestroyAtFrameEnd(GameObject go)
    {
        // Destroy only marks the object; the zero-length step ends the frame and carries the
        // destruction out.
        Vexa.Engine.Object.Destroy(go);
        _engine.Step(0);
    }
}
