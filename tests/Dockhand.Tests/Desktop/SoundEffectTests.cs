using Dockhand.Desktop;
using Dockhand.Desktop.Audio;
using Dockhand.Platform;
using Dockhand.Tests.Game;
using static Dockhand.Core.Constants;

namespace Dockhand.Tests.Desktop;

/// <summary>The sounds made in code, and the audio layer with no sound device.</summary>
public class SoundEffectTests
{
    public static TheoryData<SoundEffect> Effects()
    {
        var data = new TheoryData<SoundEffect>();
        foreach (var e in EffectSynth.All) data.Add(e);
        return data;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_short_audible_below_full_scale_and_starts_and_ends_without_a_click(SoundEffect effect)
    {
        var s = EffectSynth.Render(effect);
        float seconds = (float)s.Length / EffectSynth.SampleRate;
        Assert.InRange(seconds, 0.05f, 1.5f);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        Assert.Equal(EffectSynth.PeakOf(effect), Peak(s), 3);
        Assert.InRange(Peak(s), 0.2f, 0.45f);
        Assert.True(Rms(s) > 0.05f, $"{effect}: RMS {Rms(s):F3}");
        // A sound that starts or stops on a loud sample clicks: it starts from silence and rises
        // over a millisecond or more, and its last two milliseconds are near silence.
        int ms = EffectSynth.SampleRate / 1000;
        Assert.True(MathF.Abs(s[0]) < 0.01f, $"{effect} starts at {s[0]}");
        Assert.True(Peak(s.AsSpan(0, ms / 2)) < 0.5f * Peak(s), $"{effect} starts with a click");
        Assert.True(Peak(s.AsSpan(s.Length - 2 * ms)) < 0.02f, $"{effect} ends with a click");
        Assert.Equal(s, EffectSynth.Render(effect));
    }

    /// <summary>
    /// The densest an effect can be played: all its voices, each started the shortest gap the cues
    /// allow after the last. The mix must stay below full scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void All_voices_of_an_effect_started_as_close_as_the_cues_allow_do_not_clip(SoundEffect effect)
    {
        var s = EffectSynth.Render(effect);
        int voices = GameAudio.VoicesOf(effect);
        int gap = (int)Math.Ceiling(SoundCues.MinimumGap(effect) * EffectSynth.SampleRate);
        var mix = new float[s.Length + gap * voices];
        for (int v = 0; v < voices; v++)
            for (int i = 0; i < s.Length; i++) mix[v * gap + i] += s[i];
        Assert.True(Peak(mix) < 0.95f, $"{effect}: {voices} voices {SoundCues.MinimumGap(effect)} s apart peak at {Peak(mix):F2}");
    }

    [Fact]
    public void The_engine_joins_its_blocks_without_a_seam_rises_with_the_throttle_and_fades_out()
    {
        int rate = EffectSynth.SampleRate;
        // One long block, and the same asks in blocks of odd sizes: the same samples.
        var whole = new float[rate];
        new EngineSynth().Fill(whole, 1f, 1f);
        var pieces = new float[rate];
        var engine = new EngineSynth();
        for (int at = 0, size = 1; at < rate; at += size, size = size * 3 % 997 + 1)
            engine.Fill(pieces.AsSpan(at, Math.Min(size, rate - at)), 1f, 1f);
        Assert.Equal(whole, pieces);

        // Idle, then full throttle: louder and higher (more zero crossings).
        var synth = new EngineSynth();
        var idle = new float[rate];
        synth.Fill(idle, 0f, 1f);
        var full = new float[rate];
        synth.Fill(full, 1f, 1f);
        static int Crossings(float[] s)
        {
            int n = 0;
            for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 != s[i] < 0) n++;
            return n;
        }
        Assert.True(Rms(full.AsSpan(rate / 2)) > 1.3f * Rms(idle.AsSpan(rate / 2)));
        Assert.True(Crossings(full) > Crossings(idle));
        Assert.InRange(Peak(full), 0.05f, EngineSynth.Peak);

        // Asked for silence: it glides down within two seconds and says so.
        var fade = new float[2 * rate];
        synth.Fill(fade, 0f, 0f);
        Assert.True(synth.Silent);
        Assert.True(Peak(fade.AsSpan(fade.Length - rate / 10)) < 0.001f);
        Assert.True(MathF.Abs(fade[0] - full[^1]) < 0.02f, "the fade starts where the sound was");
    }

    [Fact]
    public void A_wave_file_holds_the_samples_as_16_bit_mono()
    {
        var path = Path.Combine(Path.GetTempPath(), $"dockhand-wave-{Guid.NewGuid():N}.wav");
        try
        {
            var samples = new[] { 0f, 0.5f, -0.5f, 1.5f };
            WaveFile.Write(path, samples, 44100);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(44 + 8, bytes.Length);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(1, BitConverter.ToInt16(bytes, 22));
            Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
            Assert.Equal(new short[] { 0, 16384, -16384, short.MaxValue },
                new[] { 44, 46, 48, 50 }.Select(i => BitConverter.ToInt16(bytes, i)).ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Raylib's audio as the window opens it, in a test process (no sound device here, as in CI):
    /// one line, silence, frames that go on as before, a clean close. With a device it plays, at a
    /// volume of 1 %, what the player's pick-ups make.
    /// </summary>
    [Fact]
    public void Without_a_sound_device_the_game_plays_silent_after_one_line_and_closes_cleanly()
    {
        var fx = new GameFixture();
        var player = fx.Player(System.Numerics.Vector3.Zero);
        var settings = new GameSettings { SoundOn = true, Volume = 1 };
        var notices = new StringWriter();
        var audio = GameAudio.Start(notices, verbose: false);
        audio.WaitOpened();
        for (int i = 0; i < 120; i++)
        {
            if (i % 10 == 0 && i < 100) fx.Item(ItemTypes.incomingBox, new System.Numerics.Vector3(2, 0, 0)).MoveTo(player);
            fx.World.Step(GameFixture.Frame);
            audio.Update(fx.World, settings);
        }
        var lines = notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (audio.Ready) Assert.Empty(lines);
        else
        {
            var line = Assert.Single(lines);
            Assert.Contains("the game plays without sound", line);
        }
        audio.Dispose();
        audio.Dispose();
        Assert.Equal(10, player.GetItemList().Count);
    }
}
