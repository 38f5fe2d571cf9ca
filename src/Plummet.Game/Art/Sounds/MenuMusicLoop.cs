using Plummet.Engine.Assets;
using static Plummet.Engine.Assets.Procedural.Sounds.Synth;
using static Plummet.Game.Art.Sounds.LoopVoices;

namespace Plummet.Game.Art.Sounds;

/// <summary>
/// The menu's music: eight bars in C major at 120 beats a minute (16 s), chords C, Am, F, G twice,
/// with pad, bass, arpeggio, a bell melody and soft drums. Every note is written into the loop
/// modulo its length, so whatever rings past the last bar sounds over the first: the loop is seamless.
/// </summary>
internal static class MenuMusicLoop
{
    private const int Sr = GameSounds.SampleRate;
    private const float Beat = 0.5f;
    private const int Bars = 8;
    private const float Bar = 4 * Beat;

    // Root of the bass and the three pad notes (MIDI) of each chord.
    private static readonly (int Bass, int[] Pad)[] Chords =
    [
        (36, [60, 64, 67]), // C
        (33, [57, 60, 64]), // Am
        (29, [57, 60, 65]), // F
        (31, [55, 59, 62]), // G
    ];

    // Melody notes: (bar, beat within the bar, length in beats, MIDI note).
    private static readonly (int Bar, float At, float Beats, int Note)[] Melody =
    [
        (0, 0, 1, 76), (0, 1, 1, 79), (0, 2, 2, 76),
        (1, 0, 1, 72), (1, 1, 1, 76), (1, 2, 1.5f, 74), (1, 3.5f, 0.5f, 72),
        (2, 0, 1, 72), (2, 1, 1, 69), (2, 2, 2, 72),
        (3, 0, 1.5f, 74), (3, 1.5f, 0.5f, 76), (3, 2, 2, 74),
        (4, 0, 1, 79), (4, 1, 1, 76), (4, 2, 1, 79), (4, 3, 1, 81),
        (5, 0, 2, 79), (5, 2, 1, 76), (5, 3, 1, 72),
        (6, 0, 1, 77), (6, 1, 1, 76), (6, 2, 1, 74), (6, 3, 1, 72),
        (7, 0, 2, 74), (7, 2, 2, 71),
    ];

    public static SoundClip Make()
    {
        int n = Samples(Bars * Bar, Sr);
        var mix = new float[n];
        var noise = new Noise(0x4D555349);
        for (int bar = 0; bar < Bars; bar++)
        {
            var (bass, pad) = Chords[bar % Chords.Length];
            float barStart = bar * Bar;
            foreach (int note in pad) Pad(mix, barStart, Bar, Midi(note), 0.07f);
            Bass(mix, barStart, 0.9f, Midi(bass), 0.32f);
            Bass(mix, barStart + 2 * Beat, 0.45f, Midi(bass), 0.26f);
            Bass(mix, barStart + 3.5f * Beat, 0.4f, Midi(bass + 7), 0.22f);
            int[] arpeggio = [pad[0] + 12, pad[1] + 12, pad[2] + 12, pad[1] + 12];
            for (int k = 0; k < 8; k++) Pluck(mix, barStart + k * Beat / 2, Midi(arpeggio[k % 4]), bar < 4 ? 0.05f : 0.07f);
            for (int b = 0; b < 4; b++)
            {
                float at = barStart + b * Beat;
                if (b % 2 == 0) Kick(mix, at, 0.3f);
                else Brush(mix, at, ref noise, 0.09f);
                Hat(mix, at + Beat / 2, ref noise, 0.05f);
            }
        }
        foreach (var (bar, at, beats, note) in Melody) Bell(mix, bar * Bar + at * Beat, beats * Beat, Midi(note), 0.2f);
        return GameSounds.Finish(GameSounds.MenuMusic, mix, loops: true);
    }
}
