using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Clobbix.Platform;
using Raylib_cs;
using Wave = Raylib_cs.Wave;

namespace Clobbix.Window;

/// <summary>
/// Sound through raylib: one Sound per clip (made from its samples, 16-bit mono) and a fixed pool of
/// voices that play aliases of it, so one-shots overlap. Looping voices are restarted by
/// <see cref="Update"/> once a frame. Everything mixed goes through a <see cref="Limiter"/> on the
/// device's own thread before it reaches the speakers, so voices that start together never clip.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int VoiceCount = 24;

    private struct Voice
    {
        public Sound alias;
        public AudioClip? clip;
        /// <summary>
        /// hasAlias outlives active: a stopped or finished voice keeps its alias, ready for the
        /// same clip to play again.
        /// </summary>
        public bool hasAlias, active, loop;
        public int generation;
        public long started;
    }

    /// <summary>
    /// Keyed by instance, and a clip that gave no sound is stored too, as an entry with no frames,
    /// so it is not converted again on every Play.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Voice[] _voices = new Voice[VoiceCount];
    private long _plays;

    private RaylibAudio() { }

    // The device mixes at its own rate in stereo floats; the limiter only needs the rate for its release time.
    private const int DeviceRate = 48000, DeviceChannels = 2;
    private static readonly Limiter _limiter = new(DeviceRate);
    private static bool _limiting;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LimitMix(void* buffer, uint frames)
    {
        if (buffer == null || frames == 0) return;
        _limiter.Process(new Span<float>(buffer, (int)frames * DeviceChannels), DeviceChannels);
    }

    /// <summary>Opens the sound device; null (silence) when there is none.</summary>
    public static RaylibAudio? TryCreate()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device; the game runs silent.");
            return null;
        }
        if (!_limiting)
        {
            Raylib.AttachAudioMixedProcessor(&LimitMix);
            _limiting = true;
        }
        return new RaylibAudio();
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        // Find rejects negative handles, so a caller can pass this -1 to Stop or SetVolume without
        // effect.
        if (!SoundFor(clip, out var sound)) return -1;
        int slot = PickVoice();
        ref var v = ref _voices[slot];
        // An alias belongs to one sound, so a slot that last played another clip must drop it
        // first; the same clip reuses it.
        if (v.hasAlias && v.clip != clip)
        {
            Raylib.StopSound(v.alias);
            Raylib.UnloadSoundAlias(v.alias);
            v.hasAlias = false;
        }
        if (!v.hasAlias)
        {
            v.alias = Raylib.LoadSoundAlias(sound);
            v.hasAlias = true;
            v.clip = clip;
        }
        Raylib.SetSoundVolume(v.alias, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(v.alias);
        v.active = true;
        v.loop = loop;
        // A running count of plays, not a time; PickVoice compares it to find the oldest voice.
        v.started = ++_plays;
        v.generation = (v.generation + 1) & 0xFFFFFF;
        // The slot takes the low 8 bits and the generation those above: slot 3 with generation 2
        // gives 515, which Find splits back into 3 and 2. VoiceCount must therefore stay within
        // 256.
        return slot | (v.generation << 8);
    }

    public void Stop(int voice)
    {
        if (!Find(voice, out int slot)) return;
        ref var v = ref _voices[slot];
        Raylib.StopSound(v.alias);
        v.active = false;
        v.loop = false;
    }

    public void SetVolume(int voice, float volume)
    {
        if (Find(voice, out int slot)) Raylib.SetSoundVolume(_voices[slot].alias, Math.Clamp(volume, 0, 1));
    }

    /// <summary>Restarts looping voices that reached their end; marks finished one-shots free.</summary>
    private float _appliedMaster = -1f;

    public void Update()
    {
        if (Audio.masterVolume != _appliedMaster)
        {
            _appliedMaster = Audio.masterVolume;
            Raylib.SetMasterVolume(_appliedMaster);
        }
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active || Raylib.IsSoundPlaying(v.alias)) continue;
            if (v.loop) Raylib.PlaySound(v.alias);
            else v.active = false;
        }
    }

    private bool Find(int voice, out int slot)
    {
        slot = voice & 0xFF;
        return voice >= 0 && slot < _voices.Length && _voices[slot].active && _voices[slot].generation == (voice >> 8);
    }

    // A free voice, one whose sound ended, or else the oldest one-shot (loops are kept if possible).
    private int PickVoice()
    {
        int best = -1;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.active || (!v.loop && !Raylib.IsSoundPlaying(v.alias))) return i;
            if (!v.loop && (best < 0 || v.started < _voices[best].started)) best = i;
        }
        if (best >= 0) return best;
        // Every voice is an active loop, so the one started longest ago gives way.
        best = 0;
        for (int i = 1; i < _voices.Length; i++) if (_voices[i].started < _voices[best].started) best = i;
        return best;
    }

    private bool SoundFor(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound)) return sound.FrameCount > 0;
        sound = default;
        var samples = clip.samples;
        if (samples.Length > 0)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length, // frames, mono
                SampleRate = (uint)Math.Clamp(clip.sampleRate, 8000, 192000),
                SampleSize = 16,
                Channels = 1,
                Data = Raylib.MemAlloc((uint)(samples.Length * sizeof(short))),
            };
            var data = (short*)wave.Data;
            for (int i = 0; i < samples.Length; i++)
            {
                float s = samples[i];
                // Clamp passes NaN through, and casting NaN to short gives no dependable value.
                if (float.IsNaN(s)) s = 0;
                data[i] = (short)(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            }
            sound = Raylib.LoadSoundFromWave(wave);
            // LoadSoundFromWave has made its own copy of the samples, so the buffer from MemAlloc
            // can go.
            Raylib.UnloadWave(wave);
        }
        _sounds[clip] = sound;
        return sound.FrameCount > 0;
    }

    public void Dispose()
    {
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].hasAlias) continue;
            Raylib.StopSound(_voices[i].alias);
            Raylib.UnloadSoundAlias(_voices[i].alias);
            _voices[i] = default;
        }
        foreach (var s in _sounds.Values)
            if (s.FrameCount > 0) Raylib.UnloadSound(s);
        _sounds.Clear();
        if (_limiting)
        {
            Raylib.DetachAudioMixedProcessor(&LimitMix);
            _limiting = false;
        }
        Raylib.CloseAudioDevice();
    }
}
