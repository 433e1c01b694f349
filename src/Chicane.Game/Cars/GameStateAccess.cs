using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Game.State;

namespace Chicane.Game.Cars;

/// <summary>
/// Where the driving components find the game-state record (the speed tables, the players' teams). The host's
/// <see cref="Save"/> service when there is one; otherwise a record of default data, so that a scene built on
/// its own (tests, tools) still drives.
/// </summary>
public static class GameStateAccess
{
    private static readonly Lazy<Save> Fallback = new(() => DefaultData.Standard.CreateFullRecord());

    /// <summary>The lookup; the game's loader may replace it with its own record.</summary>
    public static Func<GameHost, Save?> Lookup { get; set; } = host => host.GetService<Save>();

    public static Save For(GameHost host) => Lookup(host) ?? Fallback.Value;

    /// <summary>The preferences of this host: its own <see cref="PreferenceStore"/> service when set (tests), else the game's store.</summary>
    public static GamePreferences Preferences(GameHost host) => new(host.GetService<PreferenceStore>() ?? PreferenceStore.Current);
}
