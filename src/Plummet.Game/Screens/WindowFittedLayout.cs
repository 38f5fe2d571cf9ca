using Plummet.Engine.Scenes;

namespace Plummet.Game.Screens;

/// <summary>Pieces of an interface laid out again whenever the window's size or the interface scale changes.</summary>
public abstract class WindowFittedLayout : Component
{
    private int arrangedWidth = -1;
    private int arrangedHeight = -1;
    private float arrangedScale = -1f;

    protected override void OnStart() => Arrange();

    protected override void OnFrame()
    {
        var screen = Runtime.Screen;
        if (screen.Width != arrangedWidth || screen.Height != arrangedHeight || screen.InterfaceScale != arrangedScale) Arrange();
    }

    /// <summary>Lays the pieces out for the screen as it is now.</summary>
    public void Arrange()
    {
        var screen = Runtime.Screen;
        arrangedWidth = screen.Width;
        arrangedHeight = screen.Height;
        arrangedScale = screen.InterfaceScale;
        Lay();
    }

    protected abstract void Lay();
}
