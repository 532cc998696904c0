using System.Globalization;
using Vexa.Engine;
using Vexa.Res;
using VexaLib.Framework.Pool;

namespace VexaLib.Framework.UI;

/// <summary>
/// Short floating messages (<see cref="Hint"/>s from the template "Hint", pooled under the object "MessageRoot"
/// that survives scene loads): a message asked for shortly after another starts at least 0.5 s after the one
/// before, so a burst plays one after the other in the order asked. Each message writes the line "Message shown: "
/// + its text to the engine log. The first <see cref="Show"/> sets everything up. A missing template is logged as
/// an error and shows nothing. Main thread.
/// </summary>
public static class MessageManager
{
    public const int DefaultPoolSize = 8;

    /// <summary>The template of one message.</summary>
    public const string HintTemplate = "Hint";

    /// <summary>The name of the object the messages live under.</summary>
    public const string RootName = "MessageRoot";

    /// <summary>The least time between the starts of two messages, in seconds of game time.</summary>
    public const float Spacing = 0.5f;

    /// <summary>The messages handed out and not yet finished, in the order asked.</summary>
    public static IReadOnlyList<Hint> Showing => State.ShowingList;

    /// <summary>The earliest game time at which the next message may start.</summary>
    internal static double NextTime => State.NextTime;

    private static MessageState State => EngineHost.Current.Services.GetOrAdd(static _ => new MessageState());

    /// <summary>
    /// Shows <paramref name="msg"/>, formatted with <paramref name="format"/> when that has elements ("{0}" …). The
    /// hint returned may be adjusted (colour, size, position, time, distance) before it starts at the end of the frame.
    /// </summary>
    /// <exception cref="FormatException">The format does not fit the arguments.</exception>
    public static Hint? Show(string msg, params object?[] format)
    {
        Init();
        var state = State;
        if (state.Pool == null) return null;
        var hint = state.Pool.Get();
        if (hint.Text != null)
        {
            hint.Text.Content = format is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, msg, format) : msg;
            EngineLog.Log("Message shown: " + hint.Text.Content);
        }
        var now = Time.GameTime;
        if (now >= state.NextTime)
        {
            hint.Show(0);
            state.NextTime = now + Spacing;
        }
        else
        {
            hint.Show((float)(state.NextTime - now));
            state.NextTime += Spacing;
        }
        state.ShowingList.Add(hint);
        return hint;
    }

    /// <summary>Makes the root and the pool of 8 messages; nothing when done already.</summary>
    public static void Init()
    {
        var state = State;
        if (state.HasInited) return;
        var root = new GameObject(RootName);
        Vexa.Engine.Object.DontDestroyOnLoad(root);
        state.Root = root.Transform;
        try
        {
            state.Pool = PoolFactory.Create(() => Make(state), Take, static h => h.GameObject.SetActive(false), static h => Vexa.Engine.Object.Destroy(h.GameObject), DefaultPoolSize);
        }
        catch (InvalidOperationException e)
        {
            EngineLog.LogError("MessageManager: no message is shown, the template " + HintTemplate + " cannot be used: " + e.Message);
            Vexa.Engine.Object.DestroyImmediate(root);
            state.Root = null;
            return;
        }
        state.HasInited = true;
    }

    /// <summary>Removes every message and the root and forgets the pool; the next <see cref="Show"/> starts afresh.</summary>
    public static void Destroy()
    {
        var state = State;
        state.Pool?.Clear();
        state.Pool = null;
        if (state.Root is { IsAlive: true } root) Vexa.Engine.Object.Destroy(root.GameObject);
        state.Root = null;
        state.ShowingList.Clear();
        state.HasInited = false;
        state.NextTime = 0;
    }

    /// <summary>Does nothing.</summary>
    public static void ShowCritical(float rate)
    {
    }

    private static Hint Make(MessageState state)
    {
        var go = VXResources.LoadInstance(HintTemplate, state.Root, false);
        var hint = go.GetComponent<Hint>();
        if (hint == null)
        {
            Vexa.Engine.Object.DestroyImmediate(go);
            throw new InvalidOperationException("The template " + HintTemplate + " has no Hint component on its root.");
        }
        hint.SetDestroyCallback(state.Release);
        hint.Reset(UiCamera.Camera);
        return hint;
    }

    private static void Take(Hint hint)
    {
        hint.GameObject.SetActive(true);
        hint.Reset(UiCamera.Camera);
    }

    private sealed class MessageState
    {
        public MessageState() => Release = hint =>
        {
            ShowingList.Remove(hint);
            Pool?.Put(hint);
        };

        public Transform? Root { get; set; }

        public bool HasInited { get; set; }

        public List<Hint> ShowingList { get; } = new(16);

        public Pool<Hint>? Pool { get; set; }

        public double NextTime { get; set; }

        public Action<Hint> Release { get; }
    }
}
