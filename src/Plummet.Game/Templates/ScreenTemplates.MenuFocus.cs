using System.Numerics;
using Plummet.Engine.Assets;
using Plummet.Engine.Scenes;
using Plummet.Game.Screens;

namespace Plummet.Game.Templates;

internal static partial class ScreenTemplates
{
    /// <summary>
    /// Key and gamepad focus for the buttons that follow under <paramref name="parent"/>: the gold
    /// highlight is made here, before them, so that it is drawn behind the focused one.
    /// </summary>
    private static MenuFocus AddMenuFocus(SceneObject parent, AssetRegistry assets)
    {
        var highlight = Ui(parent, "focusHighlight");
        var focus = parent.Add<MenuFocus>();
        focus.Highlight = Rect(highlight, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.One);
        Image(highlight, assets, "UI_Button", Gold);
        highlight.SetActive(false);
        return focus;
    }
}
