using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The game's sound list, made in code: short blips for coins and pick-ups, a thud per weapon, cheers as
/// rising chimes, a win fanfare, a lose tone and two looping music tracks. Making them all takes about a tenth
/// of a second, so it is not done before the first frame: with a sound device a worker thread makes them
/// while the game starts (a sound asked for sooner is made at once), and with none they are never made.
/// </summary>
public static class SoundBank
{
    /// <summary>Builds the sound manager with one entry per sound id; it survives scene changes.</summary>
    public static SoundManager Create()
    {
        if (SoundManager.INSTANCE.Alive()) return SoundManager.INSTANCE!;
        var root = new GameObject("SoundManager");
        var entries = new List<Sound>();
        foreach (ESound id in Enum.GetValues<ESound>())
        {
            if (id == ESound.NON) continue;
            var go = new GameObject(id.ToString(), root.transform);
            var src = go.AddComponent<AudioSource>();
            src.clip = ClipOf(id);
            bool music = id is ESound.MUSIC_GAME or ESound.MUSIC_LOBBY;
            src.loop = music || id == ESound.PLAYER_RUN;
            src.volume = VolumeOf(id);
            var s = go.AddComponent<Sound>();
            s.sound = id;
            s.audio = src;
            s.isMusic = music;
            entries.Add(s);
        }
        var m = root.AddComponent<SoundManager>();
        m.sounds = entries.ToArray();
        if (Audio.Backend != null) MakeSoon(m.sounds);
        return m;
    }

    // The clips only: nothing of the scene is touched off the game thread.
    private static void MakeSoon(Sound[] sounds)
    {
        var clips = new List<AudioClip>(sounds.Length);
        foreach (var s in sounds) if (s.audio?.clip is { IsMade: false } c) clips.Add(c);
        ThreadPool.UnsafeQueueUserWorkItem(static list => { foreach (var c in list) _ = c.samples; }, clips, preferLocal: false);
    }

    /// <summary>
    /// Lets tunes be written as note numbers, where 12 more is an octave up, in the place where
    /// other calls give a plain frequency.
    /// </summary>
    private static float M(int n) => Synth.Midi(n);

    // Clips are the same every run and never changed once made: made once per process (the minute-long music
    // takes a few hundred milliseconds), shared by every game started in it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<ESound, Lazy<AudioClip>> _clips = new();

    /// <summary>The id's clip, made the first time it is asked for.</summary>
    public static AudioClip ClipOf(ESound id) => _clips.GetOrAdd(id, k => new Lazy<AudioClip>(() => Make(k))).Value;

    /// <summary>
    /// How loud each sound plays. Music sits low under the effects, and the loudest effects together with the
    /// music stay near full scale, so the limiter at the end of the mix rarely has to step in.
    /// </summary>
    public static float VolumeOf(ESound id) => id switch
    {
        ESound.MUSIC_GAME or ESound.MUSIC_LOBBY => 0.36f,
        ESound.PLAYER_RUN => 0.3f,
        ESound.BOT_WINDUP => 0.45f,
        _ => 0.62f,
    };

    public static AudioClip Make(ESound id)
    {
        var name = id.ToString();
        return id switch
        {
            ESound.BUTTON => new Synth(0.09f).Note(0, 0.08f, 880, 0.7f, Wave.Triangle, 1175).Normalize(0.6f).ToClip(name),
            ESound.COIN => new Synth(0.25f).Note(0, 0.07f, M(83), 0.5f, Wave.Square).Note(0.07f, 0.18f, M(88), 0.5f, Wave.Square).LowPass(0.35f).Normalize(0.6f).ToClip(name),
            ESound.COLLECT_ITEM => Arpeggio(name, [72, 76, 79, 84], 0.06f, Wave.Triangle, 0.6f),
            ESound.REWARD => Arpeggio(name, [67, 72, 76, 79, 84, 88], 0.07f, Wave.Triangle, 0.7f),
            ESound.START_GAME => new Synth(0.6f).Note(0, 0.3f, 220, 0.3f, Wave.Noise, 220, 0.05f).LowPass(0.8f)
                .Chord(0.2f, 0.4f, 0.8f, Wave.Triangle, M(60), M(64), M(67), M(72)).Normalize(0.7f).ToClip(name),
            ESound.PLAYER_REVIVE => new Synth(0.7f).Note(0, 0.6f, 300, 0.6f, Wave.Sine, 900, 0.02f, 0.2f, 3)
                .Note(0.3f, 0.35f, M(84), 0.25f, Wave.Triangle).Normalize(0.7f).ToClip(name),
            ESound.PLAYER_RUN => new Synth(0.36f).Note(0, 0.06f, 180, 0.5f, Wave.Noise).Note(0.18f, 0.06f, 160, 0.5f, Wave.Noise)
                .Note(0, 0.06f, 90, 0.4f, Wave.Sine, 60).Note(0.18f, 0.06f, 85, 0.4f, Wave.Sine, 55).LowPass(0.85f).Normalize(0.5f).ToClip(name),

            ESound.HAMMER => Thud(name, 140, 55, 0.22f, 0.6f, 0.8f),
            ESound.AXE => Whoosh(name, 0.12f).Note(0.12f, 0.14f, 200, 0.7f, Wave.Sine, 80).Normalize(0.75f).ToClip(name),
            ESound.HAND => Thud(name, 220, 110, 0.12f, 0.5f, 0.7f),
            ESound.STICK => new Synth(0.15f).Note(0, 0.12f, 420, 0.7f, Wave.Triangle, 260, 0.002f, 0.1f).Note(0, 0.03f, 1000, 0.2f, Wave.Noise).Normalize(0.7f).ToClip(name),
            ESound.PISTOL => new Synth(0.2f).Note(0, 0.15f, 1, 1f, Wave.Noise, 1, 0.001f, 0.14f).LowPass(0.4f).Note(0, 0.12f, 160, 0.5f, Wave.Sine, 60).Normalize(0.75f).ToClip(name),
            ESound.RIFLE => new Synth(0.3f).Note(0, 0.25f, 1, 1f, Wave.Noise, 1, 0.001f, 0.22f).LowPass(0.55f).Note(0, 0.2f, 120, 0.6f, Wave.Sine, 45).Normalize(0.75f).ToClip(name),
            ESound.SPRAY_BOTTLE => new Synth(0.35f).Note(0, 0.32f, 1, 0.8f, Wave.Noise, 1, 0.03f, 0.15f).LowPass(0.2f).Normalize(0.45f).ToClip(name),
            ESound.TRUMPET => new Synth(0.4f).Note(0, 0.35f, M(58), 0.5f, Wave.Saw, M(60), 0.02f, 0.12f, 2).LowPass(0.6f).Normalize(0.65f).ToClip(name),
            ESound.HAMMER_THOR => Thud(name, 120, 45, 0.3f, 0.7f, 0.6f, zap: true),
            ESound.MORTA => new Synth(0.5f).Note(0, 0.45f, 90, 0.8f, Wave.Sine, 35, 0.005f, 0.35f).Note(0, 0.3f, 1, 0.5f, Wave.Noise, 1, 0.002f, 0.25f).LowPass(0.8f).Normalize(0.8f).ToClip(name),
            ESound.OBSTACLE_BREAK => new Synth(0.35f).Note(0, 0.3f, 1, 0.8f, Wave.Noise, 1, 0.002f, 0.25f).LowPass(0.6f)
                .Note(0, 0.2f, 130, 0.6f, Wave.Triangle, 60).Note(0.06f, 0.05f, 700, 0.2f, Wave.Square, 500).Normalize(0.7f).ToClip(name),

            ESound.KILL_GOOD => Arpeggio(name, [72, 79], 0.08f, Wave.Sine, 0.55f),
            ESound.KILL_GREAT => Arpeggio(name, [72, 76, 79], 0.08f, Wave.Sine, 0.6f),
            ESound.KILL_PERFECT => Arpeggio(name, [72, 76, 79, 84], 0.08f, Wave.Sine, 0.65f),
            ESound.KILL_DOUBLE => Arpeggio(name, [74, 78, 81, 86], 0.07f, Wave.Triangle, 0.65f),
            ESound.KILL_MULTI => Arpeggio(name, [76, 79, 83, 88, 91], 0.065f, Wave.Triangle, 0.7f),
            ESound.KILL_ULTRA => Arpeggio(name, [77, 81, 84, 89, 93, 96], 0.06f, Wave.Triangle, 0.75f),

            ESound.WIN => Fanfare(name),
            ESound.LOSE => new Synth(1.4f).Note(0, 0.3f, M(67), 0.5f, Wave.Triangle).Note(0.3f, 0.3f, M(66), 0.5f, Wave.Triangle)
                .Note(0.6f, 0.3f, M(65), 0.5f, Wave.Triangle).Note(0.9f, 0.5f, M(64), 0.5f, Wave.Triangle, M(62), 0.01f, 0.4f, 4)
                .Normalize(0.6f).ToClip(name),

            // A rising hiss with a low hum under it: a bot is about to strike at the player.
            ESound.BOT_WINDUP => new Synth(0.3f).Note(0, 0.26f, 1, 0.5f, Wave.Noise, 1, 0.2f, 0.06f).LowPass(0.75f)
                .Note(0, 0.26f, 150, 0.35f, Wave.Triangle, 260, 0.18f, 0.08f).Normalize(0.5f).ToClip(name),

            ESound.MUSIC_LOBBY => LobbyMusic(name),
            ESound.MUSIC_GAME => MatchMusic(name),
            _ => new Synth(0.1f).Note(0, 0.08f, 660, 0.5f, Wave.Sine).Normalize(0.5f).ToClip(name),
        };
    }

    private static AudioClip Arpeggio(string name, int[] notes, float step, Wave wave, float peak)
    {
        // The last note starts at step * (count - 1) and lasts 0.3 s, so it fits as long as step
        // is at least 0.05. Four notes at 0.06 give 0.49 s, with the last one running from 0.18 to
        // 0.48 s.
        float len = step * notes.Length + 0.25f;
        var s = new Synth(len);
        for (int i = 0; i < notes.Length; i++)
        {
            bool last = i == notes.Length - 1;
            // Earlier notes last 1.6 steps, so each runs on into the next one instead of leaving a
            // gap.
            s.Note(i * step, last ? 0.3f : step * 1.6f, M(notes[i]), 0.5f, wave);
            s.Note(i * step, last ? 0.3f : step * 1.6f, M(notes[i] + 12), 0.12f, Wave.Sine); // a little sparkle
        }
        return s.Normalize(peak).ToClip(name);
    }

    private static AudioClip Thud(string name, float from, float to, float len, float noise, float peak, bool zap = false)
    {
        // A tone sliding from one pitch to the other carries the body, and a noise burst over the
        // first 40 percent makes the hit. HAMMER slides 140 to 55 over 0.22 s with 0.088 s of
        // noise.
        var s = new Synth(len + 0.05f)
            .Note(0, len, from, 0.9f, Wave.Sine, to, 0.002f, len * 0.8f)
            .Note(0, len * 0.4f, 1, noise, Wave.Noise, 1, 0.001f, len * 0.35f)
            .LowPass(0.7f);
        // The zap joins the chain after LowPass and starts 0.02 s late, so it ends at len + 0.02,
        // inside the 0.05 s of spare length.
        if (zap) s.Note(0.02f, len, 900, 0.15f, Wave.Square, 300, 0.002f, len * 0.5f);
        return s.Normalize(peak).ToClip(name);
    }

    /// <summary>
    /// Returns the Synth, not a clip, so the caller can add to it and must finish with ToClip.
    /// AXE's blow runs from 0.12 to 0.26 s, within the 0.32 s made here.
    /// </summary>
    private static Synth Whoosh(string name, float len) =>
        new Synth(len + 0.2f).Note(0, len, 1, 0.6f, Wave.Noise, 1, len * 0.6f, len * 0.4f).LowPass(0.85f);

    private static AudioClip Fanfare(string name)
    {
        var s = new Synth(1.6f);
        int[] line = [60, 64, 67, 72];
        // Three rising notes start at 0, 0.14 and 0.28 s; each lasts 0.16 s and so slightly
        // overlaps the next.
        for (int i = 0; i < 3; i++) s.Note(i * 0.14f, 0.16f, M(line[i]), 0.5f, Wave.Square);
        s.Note(0.42f, 0.25f, M(67), 0.5f, Wave.Square).Note(0.7f, 0.8f, M(72), 0.55f, Wave.Square, -1, 0.01f, 0.5f, 3);
        // The chord enters with the final high note at 0.7 s and ends at 1.55 s, just inside the
        // 1.6 s length.
        s.Chord(0.7f, 0.85f, 0.6f, Wave.Triangle, M(48), M(55), M(64), M(67));
        return s.LowPass(0.45f).Normalize(0.75f).ToClip(name);
    }

    /// <summary>
    /// The lobby track at 96 beats a minute, 24 bars (a minute): a verse of pads, soft bass and a gentle tune;
    /// a second part on other chords with an answering line; the verse again with the tune an octave up and a
    /// light pulse, easing back into the start.
    /// </summary>
    private static AudioClip LobbyMusic(string name)
    {
        const float beat = 60f / 96f;
        const int bars = 24;
        int[][] verse = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[][] bridge = [[53, 57, 60], [55, 59, 62], [52, 55, 59], [57, 60, 64]];
        int[] tune = [76, 74, 72, 74, 76, 76, 76, -1, 74, 74, 74, -1, 76, 79, 79, -1,
                      76, 74, 72, 74, 76, 76, 76, 76, 74, 74, 76, 74, 72, -1, -1, -1];
        int[] answer = [72, -1, 74, 76, 77, -1, 76, 74, 72, -1, 71, 72, 74, -1, -1, -1,
                        72, -1, 74, 76, 79, -1, 77, 76, 74, -1, 72, 71, 72, -1, -1, -1];
        var s = new Synth(beat * 4 * bars);
        for (int bar = 0; bar < bars; bar++)
        {
            int part = bar / 8; // 0 verse, 1 second part, 2 verse again
            var ch = part == 1 ? bridge[bar % 4] : verse[bar % 4];
            float at = bar * 4 * beat;
            for (int k = 0; k < ch.Length; k++) s.Note(at, 4 * beat, M(ch[k]), 0.12f, Wave.Triangle, -1, 0.15f, 0.6f);
            s.Note(at, 2 * beat, M(ch[0] - 24), 0.3f, Wave.Sine, -1, 0.01f, 0.5f);
            s.Note(at + 2 * beat, 2 * beat, M(ch[0] - 24 + 7), 0.25f, Wave.Sine, -1, 0.01f, 0.5f);
            if (part == 2)
                for (int b = 0; b < 4; b++) s.Note(at + b * beat + beat / 2, 0.03f, 1, 0.05f, Wave.Noise, 1, 0.001f, 0.025f);
        }
        for (int bar = 0; bar < bars; bar++)
        {
            int part = bar / 8;
            var line = part == 1 ? answer : tune;
            int shift = part == 2 ? 12 : 0;
            float vol = part == 2 ? 0.16f : 0.22f;
            for (int b = 0; b < 4; b++)
            {
                int n = line[(bar % 8) * 4 + b];
                if (n > 0) s.Note((bar * 4 + b) * beat, beat * 0.95f, M(n + shift), vol, Wave.Sine, -1, 0.01f, beat * 0.5f, 2);
            }
        }
        return s.Fit(beat * 4 * bars).Normalize(0.6f).ToClip(name);
    }

    /// <summary>
    /// The match track at 128 beats a minute, 32 bars (a minute): an intro of bass and arpeggio, a part with a
    /// lead tune, a lighter break of pads and hats, and a last part with the lead an octave up over a fuller
    /// beat, then back to the start.
    /// </summary>
    private static AudioClip MatchMusic(string name)
    {
        const float beat = 60f / 128f;
        const int bars = 32;
        int[] roots = [45, 45, 41, 43, 45, 45, 48, 43];
        int[] breakRoots = [41, 43, 45, 40];
        int[] lead = [69, -1, 72, 74, 76, -1, 74, 72, 69, -1, 67, 69, 72, -1, -1, -1,
                      69, -1, 72, 74, 76, 79, 76, 74, 72, -1, 74, 72, 69, -1, -1, -1];
        var s = new Synth(beat * 4 * bars);
        for (int bar = 0; bar < bars; bar++)
        {
            // Bars 0-7 intro, 8-15 with the lead, 16-23 the break, 24-31 the lead up an octave.
            int part = bar / 8;
            float at = bar * 4 * beat;
            if (part == 2)
            {
                int pr = breakRoots[(bar / 2) % 4];
                foreach (int k in new[] { 0, 4, 7 }) s.Note(at, 4 * beat, M(pr + 12 + k), 0.09f, Wave.Triangle, -1, 0.2f, 0.8f);
                s.Note(at, 4 * beat, M(pr - 12), 0.25f, Wave.Sine, -1, 0.05f, 1f);
                for (int e = 0; e < 8; e++) s.Note(at + e * beat / 2, 0.03f, 1, e % 2 == 1 ? 0.1f : 0.05f, Wave.Noise, 1, 0.001f, 0.025f);
                continue;
            }
            int r = roots[bar % 8];
            for (int b = 0; b < 4; b++)
            {
                s.Note(at + b * beat, beat * 0.45f, M(r - 12), 0.45f, Wave.Square, -1, 0.005f, beat * 0.3f);
                s.Note(at + b * beat + beat / 2, 0.04f, 1, 0.12f, Wave.Noise, 1, 0.001f, 0.03f);
                // The last part adds a kick on every beat.
                if (part == 3) s.Note(at + b * beat, 0.12f, 110, 0.5f, Wave.Sine, 45, 0.002f, 0.1f);
            }
            int[] arp = [r + 24, r + 28, r + 31, r + 36, r + 31, r + 28, r + 24, r + 28];
            for (int e = 0; e < 8; e++) s.Note(at + e * beat / 2, beat * 0.4f, M(arp[e]), 0.14f, Wave.Triangle, -1, 0.003f, beat * 0.3f);
            if (part >= 1)
            {
                int shift = part == 3 ? 12 : 0;
                for (int b = 0; b < 4; b++)
                {
                    int n = lead[(bar % 8) * 4 + b];
                    if (n > 0) s.Note(at + b * beat, beat * 0.9f, M(n + shift), part == 3 ? 0.12f : 0.16f, Wave.Square, -1, 0.01f, beat * 0.5f, 1);
                }
            }
        }
        return s.Fit(beat * 4 * bars).LowPass(0.3f).Normalize(0.6f).ToClip(name);
    }
}
