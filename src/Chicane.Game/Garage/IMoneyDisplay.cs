namespace Chicane.Game.Garage;

/// <summary>
/// A display of the player's money that a shop refreshes after a purchase (the championship menu's
/// balance). <see cref="UpdateMoneyCount"/> shows the current money and writes the save file.
/// </summary>
public interface IMoneyDisplay
{
    void UpdateMoneyCount();
}
