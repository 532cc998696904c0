namespace Vexa.I18n;

/// <summary>A diacritic taken out of a text before shaping, and the index of the letter it belongs to. Any thread.</summary>
public sealed class TashkeelLocation
{
    public char tashkeel;
    public int position;

    public TashkeelLocation(char tashkeel, int position)
    {
        this.tashkeel = tashkeel;
        this.position = position;
    }
}
