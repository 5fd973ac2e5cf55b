namespace Spindrome.Engine.Tests;

/// <summary>The host's frame cap follows the display: the game's 60 is the display's full rate, its battery-saving 30 half.</summary>
public sealed class FrameCapTests
{
    [Theory]
    [InlineData(60, 60, 60)]
    [InlineData(60, 144, 144)]
    [InlineData(30, 144, 72)]
    [InlineData(30, 60, 30)]
    [InlineData(60, 75, 75)]
    [InlineData(30, 75, 38)]
    // No rate from the system (a virtual display) or a nonsense one: taken as 60 Hz.
    [InlineData(60, 0, 60)]
    [InlineData(30, 0, 30)]
    [InlineData(60, 100000, 60)]
    // Never faster than the display, and never stopped.
    [InlineData(240, 60, 60)]
    [InlineData(0, 120, 120)]
    [InlineData(1, 60, 1)]
    public void TheCapIsTheTargetScaledToTheDisplay(int target, int refreshHz, int cap) =>
        Assert.Equal(cap, GameTime.FrameCap(target, refreshHz));
}
