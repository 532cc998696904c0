namespace Vexa.Engine.Raylib.Tests;

public sealed class DesignFitTests
{
    [Theory]
    [InlineData(2560, 1600, 750, 1334)] // room to spare: the design size, never scaled up
    [InlineData(1024, 1600, 750, 1334)] // exactly 90 % of the height still holds the design
    [InlineData(1280, 1024, 518, 922)] // too short: scaled to 90 % of the height
    [InlineData(700, 2000, 630, 1121)] // too narrow: scaled to 90 % of the width
    [InlineData(0, 0, 750, 1334)] // monitor of unknown size
    public void A_new_window_shows_the_whole_design_on_the_monitor(int monitorWidth, int monitorHeight, int width, int height)
    {
        Assert.Equal((width, height), DesignFit.WindowSize(750, 1334, monitorWidth, monitorHeight));
    }
}
