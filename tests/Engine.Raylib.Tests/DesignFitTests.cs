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

    [Theory]
    [InlineData(750, 1334, 1f, 0f, 0f)]
    [InlineData(1500, 1334, 1f, 375f, 0f)] // wide window: bars left and right
    [InlineData(375, 1334, 0.5f, 0f, 333.5f)] // narrow window: bars above and below
    [InlineData(1500, 2668, 2f, 0f, 0f)] // larger window: scaled up
    public void The_design_is_fitted_whole_and_centred_in_any_window(int windowWidth, int windowHeight, float scale, float offsetX, float offsetY)
    {
        var fit = DesignFit.Letterbox(750, 1334, windowWidth, windowHeight);
        Assert.Equal(scale, fit.Scale, 4);
        Assert.Equal(offsetX, fit.OffsetX, 2);
        Assert.Equal(offsetY, fit.OffsetY, 2);
    }

    [Fact]
    public void A_minimised_window_of_no_size_has_no_scale()
    {
        Assert.Equal((0f, 0f, 0f), DesignFit.Letterbox(750, 1334, 0, 0));
    }
}
