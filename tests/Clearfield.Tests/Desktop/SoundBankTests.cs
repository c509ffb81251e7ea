/*
 * Checks the desktop's sound recipes, the WAV bytes made from their samples, and a muted player.
 * The name list in Sounds.All drives the first two tests: it is compared with SoundBank.All, then
 * feeds the theory that makes and measures each sound. The last test opens RaylibSound muted, so
 * it needs no audio device.
 */
using Clearfield.Desktop.Audio;
using Clearfield.Game.Builders;
using Clearfield.Game.Data;

namespace Clearfield.Tests.Desktop;

/// <summary>The sounds the desktop makes for itself: one for every name the game asks for, short, in range, and silent with no device.</summary>
public class SoundBankTests
{
    public static TheoryData<string> Names() => new(Sounds.All);

    [Fact]
    public void Every_sound_the_game_asks_for_has_a_recipe_and_no_recipe_is_left_over()
    {
        // Both lists are sorted because only their contents matter; a missing, extra or doubled
        // name makes the sequences differ.
        Assert.Equal(Sounds.All.Order(StringComparer.Ordinal), SoundBank.All.Select(s => s.name).Order(StringComparer.Ordinal));
        Assert.All(SoundBank.All, s => Assert.False(string.IsNullOrWhiteSpace(s.recipe)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_short_audible_in_range_and_starts_and_ends_without_a_click(string name)
    {
        var samples = SoundBank.All.Single(s => s.name == name).make();
        // Rate is samples per second, so the length must lie between a fiftieth of a second (20
        // ms) and one second.
        Assert.InRange(samples.Length, SoundBank.Rate / 50, SoundBank.Rate);
        Assert.All(samples, v => Assert.InRange(v, -1f, 1f));
        Assert.True(samples.Max(MathF.Abs) > 0.1f, "the sound is too quiet to hear");
        Assert.True(MathF.Abs(samples[0]) < 0.05f && MathF.Abs(samples[^1]) < 0.01f, $"{name} starts at {samples[0]} and ends at {samples[^1]}");
        // Made twice, a sound must give equal samples, so a recipe with unseeded noise would fail
        // here.
        Assert.Equal(samples, SoundBank.All.Single(s => s.name == name).make());
    }

    [Fact]
    public void A_sound_becomes_a_16_bit_mono_wav_in_memory()
    {
        var wav = SoundBank.Wav([0f, 0.5f, -1f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(wav, 22));
        Assert.Equal(SoundBank.Rate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(16, BitConverter.ToInt16(wav, 34));
        // Three samples of two bytes each make 6 bytes of data.
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        // The samples start at byte 44, so the third is at 44 + 2 * 2 = 48; -1 maps to -32767, not
        // -32768.
        Assert.Equal(-32767, BitConverter.ToInt16(wav, 48));
    }

    [Fact]
    public void Muted_no_device_is_opened_and_every_sound_asked_for_is_counted_in_silence()
    {
        using var sound = RaylibSound.Open(0.8f, mute: true);
        Assert.False(sound.Audible);
        Assert.Contains("mute", sound.SilentBecause);
        sound.Play(Sounds.Coin);
        sound.Play(Sounds.Coin);
        sound.Volume = 5f;
        Assert.Equal(1f, sound.Volume);
        Assert.Equal([new KeyValuePair<string, int>(Sounds.Coin, 2)], sound.Played);
    }
}
