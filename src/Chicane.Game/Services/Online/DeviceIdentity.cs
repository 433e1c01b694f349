using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Chicane.Engine.Diagnostics;
using Chicane.Engine.Preferences;

namespace Chicane.Game.Services.Online;

/// <summary>
/// The device's unique identifier for the online log-in: 128 random bits from the system's secure generator, made
/// on first use and kept in the preferences as four ints ("onlineDevice0" … "onlineDevice3"), flushed at once so a
/// crash cannot cost the player the account. It is not a hardware fingerprint and not derived from the game's
/// seeded random numbers (two installs started with the same --seed still differ). When the preferences cannot be
/// stored the identifier lives in memory for the run (every log-in of the run uses the same account) and the log says
/// once that the next start will be a new player.
/// </summary>
public static class DeviceIdentity
{
    public const string KeyPrefix = "onlineDevice";
    public const int Parts = 4;

    public static string Key(int part) => KeyPrefix + part.ToString(CultureInfo.InvariantCulture);

    /// <summary>The identifier kept in <paramref name="store"/>, made and stored first when there is none.</summary>
    public static string GetOrCreate(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var complete = Enumerable.Range(0, Parts).All(i => store.HasKey(Key(i)));
        if (!complete)
        {
            Span<byte> bytes = stackalloc byte[Parts * 4];
            RandomNumberGenerator.Fill(bytes);
            for (var i = 0; i < Parts; i++) store.SetInt(Key(i), BitConverter.ToInt32(bytes.Slice(i * 4, 4)));
            if (!store.Save())
                Log.Write($"The online identity of this device could not be stored with the preferences ({store.WriteProblem}); "
                          + "it is kept for this run only, so the next start logs in as a new player.");
        }
        var sb = new StringBuilder(Parts * 8);
        for (var i = 0; i < Parts; i++) sb.Append(unchecked((uint)store.GetInt(Key(i))).ToString("x8", CultureInfo.InvariantCulture));
        return sb.ToString();
    }
}
