namespace Clobbix.Platform;

/// <summary>Mono samples made in code at start.</summary>
/// <summary>
/// A mono sound. Its samples may be given, or made by a function the first time something asks for them
/// (a player of sounds, a warm-up thread): headless, where nothing plays, they are never made.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<float[]>? _make;
    private readonly int _frames;
    private readonly object _lock = new();

    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        this.name = name; _samples = samples; _frames = samples.Length; this.sampleRate = sampleRate;
    }

    /// <param name="frames">How many samples <paramref name="make"/> gives: the clip's length is known before they are made.</param>
    /// <param name="make">Makes the samples, once, on whichever thread first asks; a failure gives silence and a log line.</param>
    public AudioClip(string name, int frames, Func<float[]> make, int sampleRate = 22050)
    {
        this.name = name; _frames = Math.Max(0, frames); _make = make; this.sampleRate = sampleRate;
    }

    public string name { get; }

    /// <summary>-1..1, mono.</summary>
    public float[] samples
    {
        get
        {
            var made = Volatile.Read(ref _samples);
            if (made != null) return made;
            lock (_lock)
            {
                if (_samples != null) return _samples;
                float[] s;
                try { s = _make!() ?? []; }
                catch (Exception ex)
                {
                    Log.Error($"Sound '{name}' could not be made, it stays silent: {ex.Message}");
                    s = [];
                }
                _make = null;
                Volatile.Write(ref _samples, s);
                return s;
            }
        }
    }

    /// <summary>The samples exist already (given, or made by an earlier ask).</summary>
    public bool IsMade => Volatile.Read(ref _samples) != null;

    public int sampleRate { get; }
    public float length => _frames / (float)sampleRate;
}

/// <summary>What plays sounds for real. The window host has one; headless there is none and all is silent.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its id.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
}

public static class Audio
{
    /// <summary>Set by the window host once its device is ready; null means silence.</summary>
    public static IAudioBackend? Backend { get; set; }

    // The player's volume setting belongs to the run that set it.
    private static readonly RunLocal<float> _runVolume = new(() => 1f);
    private static float _masterVolume { get => _runVolume.Value; set => _runVolume.Value = value; }

    /// <summary>Scales everything that plays (0 silent, 1 as mixed); the window host applies it to its device.</summary>
    public static float masterVolume
    {
        get => _masterVolume;
        set => _masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }
}

/// <summary>
/// Plays a clip, once or looping. Whether it is playing follows game-independent real time from the
/// clip's length, so it answers the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    private float _volume = 1f;
    public bool loop;
    public bool playOnAwake;
    private int _voice = -1;
    private double _endsAt = -1;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice >= 0) Audio.Backend?.SetVolume(_voice, _volume);
        }
    }

    public bool isPlaying => _endsAt >= 0 && (loop || Time.unscaledTime < _endsAt);

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _endsAt = Time.unscaledTime + clip.length;
        try { _voice = Audio.Backend?.Play(clip, _volume, loop) ?? -1; }
        catch (Exception ex) { Log.Warn($"Sound '{clip.name}' could not play: {ex.Message}"); _voice = -1; }
    }

    /// <summary>Plays a clip over whatever this source plays, without changing its state.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        try { Audio.Backend?.Play(oneShot, Math.Clamp(_volume * volumeScale, 0, 1), false); }
        catch (Exception ex) { Log.Warn($"Sound '{oneShot.name}' could not play: {ex.Message}"); }
    }

    public void Stop()
    {
        if (_voice >= 0)
        {
            try { Audio.Backend?.Stop(_voice); } catch (Exception) { }
        }
        _voice = -1;
        _endsAt = -1;
    }

    internal override void OnLiveChanged(bool live)
    {
        gameObject.World?.AudioSources.Set(this, live);
        if (live && playOnAwake) Play();
        if (!live) Stop();
    }
}
