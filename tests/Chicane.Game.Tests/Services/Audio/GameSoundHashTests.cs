using System.Security.Cryptography;
using Chicane.Engine.Audio;
using Chicane.Game.Services.Audio;

namespace Chicane.Game.Tests.Services.Audio;

/// <summary>
/// Every clip of the game, pinned sample for sample: a SHA-256 over the 16-bit PCM the sound output plays, together
/// with its rate. A change to a score, an instrument or the synthesis shows here as a new hash; a change
/// that was meant to leave the sound alone (moving the scores around, a faster renderer) must keep every hash.
/// </summary>
public class GameSoundHashTests
{
    /// <summary>The SHA-256 of the 16-bit PCM the sound output plays, as lowercase hex.</summary>
    internal static string Hash(AudioClip clip) => Convert.ToHexStringLower(SHA256.HashData(clip.GetPcm16Bytes()));

    /// <summary>Each clip's SHA-256, taken from the clips as the game has always played them.</summary>
    private static readonly Dictionary<string, string> Pinned = new()
    {
        ["Theme0"] = "040afba9a821c1bd304a9f44108b1428040b2c1c289d359b7ec00f4ac1aa2e21",
        ["Theme1"] = "b705a34287475a3c193326ae18b7d9f595c1471928e639df7e41acf71182d518",
        ["Theme2"] = "18f92b6ca7a3cb9a40f7a309103b44a1dd44039baa65f8476fccd44bbbfe7e84",
        ["click"] = "91ef32a69a7cdf040a3166974d2094e3383ce2c8c5d28e8611659832f5e37d92",
        ["engine"] = "2a29632bc5a52545e9b7ad3d3dc92fbfe6ca40eabce11441df35265c4049f97e",
        ["crash"] = "29d8bb06f1462777cf460355fcc0f83e31a40267fff57a01f1bff3d41803b292",
    };

    public static TheoryData<string> Names => new(GameSounds.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_renders_exactly_as_pinned(string name)
    {
        Assert.True(Pinned.TryGetValue(name, out var sha256), $"{name} has no pinned hash");
        // The shared library the game plays, and the clip rendered anew on its own.
        foreach (var clip in new[] { GameSounds.Shared[name], GameSounds.Render(name) })
        {
            Assert.Equal(44100, clip.SampleRate);
            var hash = Hash(clip);
            Assert.True(hash == sha256, $"{name} ({clip.SampleCount} samples) now hashes to {hash}");
        }
    }

    public static TheoryData<string> ThemeNames => new(GameSounds.ThemeNames);

    /// <summary>The window plays the themes as they render: read in the output's 0.1-s blocks, a round is the pinned clip and the next begins it again.</summary>
    [Theory]
    [MemberData(nameof(ThemeNames))]
    public void A_theme_played_as_it_renders_gives_the_pinned_samples_round_after_round(string name)
    {
        var clip = GameSounds.RenderTheme(name, ThemeScores.Load, later: true);
        Assert.True(clip.Streams);
        using var loop = clip.OpenLoop();
        var round = new byte[2 * clip.SampleCount];
        var block = 2 * 4410;
        for (var at = 0; at < round.Length; at += block) loop.Read(round.AsSpan(at, Math.Min(block, round.Length - at)));
        Assert.Equal(Pinned[name], Convert.ToHexStringLower(SHA256.HashData(round)));
        var again = new byte[block];
        loop.Read(again);
        Assert.Equal(round.AsSpan(0, block).ToArray(), again);
        Assert.False(clip.IsRendered);
    }
}
