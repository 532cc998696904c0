namespace Vexa.Engine.Raylib;

/// <summary>
/// Hands presses and releases to the engine's <see cref="InputFeed"/> in the order they happened, none lost. The feed
/// shows a frame's input as each button's and key's held state with a down and an up flag, which can tell apart at most
/// a press and then its release (or a release alone) in one frame; a key held at the frame's start may also be released
/// and pressed again (the system's key repeat), which reads as one more press. A change that does not fit into the
/// frame waits for the next one, and the changes after it wait too, so that the order holds across buttons and keys.
/// Main thread.
/// </summary>
internal sealed class InputQueue
{
    private const byte Untouched = 0;
    private const byte Pressed = 1;
    private const byte Released = 2;
    private const byte Closed = 3;
    private const byte DoesNotFit = 4;
    private const int ButtonSlots = 3;

    private readonly Queue<InputChange> _waiting = new();
    // What each button (slots 0 to 2) and key (after them) did so far in the frame being fed.
    private readonly byte[] _thisFrame = new byte[ButtonSlots + Enum.GetValues<KeyCode>().Length];

    /// <summary>Changes read but not yet handed to the feed.</summary>
    public int Waiting => _waiting.Count;

    public void Add(InputChange change) => _waiting.Enqueue(change);

    /// <summary>
    /// Hands to <paramref name="feed"/> the waiting changes that fit into one frame, oldest first; a button change moves
    /// the pointer to where it happened first, so the frame sees its pointer where the last of them happened.
    /// </summary>
    public void Deliver(InputFeed feed)
    {
        Array.Clear(_thisFrame);
        while (_waiting.TryPeek(out var change))
        {
            var slot = change.IsKey ? ButtonSlots + change.Code : change.Code;
            var next = (_thisFrame[slot], change.Pressed) switch
            {
                (Untouched, true) => Pressed,
                (Untouched, false) => Released,
                (Pressed, false) => Closed,
                // Only a key held when the frame began can be released and pressed again: a button's press and release
                // in one frame read as a click, whichever came first.
                (Released, true) when change.IsKey => Closed,
                _ => DoesNotFit,
            };
            if (next == DoesNotFit) break;
            _waiting.Dequeue();
            _thisFrame[slot] = next;
            if (change.IsKey)
            {
                feed.SetKey((KeyCode)change.Code, change.Pressed);
            }
            else
            {
                feed.MovePointer(change.Position);
                feed.SetButton(change.Code, change.Pressed);
            }
        }
    }
}
