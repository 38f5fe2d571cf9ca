using System.Globalization;
using Plummet.Engine.Interface;
using Plummet.Engine.Mathematics;
using Plummet.Engine.Scenes;
using Plummet.Game.Progress;

namespace Plummet.Game.Screens;

/// <summary>One level on the level select: its number, and either its best stars, coins and divers or that it is locked.</summary>
public sealed class LevelTile : Component
{
    public LevelSelect? Select;
    public ScreenImage? Background;
    public TextLabel? Title;
    public ScreenImage[] Stars = [];
    public TextLabel? CoinsLine;
    public TextLabel? DiversLine;
    public TextLabel? LockedLine;
    public Color OpenColour = new(0.93f, 0.95f, 1f);
    public Color LockedColour = new(0.32f, 0.35f, 0.43f, 0.92f);
    public Color Ink = new(0.08f, 0.09f, 0.14f);
    public Color LockedInk = new(0.72f, 0.75f, 0.82f);
    public Color StarEarned = new(1f, 0.78f, 0.15f);
    public Color StarMissed = new(0.55f, 0.58f, 0.66f, 0.7f);

    /// <summary>The level this tile starts; set when the level select lays out its tiles.</summary>
    public int Level { get; private set; }

    public bool Locked { get; private set; }

    /// <summary>The best results shown, as last written.</summary>
    public LevelBest Shown { get; private set; }

    /// <summary>The tile's button: plays the level, or says it is locked.</summary>
    public void Choose() => Select?.Play(Level);

    internal void Write(int level, bool locked, LevelBest best)
    {
        Level = level;
        Locked = locked;
        Shown = best;
        if (Background is not null) Background.Color = locked ? LockedColour : OpenColour;
        if (Title is not null)
        {
            Title.Text = "LEVEL " + Number(level);
            Title.Color = locked ? LockedInk : Ink;
        }
        bool won = !locked && (best.Stars > 0 || best.Coins > 0 || best.Divers > 0);
        for (int i = 0; i < Stars.Length; i++)
        {
            if (Stars[i] is not { } star) continue;
            star.Owner.SetActive(!locked);
            star.Color = i < best.Stars ? StarEarned : StarMissed;
        }
        if (CoinsLine is not null)
        {
            CoinsLine.Owner.SetActive(!locked);
            CoinsLine.Text = won ? "COINS " + Number(best.Coins) : "NOT WON YET";
        }
        if (DiversLine is not null)
        {
            DiversLine.Owner.SetActive(won);
            DiversLine.Text = "DIVERS " + Number(best.Divers);
        }
        LockedLine?.Owner.SetActive(locked);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
