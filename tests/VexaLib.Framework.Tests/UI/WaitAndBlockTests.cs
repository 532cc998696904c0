/*
 * Tests two guards for waiting: NetworkLoading, which shows an indicator when a request outlasts
 * its grace time, and TouchBlockLayer, which takes clicks while its count is above zero. Requests
 * are opened with Show and closed with Hide under the same pair of numbers, and time passes only
 * through Run. Both classes register themselves in a static Instance.
 */
using System.Numerics;
using Vexa.Engine;
using VexaLib.Framework.UI;

namespace VexaLib.Framework.Tests.UI;

public sealed class WaitAndBlockTests : IDisposable
{
    private readonly DialogHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_request_answered_within_its_grace_time_never_shows_the_indicator()
    {
        var (loading, content) = Indicator();
        loading.Show(0, 7, 3);

        Run(2);
        loading.Hide(0, 7);
        // Goes on to 4 s, past the grace time of 3 s, to prove that the answered request no longer
        // counts.
        Run(2);

        Assert.False(content.ActiveSelf);
        Assert.Equal(0, loading.OverCount);
    }

    [Fact]
    public void The_indicator_stays_while_any_request_is_over_its_grace_time()
    {
        var (loading, content) = Indicator();
        // Both numbers together name a request, so these are three different ones.
        loading.Show(0, 1, 3);
        loading.Show(1, 1, 3);
        loading.Show(0, 2, 10);

        Run(2.9f);
        Assert.False(content.ActiveSelf);
        // At 3.1 s the two requests with 3 s are over; the one with 10 s is not and does not hold
        // the indicator open later.
        Run(0.2f);
        Assert.True(content.ActiveSelf);
        Assert.Equal(2, loading.OverCount);

        loading.Hide(0, 1);
        Assert.True(content.ActiveSelf);
        // Hiding a pair that was never shown must change nothing.
        loading.Hide(5, 5);
        Assert.True(content.ActiveSelf);
        loading.Hide(1, 1);
        Assert.False(content.ActiveSelf);
    }

    [Fact]
    public void Only_the_registered_indicator_clears_the_instance_when_destroyed()
    {
        var (first, _) = Indicator();
        var (second, _) = Indicator();
        Assert.Same(second, NetworkLoading.Instance);

        // The newer indicator has taken over Instance, so the end of the older one must leave it
        // alone. Immediate destruction lets the result be checked without a frame.
        Vexa.Engine.Object.DestroyImmediate(first.GameObject);
        Assert.Same(second, NetworkLoading.Instance);
        Vexa.Engine.Object.DestroyImmediate(second.GameObject);
        Assert.Null(NetworkLoading.Instance);
    }

    [Fact]
    public void The_touch_block_counts_its_requests_and_swallows_clicks_meant_for_the_button_below()
    {
        var canvas = new GameObject("UI", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        var button = Child(canvas, "Button", new Vector2(200, 100)).AddComponent<Button>();
        button.GameObject.AddComponent<Image>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button, so it lies above it and gets the clicks first.
        var blocker = Child(canvas, "Block", new Vector2(750, 1334));
        // The image is invisible but still catches the pointer.
        blocker.AddComponent<Image>().Color = Color.Clear;
        var layer = blocker.AddComponent<TouchBlockLayer>();
        var middle = new Vector2(375, 667);

        Assert.Same(layer, TouchBlockLayer.Instance);
        Assert.False(blocker.ActiveSelf);
        _host.Click(middle);
        Assert.Equal(1, clicks);

        layer.SetBlock(true);
        layer.SetBlock(true);
        // Two requests less one leave a count of 1, so clicks stay blocked.
        layer.SetBlock(false);
        _host.Click(middle);
        Assert.Equal(1, clicks);

        layer.SetBlock(false);
        // One release more than there were requests: the count stops at 0, so a later
        // SetBlock(true) blocks at once.
        layer.SetBlock(false);
        Assert.Equal(0, layer.BlockCount);
        _host.Click(middle);
        Assert.Equal(2, clicks);

        layer.SetBlock(true);
        // Unblocks whatever the count is.
        layer.Clear();
        Assert.False(blocker.ActiveSelf);
    }

    private static (NetworkLoading Loading, GameObject Content) Indicator()
    {
        var root = new GameObject("Loading");
        var content = new GameObject("Content");
        content.Transform.SetParent(root.Transform);
        // Kept inactive while it is put together, so the component does not start before its
        // content field is filled.
        root.SetActive(false);
        var loading = root.AddComponent<NetworkLoading>();
        // The field is private and found by its name; if it is renamed, GetField returns null and
        // the tests using this helper throw here.
        typeof(NetworkLoading).GetField("_content", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(loading, content);
        // The content starts switched on, so a test that finds it off knows the component hid it.
        content.SetActive(true);
        root.SetActive(true);
        return (loading, content);
    }

    private static GameObject Child(Component parent, string name, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += 0.1f) _host.Step(0.1f);
    }
}
