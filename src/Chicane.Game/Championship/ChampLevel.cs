using Chicane.Engine.Core;

namespace Chicane.Game.Championship;

/// <summary>On a track-choice object of the championship's track selector: the scene index of the track it stands for.</summary>
public sealed class ChampLevel : Component
{
    public int LevelToLoad;
}
