using Plummet.Engine.Assets;
using static Plummet.Engine.Assets.Procedural.Sounds.Synth;
using static Plummet.Game.Art.Sounds.LoopVoices;

namespace Plummet.Game.Art.Sounds;

/// <summary>
/// The music under a dive: eight bars in A minor at 128 beats a minute (15 s), chords Am, F, C, G
/// twice, a bass pulsing in eighths, a kick on every beat, and an arpeggio that doubles its pace in
/// the second half under a bell riff, so the loop keeps pushing forwards like the fall.
/// </summary>
internal static class LevelMusicLoop
{
    private const int Sr = GameSounds.SampleRate;
    private const float Beat = 60f / 128f;
    private const int Bars = 8;
    private const float Bar = 4 * Beat;

    // Root of the bass and the three pad notes (MIDI) of each chord.
    private static readonly (int Bass, int[] Pad)[] Chords =
    [
        (45, [57, 60, 64]), // Am
        (41, [57, 60, 65]), // F
        (48, [55, 60, 64]), // C
        (43, [55, 59, 62]), // G
    ];

    // The riff: (bar, beat within the bar, length in beats, MIDI note).
    private static readonly (int Bar, float At, float Beats, int Note)[] Riff =
    [
        (0, 0, 0.5f, 76), (0, 0.5f, 0.5f, 74), (0, 1, 1, 72), (0, 2, 0.5f, 69), (0, 2.5f, 0.5f, 72), (0, 3, 1, 76),
        (1, 0, 1.5f, 77), (1, 1.5f, 0.5f, 76), (1, 2, 2, 72),
        (2, 0, 0.5f, 79), (2, 0.5f, 0.5f, 76), (2, 1, 1, 72), (2, 2, 0.5f, 76), (2, 2.5f, 0.5f, 79), (2, 3, 1, 84),
        (3, 0, 1.5f, 83), (3, 1.5f, 0.5f, 81), (3, 2, 2, 79),
        (4, 0, 0.5f, 81), (4, 0.5f, 0.5f, 79), (4, 1, 1, 76), (4, 2, 0.5f, 72), (4, 2.5f, 0.5f, 76), (4, 3, 1, 81),
        (5, 0, 1.5f, 84), (5, 1.5f, 0.5f, 81), (5, 2, 2, 77),
        (6, 0, 0.5f, 79), (6, 0.5f, 0.5f, 81), (6, 1, 1, 84), (6, 2, 0.5f, 83), (6, 2.5f, 0.5f, 81), (6, 3, 1, 79),
        (7, 0, 1, 74), (7, 1, 1, 76), (7, 2, 2, 71),
    ];

    public static SoundClip Make()
    {
        int n = Samples(Bars * Bar, Sr);
        var mix = new float[n];
        var noise = new Noise(0x4C45564C);
        for (int bar = 0; bar < Bars; bar++)
        {
            var (bass, pad) = Chords[bar % Chords.Length];
            float barStart = bar * Bar;
            foreach (int note in pad) Pad(mix, barStart, Bar, Midi(note), 0.045f);
            for (int k = 0; k < 8; k++)
            {
                // Root, root, octave: the pulse that drives the loop.
                int note = k % 4 == 3 ? bass + 12 : bass;
                Bass(mix, barStart + k * Beat / 2, 0.16f, Midi(note), k % 2 == 0 ? 0.3f : 0.22f);
            }
            int[] arpeggio = [pad[0] + 12, pad[1] + 12, pad[2] + 12, pad[1] + 24];
            int steps = bar < 4 ? 8 : 16;
            for (int k = 0; k < steps; k++) Pluck(mix, barStart + k * Bar / steps, Midi(arpeggio[k % 4]), bar < 4 ? 0.045f : 0.04f);
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * Beat;
                Kick(mix, at, 0.32f);
                if (b % 2 == 1) Brush(mix, at, ref noise, 0.16f);
                Hat(mix, at + Beat / 2, ref noise, 0.06f);
                if (bar >= 4) Hat(mix, at + Beat / 4, ref noise, 0.03f);
            }
        }
        foreach (var (bar, at, beats, note) in Riff) Bell(mix, bar * Bar + at * Beat, beats * Beat, Midi(note), 0.15f);
        return GameSounds.Finish(GameSounds.LevelMusic, mix, loops: true);
    }
}
