namespace Vexa.Engine;

/// <summary>Something drawn in a colour that can be read and changed, such as a UI graphic; fades animate its alpha.</summary>
public interface IColored
{
    Color Color { get; set; }
}
