namespace Plummet.Engine.Assets;

/// <summary>A sound made in code: mono samples from −1 to 1, shared by every source that plays it (do not change them).</summary>
public sealed class SoundClip : IAsset
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sound needs a positive sample rate.");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public float[] Samples { get; }

    public float Seconds => Samples.Length / (float)SampleRate;

    public override string ToString() => $"sound \"{Name}\" ({Seconds:0.00} s)";
}
