using System.Numerics;
using Plummet.Engine.Hosting;
using Plummet.Engine.Interface;
using Plummet.Engine.Logging;
using Plummet.Engine.Scenes;

namespace Plummet.Engine.Tests.Interface;

/// <summary>A live scene with one canvas at a chosen window size and helpers to place rectangles and script the pointer.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1280, int height = 720)
        : this(new HeadlessHost(width: width, height: height))
    {
    }

    /// <summary>A new scene with a canvas that replaces the current one on <paramref name="host"/>.</summary>
    public UiFixture(HeadlessHost host)
    {
        Host = host;
        Log = Host.Runtime.Log.Capture();
        Scene = new Scene("Ui", Host.Runtime);
        Host.Runtime.Scenes.Show(Scene);
        Canvas = Scene.CreateObject("Canvas").Add<ScreenCanvas>();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public Scene Scene { get; }

    public ScreenCanvas Canvas { get; }

    /// <summary>
    /// A rectangle anchored at the parent's bottom-left corner with an image, so that
    /// <paramref name="position"/> is its pivot in canvas units from that corner.
    /// </summary>
    public ScreenRect Rect(string name, Vector2 position, Vector2 size, Vector2? pivot = null, SceneObject? parent = null, bool image = true)
    {
        var obj = Scene.CreateObject(name, (parent ?? Canvas.Owner).Node);
        var rect = obj.Add<ScreenRect>();
        rect.SetAnchor(Vector2.Zero);
        rect.Pivot = pivot ?? Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.Size = size;
        if (image) obj.Add<ScreenImage>();
        return rect;
    }

    public void Press(Vector2 at)
    {
        Host.PointerDown(at);
        Host.RunFrame();
    }

    public void Drag(Vector2 to)
    {
        Host.PointerDrag(to);
        Host.RunFrame();
    }

    public void Release(Vector2 at)
    {
        Host.PointerUp(at);
        Host.RunFrame();
    }

    public void Click(Vector2 at)
    {
        Press(at);
        Release(at);
    }
}

/// <summary>Writes down every pointer event its object receives.</summary>
internal sealed class PointerRecorder : Component, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    public List<(string Kind, PointerEvent Event)> Events { get; } = [];

    public IEnumerable<string> Kinds => Events.Select(e => e.Kind);

    public void OnPointerPress(PointerEvent e) => Events.Add(("press", e));

    public void OnPointerDrag(PointerEvent e) => Events.Add(("drag", e));

    public void OnPointerRelease(PointerEvent e) => Events.Add(("release", e));
}
