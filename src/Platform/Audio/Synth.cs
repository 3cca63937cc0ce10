namespace Clobbix.Platform;

public enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// A tiny additive synthesiser for clips made in code: notes with an attack/decay envelope, pitch glides and
/// noise, mixed into one mono buffer. Deterministic (the noise has a fixed seed), so a clip is the same every run.
/// The calls only write the score down and keep count of its length; the samples are worked out when the clip's
/// are first asked for, so a game that plays no sound (headless, no device) never spends the time.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 22050;

    private readonly int _startFrames;
    private int _frames;
    private readonly List<Action> _score = new();
    private float[] _buf = [];
    private uint _noise = 0x9E3779B9u;

    public Synth(float seconds) { _frames = _startFrames = Math.Max(1, (int)(seconds * SampleRate)); }

    public float Length => _frames / (float)SampleRate;

    /// <summary>Adds a note starting at <paramref name="at"/> seconds, gliding from <paramref name="freq"/> to <paramref name="freqEnd"/>.</summary>
    public Synth Note(float at, float duration, float freq, float volume, Wave wave = Wave.Sine, float freqEnd = -1,
        float attack = 0.005f, float release = -1, float vibrato = 0)
    {
        if (freqEnd < 0) freqEnd = freq;
        if (release < 0) release = duration * 0.6f;
        int start = (int)(at * SampleRate);
        int n = (int)(duration * SampleRate);
        _frames = Math.Max(_frames, start + n);
        _score.Add(() => PlayNote(start, n, duration, freq, volume, wave, freqEnd, attack, release, vibrato));
        return this;
    }

    private void PlayNote(int start, int n, float duration, float freq, float volume, Wave wave, float freqEnd, float attack, float release, float vibrato)
    {
        if (start + n > _buf.Length) Array.Resize(ref _buf, start + n);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float k = n > 1 ? i / (float)(n - 1) : 0;
            float f = freq * MathF.Pow(freqEnd / freq, k);
            if (vibrato > 0) f *= 1 + 0.01f * vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float s = Sample(wave, (float)phase);
            float env = 1;
            if (t < attack) env = t / attack;
            float tail = duration - t;
            if (tail < release) env *= MathF.Max(0, tail / release);
            _buf[start + i] += s * env * volume;
        }
    }

    /// <summary>A chord: the same note shape on several frequencies.</summary>
    public Synth Chord(float at, float duration, float volume, Wave wave, params float[] freqs)
    {
        for (int i = 0; i < freqs.Length; i++) Note(at, duration, freqs[i], volume / freqs.Length, wave);
        return this;
    }

    private float Sample(Wave wave, float p) => wave switch
    {
        Wave.Sine => MathF.Sin(2 * MathF.PI * p),
        Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
        Wave.Square => p < 0.5f ? 0.7f : -0.7f,
        Wave.Saw => 2 * p - 1,
        _ => NextNoise(),
    };

    private float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2 - 1;
    }

    /// <summary>A one-pole low-pass over the whole buffer (softens noise and square waves).</summary>
    public Synth LowPass(float amount)
    {
        float a = Math.Clamp(amount, 0, 0.99f);
        _score.Add(() =>
        {
            float y = 0;
            for (int i = 0; i < _buf.Length; i++) { y = y * a + _buf[i] * (1 - a); _buf[i] = y; }
        });
        return this;
    }

    /// <summary>Cuts or pads the buffer to exactly <paramref name="seconds"/>, so a loop has no gap or overlap.</summary>
    public Synth Fit(float seconds)
    {
        int frames = _frames = Math.Max(1, (int)(seconds * SampleRate));
        _score.Add(() => Array.Resize(ref _buf, frames));
        return this;
    }

    /// <summary>Scales the loudest sample to <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.8f)
    {
        _score.Add(() =>
        {
            float m = 0;
            for (int i = 0; i < _buf.Length; i++) m = MathF.Max(m, MathF.Abs(_buf[i]));
            if (m > 1e-6f) for (int i = 0; i < _buf.Length; i++) _buf[i] *= peak / m;
        });
        return this;
    }

    /// <summary>The clip of the score so far: its length is known now, its samples are made when first asked for.</summary>
    public AudioClip ToClip(string name) => new(name, _frames, Render, SampleRate);

    // Once: a clip asks for its samples a single time.
    private float[] Render()
    {
        _buf = new float[_startFrames];
        foreach (var play in _score) play();
        for (int i = 0; i < _buf.Length; i++) _buf[i] = Math.Clamp(_buf[i], -1f, 1f);
        var made = _buf;
        _buf = [];
        _score.Clear();
        return made;
    }

    /// <summary>Frequency of a note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);
}
