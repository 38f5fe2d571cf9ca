using System.Numerics;
using Plummet.Engine.Interface;
using Plummet.Engine.Scenes;
using Plummet.Engine.Tweening;

namespace Plummet.Game.Screens;

/// <summary>The end-of-level pop-up: reveals itself in a timed sequence and offers play and menu.</summary>
public sealed class MenuPop : Component
{
    [NotStored] public PanelGroup? canvasGroup;
    public SceneObject? heading1;
    public SceneObject[] buttons = [];

    protected override void OnEnabled()
    {
        canvasGroup = Owner.Get<PanelGroup>();
        var tweens = Runtime.Tweens;
        if (canvasGroup is not null) tweens.Alpha(canvasGroup, 1f, 0.5f).SetDelay(1f).IgnoreTimeScale();
        if (heading1 is not null) tweens.ScaleX(heading1, 1f, 0.5f).SetEase(Ease.OutBack).SetDelay(1.5f).IgnoreTimeScale();
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is null) continue;
            tweens.Scale(buttons[i], Vector3.One, 0.5f).SetEase(Ease.OutBack).SetDelay(2.5f + 0.5f * (i + 1)).IgnoreTimeScale();
        }
    }

    /// <summary>Next after a win, the same level after a loss (see <see cref="LevelFlow.LoadAfter"/>).</summary>
    public void LoadLevel() => LevelFlow.LoadAfter(Runtime, LevelFlow.LevelOf(Scene?.Name), Owner.Get<ResultPanel>()?.Won);

    public void MainMenu() => LevelFlow.LoadMenu(Runtime);
}
