using System.Buffers.Binary;
using System.Security.Cryptography;
using Chicane.Engine.Audio;
using Chicane.Game.Services.Audio;

namespace Chicane.Game.Tests.Services.Audio;

/// <summary>
/// Every clip of the game, pinned sample for sample: a SHA-256 over the bits of its floats (little-endian, in order)
/// together with its rate. A change to a score, an instrument or the synthesis shows here as a new hash; a change
/// that was meant to leave the sound alone (moving the scores around, a faster renderer) must keep every hash.
/// </summary>
public class GameSoundHashTests
{
    /// <summary>The SHA-256 of a clip's samples as their IEEE bits, as lowercase hex.</summary>
    internal static string Hash(AudioClip clip)
    {
        var samples = clip.Samples;
        var bytes = new byte[samples.Length * 4];
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), BitConverter.SingleToInt32Bits(samples[i]));
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }

    /// <summary>Each clip's SHA-256, taken from the clips as the game has always played them.</summary>
    private static readonly Dictionary<string, string> Pinned = new()
    {
        ["Theme0"] = "8ccfaa9b0844aad8cd186744afc49d05a98718d49dbbd836fe2fbaded3d29175",
        ["Theme1"] = "3b053714c979d3cd8aee0a45a070e63b56f4b061181a50f38c465c12fdbd81f4",
        ["Theme2"] = "326cb828abf5f089a2efb902fe9a03943e646124071515c16317471468aff630",
        ["click"] = "f1d1656e79bae69fb043a957e63e8734ddcb4ac210130bd1856728530aa96395",
        ["engine"] = "32145cf1d3bfbee084aaf645e118943cd8ed047066665809274e37d79ff4ef68",
        ["crash"] = "2d11d68ad75558813955d2a816ffc7338440663d6a721fd0eca74cb75a87dcec",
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
}
