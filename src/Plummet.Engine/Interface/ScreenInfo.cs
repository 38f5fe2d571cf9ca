namespace Plummet.Engine.Interface;

/// <summary>The size of the screen the 2D interface is laid out on, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;
}
