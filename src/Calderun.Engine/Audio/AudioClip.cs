namespace Calderun.Engine.Audio;

/// <summary>A short sound held in memory: one channel of samples from -1 to 1.</summary>
public sealed record AudioClip(string Name, float[] Samples, int SampleRate)
{
    public float Seconds => (float)Samples.Length / SampleRate;

    /// <summary>Samples a waveform, given as a function of the time in seconds.</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> waveform)
    {
        const int Rate = 44100;
        return new AudioClip(name, [.. Enumerable.Range(0, (int)(seconds * Rate)).Select(index => waveform((float)index / Rate))], Rate);
    }
}
