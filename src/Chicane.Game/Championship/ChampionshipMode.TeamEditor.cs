using Chicane.Game.Garage.TeamEditor;

namespace Chicane.Game.Championship;

/// <summary>The team editor control of the championship menu: opens the editor once bought, else its purchase panel.</summary>
public sealed partial class ChampionshipMode
{
    /// <summary>Opens the team editor when it is bought; otherwise shows its purchase panel with the balance.</summary>
    public void IsUnlocked() =>
        TeamEditorPurchase.IsUnlocked(State, changeNamesScript, menuPanel, TeamsEditor, buyEditorPanel, currentBudgetText, noMoneyText, cost);

    /// <summary>Buys the team editor (money at least the cost buys it, once).</summary>
    public void BuyTeamEditor()
    {
        if (TeamEditorPurchase.Buy(State, cost, out money)) UpdateMoneyCount();
        TeamEditorPurchase.ShowPanelTexts(State, currentBudgetText, noMoneyText, cost);
    }
}
