namespace Vexa.I18n;

/// <summary>A letter and one of its replacement forms, as character codes. Any thread.</summary>
public sealed class ArabicMapping
{
    public int from;
    public int to;

    public ArabicMapping(int from, int to)
    {
        this.from = from;
        this.to = to;
    }
}
