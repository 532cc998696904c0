/*
 * Tests the static request layer on a bare engine: how indices are handed out for each socket, how
 * Init and Clear build and remove the indicator and touch blocker, and how error texts are split
 * into code and data. Init needs an object named Main in the scene, so tests that call it create
 * one first. The remaining tests use neither Init nor a scene object.
 */
using Vexa.Engine;
using VexaLib.Framework.Net;
using VexaLib.Framework.Tests.Utils;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.Net;

/// <summary>Request numbering and the error-text readers, without a network.</summary>
public sealed class RequestTableTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public RequestTableTests() => NetRig.ShipTemplates(_engine.Shipped);

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Indices_run_from_1_to_2047_and_round_again_per_socket()
    {
        _ = new GameObject("Main");
        BaseRpc.Init();
        BaseRpc.AddReqList(1);
        // One draw more than the range holds: draw 2047 gives 2047 and draw 2048 gives 1 again, so
        // 0 is not handed out.
        var indices = Enumerable.Range(0, 2048).Select(_ => BaseRpc.IncreaseIndex(0)).ToArray();

        Assert.Equal([1, 2], indices[..2]);
        Assert.Equal([2047, 1], indices[^2..]);
        // Socket 1 still starts at 1 after 2048 draws on socket 0. Socket 2 was never added and
        // throws, and adding socket 1 twice throws as well.
        Assert.Equal(1, BaseRpc.IncreaseIndex(1));
        Assert.Equal("Socket index is not exist!", Assert.Throws<InvalidOperationException>(() => BaseRpc.IncreaseIndex(2)).Message);
        Assert.Throws<ArgumentException>(() => BaseRpc.AddReqList(1));

        BaseRpc.Clear();
        Assert.Throws<InvalidOperationException>(() => BaseRpc.IncreaseIndex(0));
    }

    [Fact]
    public void Init_makes_the_indicator_and_the_blocker_under_Main_anew_and_Clear_destroys_them()
    {
        Assert.Contains("/Main", Assert.Throws<InvalidOperationException>(BaseRpc.Init).Message);
        var main = new GameObject("Main");

        BaseRpc.Init();
        var (loading, blocker) = (NetworkLoading.Instance!, TouchBlockLayer.Instance!);
        Assert.Same(main.Transform, loading.Transform.Parent);
        Assert.Same(main.Transform, blocker.Transform.Parent);
        Assert.False(blocker.GameObject.ActiveSelf);

        BaseRpc.Init();
        // The old pair is checked after a step of the engine; two children remain, so the second
        // Init replaced the pair instead of adding to it.
        _engine.Step(0);
        Assert.False(loading.IsAlive || blocker.IsAlive);
        Assert.Equal(2, main.Transform.ChildCount);

        BaseRpc.Clear();
        _engine.Step(0);
        Assert.Equal(0, main.Transform.ChildCount);
        Assert.Null(NetworkLoading.Instance);
        Assert.Null(TouchBlockLayer.Instance);
    }

    /// <summary>
    /// With a comma, the data is what follows the first one, less the last character and any
    /// enclosing quotes. Without a comma, it is the whole text less its last character, so "[5]"
    /// gives "[5" and "[12" gives "[1".
    /// </summary>
    [Theory]
    [InlineData("[-7,\"x\"]", -7, "x")]
    [InlineData("[0]", 0, "[0")]
    [InlineData("[5,\"abc\"]", 5, "abc")]
    [InlineData("[5]", 5, "[5")]
    [InlineData("[1,{\"a\":2}]", 1, "{\"a\":2}")]
    [InlineData("[-3,\"a,b\"]", -3, "a,b")]
    [InlineData("[12", 12, "[1")]
    public void Error_texts_give_their_code_and_data(string text, int code, string data)
    {
        Assert.Equal(code, BaseRpc.GetResultCode(text));
        Assert.Equal(data, BaseRpc.GetData(text));
    }

    [Fact]
    public void A_code_that_is_not_a_number_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => BaseRpc.GetResultCode("[x,1]"));
        Assert.Equal("", BaseRpc.GetData(""));
    }

    [Fact]
    public void An_empty_callback_becomes_one_that_does_nothing()
    {
        var request = Request.Create("f", null, null, 2);
        request.CallBack(null!, new NetMessage());
        Assert.Equal(("f", 2, false, false), (request.Func, request.SocketIndex, request.IsBlockTouch, request.IsLoading));
    }
}
