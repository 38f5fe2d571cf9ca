namespace Plummet.Engine.Interface;

/// <summary>The size of the screen the 2D interface is laid out on, in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    /// <summary>Whether the game fills the display. The host keeps it true to the window; setting it asks the host to switch.</summary>
    public bool Fullscreen { get; set; }

    private float interfaceScale = 1f;

    /// <summary>The player's size for the interface on top of the fit to the window: 1 as authored, 0.5 to 4.</summary>
    public float InterfaceScale
    {
        get => interfaceScale;
        set => interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 4f) : 1f;
    }
}
