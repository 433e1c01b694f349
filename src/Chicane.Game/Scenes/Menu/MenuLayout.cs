using Chicane.Engine.Core;

namespace Chicane.Game.Scenes.Menu;

/// <summary>
/// The menu scene's panels as the builders lay them out, for the panel builders that need one another
/// (the track selector opens car selection, the championship opens its standings...). Every panel is a
/// child of <see cref="Canvas"/>; the screens are shown one at a time by <see cref="MenuScreens"/>.
/// </summary>
public sealed class MenuLayout
{
    public required Scene Scene { get; init; }

    /// <summary>The menu's canvas object.</summary>
    public required GameObject Canvas { get; init; }

    /// <summary>The navigation between the screens (on the canvas object).</summary>
    public required MenuScreens Screens { get; init; }

    /// <summary>Quick race, two players and hotlap: the home screen of those modes.</summary>
    public GameObject MainMenu { get; set; } = null!;

    /// <summary>The championship's home screen (calendar and season planning).</summary>
    public GameObject ChampionshipMenu { get; set; } = null!;

    /// <summary>The mode-selection panel with its <c>ButtonManager</c>, drawn over the screens.</summary>
    public GameObject ModeSelection { get; set; } = null!;

    public GameObject RaceSettings { get; set; } = null!;
    public GameObject TrackSelector { get; set; } = null!;
    public GameObject CarSelect { get; set; } = null!;
    public GameObject TwoPlayer { get; set; } = null!;
    public GameObject TeamEditor { get; set; } = null!;
    public GameObject Leaderboards { get; set; } = null!;
    public GameObject Standings { get; set; } = null!;

    /// <summary>Each player's keys and game pad: a layer over <see cref="RaceSettings"/>, shown from there.</summary>
    public GameObject Controls { get; set; } = null!;

    /// <summary>The top-right spot of the music and sound switches.</summary>
    public GameObject SoundButtons { get; set; } = null!;

    /// <summary>The modal message about the save file.</summary>
    public GameObject SaveNotice { get; set; } = null!;
}
