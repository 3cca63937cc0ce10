namespace Clobbix.Tests.Shell;

/// <summary>What the player hears when many sounds start at once, mixed off the device the way the device mixes.</summary>
public sealed class SoundMixTests
{
    private static readonly ESound[] Strikes =
        [ESound.HAMMER, ESound.AXE, ESound.HAND, ESound.STICK, ESound.PISTOL, ESound.RIFLE, ESound.SPRAY_BOTTLE, ESound.TRUMPET, ESound.HAMMER_THOR, ESound.MORTA];


    private static OfflineMix.Voice V(ESound id, float at = 0f) => new(SoundBank.ClipOf(id), SoundBank.VolumeOf(id), at);

    [Theory]
    [InlineData(ESound.KILL_GOOD)]
    [InlineData(ESound.KILL_PERFECT)]
    [InlineData(ESound.KILL_ULTRA)]
    [InlineData(ESound.WIN)]
    public void Music_a_strike_a_cheer_and_a_coin_starting_in_one_frame_never_clip(ESound cheer)
    {
        float loudest = 0f;
        foreach (var strike in Strikes)
        {
            // In one frame at 60 frames a second: a few milliseconds apart at most.
            OfflineMix.Voice[] voices = [V(ESound.MUSIC_GAME), V(strike, 0.004f), V(cheer, 0.008f), V(ESound.COIN, 0.012f), V(ESound.OBSTACLE_BREAK)];
            var raw = OfflineMix.Mix(voices, 1.5f, limit: false);
            var heard = OfflineMix.Mix(voices, 1.5f);
            loudest = MathF.Max(loudest, OfflineMix.Peak(raw));
            Assert.InRange(OfflineMix.Peak(heard), 0.3f, Limiter.Ceiling + 1e-4f);
        }
        // The test has teeth: summed as they are, some of these pass full scale.
        Assert.True(loudest > 1f, $"loudest raw mix {loudest}");
    }

    [Fact]
    public void The_limiter_leaves_a_quiet_mix_untouched_and_gives_the_gain_back_after_a_peak()
    {
        var quiet = OfflineMix.Mix([V(ESound.COIN)], 0.5f, limit: false);
        var through = (float[])quiet.Clone();
        var limiter = new Limiter(Synth.SampleRate);
        limiter.Process(through, 1);
        Assert.Equal(quiet, through);

        // A loud burst, then a second of the quiet sound: the gain climbs back to nearly full.
        var loud = new float[Synth.SampleRate / 10];
        Array.Fill(loud, 1.6f);
        limiter.Process(loud, 1);
        Assert.InRange(limiter.Gain, 0.5f, Limiter.Ceiling / 1.6f + 1e-4f);
        Assert.All(loud, x => Assert.True(x <= Limiter.Ceiling + 1e-4f));
        limiter.Process(new float[Synth.SampleRate * 2], 1);
        Assert.InRange(limiter.Gain, 0.99f, 1f);
    }

    [Fact]
    public void Stereo_frames_share_one_gain_and_broken_samples_come_out_silent()
    {
        float[] frames = [2f, 0.5f, float.NaN, 0.4f, float.PositiveInfinity, -0.3f];
        new Limiter(48000).Process(frames, 2);
        Assert.Equal(Limiter.Ceiling, frames[0], 4);
        Assert.Equal(0.5f * Limiter.Ceiling / 2f, frames[1], 4); // the quieter side keeps its balance
        Assert.Equal(0f, frames[2]);
        Assert.Equal(0f, frames[4]);
        Assert.All(frames, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= Limiter.Ceiling + 1e-4f));
    }
}
