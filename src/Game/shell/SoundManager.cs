using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// Plays effects and music by id, and keeps the sound and music switches in the scrambled store. Music goes
/// through <see cref="PlaySound"/>, so it is heard only while both switches are on.
/// </summary>
public sealed class SoundManager : BaseBehaviour
{
    // What one run of the game keeps here: a new run (a test) starts from these values.
    private sealed class RunState
    {
        public SoundManager? INSTANCE;
        public bool onSound = true;
        public bool onMusic = true;
        public int masterVolume = 100;
        public ESound currentMusicPlaying = ESound.NON;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public const string PREF_ON_SOUND = "pref_on_sound";
    public const string PREF_ON_MUSIC = "pref_on_music";

    public Sound[] sounds = [];
    public readonly Dictionary<ESound, Sound> audioMap = new();

    public static SoundManager? INSTANCE { get => _run.Value.INSTANCE; set => _run.Value.INSTANCE = value; }
    public static bool onSound { get => _run.Value.onSound; set => _run.Value.onSound = value; }
    public static bool onMusic { get => _run.Value.onMusic; set => _run.Value.onMusic = value; }
    /// <summary>The master volume in per cent (0 to 100), kept across runs.</summary>
    public static int masterVolume { get => _run.Value.masterVolume; set => _run.Value.masterVolume = value; }
    public const int VOLUME_STEP = 10;
    public const string PREF_MASTER_VOLUME = "pref_master_volume";
    public static ESound currentMusicPlaying { get => _run.Value.currentMusicPlaying; set => _run.Value.currentMusicPlaying = value; }

    protected override void Awake()
    {
        base.Awake();
        INSTANCE = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        base.Start();
        BuildMap();
    }

    private void BuildMap()
    {
        if (audioMap.Count > 0) return;
        for (int i = 0; i < sounds.Length; i++) audioMap.Add(sounds[i].sound, sounds[i]);
    }

    protected override void OnDestroy()
    {
        if (INSTANCE == this) INSTANCE = null;
        base.OnDestroy();
    }

    private static AudioSource? Source(ESound id)
    {
        var m = INSTANCE;
        if (!m.Alive()) return null;
        // Asked for before the manager's first frame: the list is already complete.
        if (m.audioMap.Count == 0) m.BuildMap();
        return m.audioMap.TryGetValue(id, out var s) ? s.audio : null;
    }

    public static void InitSound()
    {
        StartupTrace.Called("SoundManager");
        onSound = AntiCheatPref.GetInt(PREF_ON_SOUND, 1) == 1;
        onMusic = AntiCheatPref.GetInt(PREF_ON_MUSIC, 1) == 1;
        masterVolume = Math.Clamp(AntiCheatPref.GetInt(PREF_MASTER_VOLUME, 100), 0, 100);
        Audio.masterVolume = masterVolume / 100f;
    }

    public static void SetMasterVolume(int percent)
    {
        masterVolume = Math.Clamp(percent, 0, 100);
        Audio.masterVolume = masterVolume / 100f;
        AntiCheatPref.SetInt(PREF_MASTER_VOLUME, masterVolume);
    }

    /// <summary>(Re)starts the id's sound from the beginning; looping is the source's own setting.</summary>
    public static void PlaySound(ESound id, bool loop = false)
    {
        if (!onSound) return;
        Source(id)?.Play();
    }

    public static void StopSound(ESound id)
    {
        var s = Source(id);
        if (s != null && s.isPlaying) s.Stop();
    }

    public static bool IsPlaySound(ESound id) => Source(id)?.isPlaying ?? false;

    public static void PlayMusic(ESound id)
    {
        StopMusic();
        currentMusicPlaying = id;
        if (onMusic) PlaySound(id);
    }

    public static void StopMusic(bool descreaseVolumn = false)
    {
        if (currentMusicPlaying == ESound.NON) return;
        var s = Source(currentMusicPlaying);
        if (s != null && s.isPlaying) s.Stop();
    }

    public static bool IsOnMusic() => onMusic;

    public static bool IsOnSound() => onSound;

    public static void SetOnMusic(bool on)
    {
        onMusic = on;
        AntiCheatPref.SetInt(PREF_ON_MUSIC, on ? 1 : 0);
        if (on) PlayMusic(currentMusicPlaying);
        else StopMusic();
    }

    public static void SetOnSound(bool on)
    {
        onSound = on;
        AntiCheatPref.SetInt(PREF_ON_SOUND, on ? 1 : 0);
    }
}
