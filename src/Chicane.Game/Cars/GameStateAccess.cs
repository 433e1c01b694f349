using Chicane.Engine.Core;
using Chicane.Game.App;
using Chicane.Game.State;

namespace Chicane.Game.Cars;

/// <summary>What the DRS detectors read from the game state: the speed tables and the players' teams.</summary>
public sealed record SpeedTables(IReadOnlyList<float> normalCarSpeed, IReadOnlyList<float> increasedCarSpeed, int seasonInt, int PlayerOneInt, int PlayerTwoInt)
{
    public static SpeedTables Of(Save s) => new(s.normalCarSpeed, s.increasedCarSpeed, s.seasonInt, s.PlayerOneInt, s.PlayerTwoInt);

    public static SpeedTables Of(NewSave s) => new(s.normalCarSpeed, s.increasedCarSpeed, s.seasonInt, s.PlayerOneInt, s.PlayerTwoInt);
}

/// <summary>
/// Where the driving components find the game state and the preferences, all on their host: a <see cref="Save"/>
/// service (tests) first, then the game's live <see cref="NewSave"/>; a scene built on its own with neither drives
/// on default data (a shared, never-changed record).
/// </summary>
public static class GameStateAccess
{
    private static readonly Lazy<Save> Fallback = new(() => DefaultData.Standard.CreateFullRecord());

    public static SpeedTables For(GameHost host)
    {
        if (host.GetService<Save>() is { } save) return SpeedTables.Of(save);
        if (host.GetService<NewSave>() is { IsDestroyed: false } live) return SpeedTables.Of(live);
        return SpeedTables.Of(Fallback.Value);
    }

    /// <summary>The preferences of this host (see <see cref="GameServices.PreferenceStore"/>).</summary>
    public static GamePreferences Preferences(GameHost host) => host.Preferences();
}
