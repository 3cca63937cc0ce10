namespace Clobbix.Platform;

/// <summary>Mono samples made in code at start.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        this.name = name; this.samples = samples; this.sampleRate = sampleRate;
    }

    public string name { get; }
    /// <summary>-1..1, mono.</summary>
    public float[] samples { get; }
    public int sampleRate { get; }
    public float length => samples.Length / (float)sampleRate;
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
