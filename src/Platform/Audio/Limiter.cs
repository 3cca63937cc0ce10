namespace Clobbix.Platform;

/// <summary>
/// The last step of the mix: keeps the sum of everything playing under <see cref="Ceiling"/>, so music, a strike,
/// a cheer and a coin starting together never clip. The gain drops at once on a peak that would pass the ceiling
/// and comes back smoothly over <see cref="ReleaseSeconds"/>; below the ceiling the sound passes untouched.
/// The window host runs it on the device's mixed output; <see cref="OfflineMix"/> runs the same one in tests.
/// One limiter belongs to one stream of samples (it keeps the gain between blocks).
/// </summary>
public sealed class Limiter
{
    /// <summary>The highest sample value let out: about -1 dB below full scale.</summary>
    public const float Ceiling = 0.89f;
    public const float ReleaseSeconds = 0.25f;

    private readonly float _release;
    private float _gain = 1f;

    public Limiter(int sampleRate)
    {
        // Per-sample step that closes about 63 % of the way back to full gain in the release time.
        _release = 1f - MathF.Exp(-1f / (Math.Max(1, sampleRate) * ReleaseSeconds));
    }

    /// <summary>The gain applied to the last frame (1 when nothing was held back).</summary>
    public float Gain => _gain;

    /// <summary>Limits <paramref name="samples"/> in place: frames of <paramref name="channels"/> interleaved samples, one gain per frame.</summary>
    public void Process(Span<float> samples, int channels)
    {
        if (channels < 1) return;
        float gain = _gain;
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            int at = f * channels;
            float peak = 0f;
            for (int c = 0; c < channels; c++)
            {
                float v = samples[at + c];
                if (!float.IsFinite(v)) samples[at + c] = v = 0f;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            gain += (1f - gain) * _release;
            if (peak * gain > Ceiling) gain = Ceiling / peak;
            if (gain >= 1f) continue;
            for (int c = 0; c < channels; c++) samples[at + c] *= gain;
        }
        _gain = gain;
    }
}

/// <summary>
/// Mixes clips the way the device does (each clip times its volume, summed, then the limiter), off the device,
/// so what the player would hear can be measured: the peak of music, a strike, a cheer and a coin together.
/// </summary>
public static class OfflineMix
{
    public readonly record struct Voice(AudioClip Clip, float Volume, float StartSeconds = 0f);

    /// <summary>The mono mix of <paramref name="voices"/> over <paramref name="seconds"/>, through a limiter when <paramref name="limit"/> is set.</summary>
    public static float[] Mix(IReadOnlyList<Voice> voices, float seconds, int sampleRate = Synth.SampleRate, bool limit = true, float master = 1f)
    {
        var mix = new float[Math.Max(1, (int)(seconds * sampleRate))];
        foreach (var v in voices)
        {
            var src = v.Clip.samples;
            // Clips made at another rate are stepped through at this one (nearest sample is enough to measure peaks).
            double step = v.Clip.sampleRate / (double)sampleRate;
            int start = (int)(v.StartSeconds * sampleRate);
            for (int i = Math.Max(0, start); i < mix.Length; i++)
            {
                int k = (int)((i - start) * step);
                if (k >= src.Length) break;
                mix[i] += src[k] * Math.Clamp(v.Volume, 0f, 1f);
            }
        }
        if (limit) new Limiter(sampleRate).Process(mix, 1);
        if (master != 1f) for (int i = 0; i < mix.Length; i++) mix[i] *= Math.Clamp(master, 0f, 1f);
        return mix;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float p = 0f;
        for (int i = 0; i < samples.Length; i++) p = MathF.Max(p, MathF.Abs(samples[i]));
        return p;
    }
}
