namespace GamePlay;

/// <summary>The sample's whole game rule: presses are counted, and every tenth one is a combo.</summary>
public sealed class ClickCounter
{
    public int Count { get; private set; }

    /// <summary>Counts one press and returns the text to float for it.</summary>
    public string Press()
    {
        Count++;
        return Count % 10 == 0 ? "Combo ×" + Count + "!" : "+1";
    }
}
