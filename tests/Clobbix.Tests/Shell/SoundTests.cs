/*
 * Exercises the static SoundManager calls against the manager that SoundBank.Create returns. The
 * constructor builds that manager, runs InitSound so the two switches get their values, and steps
 * one frame before a test body starts. Tests then flip the switches or ask for ids and look at
 * IsPlaySound and currentMusicPlaying. Those that need a missing entry or an untouched clip reach
 * into audioMap and sounds on the same manager. The last two tests look at the clips themselves:
 * when their samples are made, and what they hold.
 */
namespace Clobbix.Tests.Shell;

public sealed class SoundTests : ShellFixture
{
    /// <summary>
    /// Kept because the static calls give no way here to take an entry out of audioMap or to swap a
    /// clip.
    /// </summary>
    private readonly SoundManager manager;

    public SoundTests()
    {
        manager = SoundBank.Create();
        SoundManager.InitSound();
        Frames(1);
    }

    private static bool Playing(ESound id) => SoundManager.IsPlaySound(id);

    [Fact]
    public void Fresh_install_has_both_switches_on_and_stores_nothing_until_one_changes()
    {
        Assert.True(SoundManager.IsOnSound());
        Assert.True(SoundManager.IsOnMusic());
        Assert.False(AntiCheatPref.HasKey("pref_on_sound"));
        Assert.False(AntiCheatPref.HasKey("pref_on_music"));
        SoundManager.SetOnSound(false);
        SoundManager.SetOnMusic(false);
        // Overwrites the values in memory, so the false read below can only have come from the
        // store through InitSound.
        SoundManager.onSound = SoundManager.onMusic = true;
        SoundManager.InitSound();
        Assert.False(SoundManager.IsOnSound());
        Assert.False(SoundManager.IsOnMusic());
    }

    [Fact]
    public void Music_is_heard_only_with_both_switches_on_and_resumes_when_music_is_switched_back()
    {
        // A track asked for with sound off stays silent, yet its id is still recorded. That record
        // is what lets SetOnMusic(true) further down start MUSIC_GAME without a second PlayMusic.
        SoundManager.SetOnSound(false);
        SoundManager.PlayMusic(ESound.MUSIC_LOBBY);
        Assert.False(Playing(ESound.MUSIC_LOBBY));
        Assert.Equal(ESound.MUSIC_LOBBY, SoundManager.currentMusicPlaying);

        SoundManager.SetOnSound(true);
        SoundManager.SetOnMusic(false);
        SoundManager.PlayMusic(ESound.MUSIC_GAME);
        Assert.False(Playing(ESound.MUSIC_GAME));
        SoundManager.SetOnMusic(true);
        Assert.True(Playing(ESound.MUSIC_GAME));

        SoundManager.PlayMusic(ESound.MUSIC_LOBBY); // one track at a time
        Assert.False(Playing(ESound.MUSIC_GAME));
        Assert.True(Playing(ESound.MUSIC_LOBBY));
        SoundManager.SetOnSound(false); // sound off leaves music and loops playing
        Assert.True(Playing(ESound.MUSIC_LOBBY));
        SoundManager.SetOnMusic(false);
        Assert.False(Playing(ESound.MUSIC_LOBBY));
    }

    [Fact]
    public void Music_switched_on_with_nothing_asked_plays_nothing_and_unknown_ids_do_nothing()
    {
        SoundManager.SetOnMusic(true);
        Assert.Equal(ESound.NON, SoundManager.currentMusicPlaying);
        // Taking the entry out makes TRUMPET an id the manager does not know, so play and stop
        // must both get past a failed lookup.
        manager.audioMap.Remove(ESound.TRUMPET);
        SoundManager.PlaySound(ESound.TRUMPET);
        Assert.False(Playing(ESound.TRUMPET));
        SoundManager.StopSound(ESound.TRUMPET);
        SoundManager.currentMusicPlaying = ESound.TRUMPET;
        SoundManager.StopMusic(); // a music id without an entry is no failure
    }

    [Fact]
    public void Effects_restart_from_the_beginning_and_stop()
    {
        SoundManager.PlaySound(ESound.COIN);
        Assert.True(Playing(ESound.COIN));
        SoundManager.StopSound(ESound.COIN);
        Assert.False(Playing(ESound.COIN));
        SoundManager.PlaySound(ESound.PLAYER_RUN, true);
        Frames(120);
        Assert.True(Playing(ESound.PLAYER_RUN)); // a looping source
    }

    [Fact]
    public void With_no_sound_device_no_clip_is_ever_made_and_one_asked_for_is_made_once()
    {
        // The bank's clips are shared by the whole process, and other tests here ask for their samples:
        // fresh clips, not yet made, show what playing does to them.
        foreach (var s in manager.sounds) s.audio!.clip = SoundBank.Make(s.sound);
        SoundManager.PlayMusic(ESound.MUSIC_LOBBY);
        SoundManager.PlaySound(ESound.COIN);
        Frames(5);
        Assert.All(manager.sounds, s => Assert.False(s.audio!.clip!.IsMade, s.sound.ToString()));

        var clip = manager.audioMap[ESound.WIN].audio!.clip!;
        var made = new float[4][];
        // Four readers race for samples nobody has asked for yet. Assert.Same compares references,
        // so a clip made twice would show as two different arrays even with equal contents.
        Parallel.For(0, made.Length, i => made[i] = clip.samples);
        Assert.True(clip.IsMade);
        Assert.All(made, m => Assert.Same(made[0], m));
    }

    [Fact]
    public void Every_id_has_its_own_clean_clip()
    {
        var clips = new Dictionary<ESound, AudioClip>();
        foreach (ESound id in Enum.GetValues<ESound>())
        {
            // NON is what currentMusicPlaying holds when no track was asked for, so it needs no
            // clip.
            if (id == ESound.NON) continue;
            Assert.True(manager.audioMap.TryGetValue(id, out var s), id.ToString());
            var clip = s.audio!.clip!;
            Assert.InRange(clip.length, 0.05f, 70f);
            float peak = 0;
            foreach (var x in clip.samples) { Assert.True(float.IsFinite(x)); peak = MathF.Max(peak, MathF.Abs(x)); }
            Assert.InRange(peak, 0.2f, 1f); // audible, never clipping
            clips[id] = clip;
        }
        // Sample count plus the values a third and half of the way in, to five decimals: a clip of
        // 44100 samples is read at 14700 and 22050. Clips of equal length still differ unless both
        // values match too.
        var fingerprints = clips.Values.Select(c => $"{c.samples.Length}:{c.samples[c.samples.Length / 3]:F5}:{c.samples[c.samples.Length / 2]:F5}").ToList();
        Assert.Equal(fingerprints.Count, fingerprints.Distinct().Count());
        Assert.True(manager.audioMap[ESound.MUSIC_GAME].audio!.loop);
        Assert.True(manager.audioMap[ESound.MUSIC_LOBBY].audio!.loop);
        // A minute each, not a short loop heard over and over in a match of 40 to 60 s.
        Assert.InRange(clips[ESound.MUSIC_GAME].length, 60f, 70f);
        Assert.InRange(clips[ESound.MUSIC_LOBBY].length, 60f, 70f);
        // A loop that starts and ends near silence has no click where it wraps.
        foreach (var m in new[] { ESound.MUSIC_GAME, ESound.MUSIC_LOBBY })
            Assert.InRange(MathF.Abs(clips[m].samples[^1] - clips[m].samples[0]), 0f, 0.2f);
    }
}
