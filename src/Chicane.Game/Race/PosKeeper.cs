using Chicane.Engine.Core;

namespace Chicane.Game.Race;

/// <summary>Ties a row of a results table to its car: the car index shown and its new championship total.</summary>
public sealed class PosKeeper : Component
{
    public int carIndex;
    public int points;
}
