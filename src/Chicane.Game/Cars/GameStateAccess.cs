using Chicane.Engine.Core;
using Chicane.Engine.Preferences;
using Chicane.Game.State;

namespace Chicane.Game.Cars;

/// <summary>What the DRS detectors read from the game state: the speed tables and the players' teams.</summary>
public sealed record SpeedTables(IReadOnlyList<float> normalCarSpeed, IReadOnlyList<float> increasedCarSpeed, int seasonInt, int PlayerOneInt, int PlayerTwoInt)
{
    public static SpeedTables Of(Save s) => new(s.normalCarSpeed, s.increasedCarSpeed, s.seasonInt, s.PlayerOneInt, s.PlayerTwoInt);

    public static SpeedTables Of(NewSave s) => new(s.normalCarSpeed, s.increasedCarSpeed, s.seasonInt, s.PlayerOneInt, s.PlayerTwoInt);
}

/// <summary>
/// Where the driving components find the game state and the preferences: a <see cref="Save"/> or
/// <see cref="PreferenceStore"/> service on the host (tests) first, then the live <see cref="NewSave.instance"/>
/// and the game's store; a scene built on its own with neither drives on default data.
/// </summary>
public static class GameStateAccess
{
    private static readonly Lazy<Save> Fallback = new(() => DefaultData.Standard.CreateFullRecord());

    /// <summary>The loader's lookup of the game-state record (the game sets it at start-up); null when there is none.</summary>
    public static Func<GameHost, Save?> Lookup { get; set; } = host => host.GetService<Save>();

    public static SpeedTables For(GameHost host)
    {
        if (host.GetService<Save>() is { } save) return SpeedTables.Of(save);
        if (Lookup(host) is { } looked) return SpeedTables.Of(looked);
        if (NewSave.instance is { IsDestroyed: false } live) return SpeedTables.Of(live);
        return SpeedTables.Of(Fallback.Value);
    }

    /// <summary>The preferences of this host: its own <see cref="PreferenceStore"/> service when set (tests), else the game's store.</summary>
    public static GamePreferences Preferences(GameHost host) => new(host.GetService<PreferenceStore>() ?? PreferenceStore.Current);
}
