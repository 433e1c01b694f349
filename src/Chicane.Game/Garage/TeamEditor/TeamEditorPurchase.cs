using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.App;
using Chicane.Game.Championship;
using Chicane.Game.State;

namespace Chicane.Game.Garage.TeamEditor;

/// <summary>
/// The team-editor unlock that the main menu (<see cref="TeamEditorUnlocker"/>) and the championship menu
/// (<see cref="ChampionshipMode"/>) share: open the editor once bought, else the purchase panel; buy it once.
/// </summary>
public static class TeamEditorPurchase
{
    public const float DefaultCost = 1000f;

    /// <summary>Bought: refresh the editor, leave the menu and show the editor. Not bought: the purchase panel with the balance.</summary>
    public static void IsUnlocked(NewSave? state, ChangeNames? editor, GameObject? menuPanel, GameObject? teamsEditor,
        GameObject? buyPanel, Label? budgetText, Label? warningText, float cost)
    {
        if (state is null) return;
        if (state.IAPbought > 0)
        {
            editor?.StartUpdate();
            menuPanel.Show(false);
            teamsEditor.Show(true);
            return;
        }
        buyPanel.Show(true);
        ShowPanelTexts(state, budgetText, warningText, cost);
    }

    /// <summary>The purchase panel's balance and warning (no warning once the editor is owned).</summary>
    public static void ShowPanelTexts(NewSave? state, Label? budgetText, Label? warningText, float cost)
    {
        if (state is null) return;
        if (budgetText is not null) budgetText.Text = MenuText.BalancePrefix + MenuText.Amount(state.money);
        if (warningText is not null) warningText.Text = state.IAPbought > 0 ? "" : MenuText.MoneyWarning(cost, state.money);
    }

    /// <summary>
    /// Buys the editor when the money covers <paramref name="cost"/>: subtracts it, marks the editor bought and
    /// saves. An editor already bought is never paid for again (the panel stays open after a purchase, so a
    /// second press must not take the money twice). <paramref name="money"/> is the balance after the attempt.
    /// </summary>
    public static bool Buy(NewSave? state, float cost, out float money)
    {
        money = state?.money ?? 0f;
        if (state is null || state.IAPbought > 0) return false;
        if (!MenuText.TryPay(state, cost)) return false;
        money = state.money;
        state.IAPbought = 1;
        LoadLevels.instance?.SaveJson();
        return true;
    }
}

/// <summary>The team editor control of the main menu and its purchase panel.</summary>
public sealed class TeamEditorUnlocker : Component
{
    public GameObject? buyEditorPanel;
    public GameObject? TeamsEditor;
    public GameObject? menuPanel;
    public ChangeNames? changeNames;
    public Label? currentBudgetText;
    public Label? noMoneyText;
    public float cost = TeamEditorPurchase.DefaultCost;
    /// <summary>The balance at the last purchase attempt (after the purchase when it succeeded).</summary>
    public float money;
    public ChampionshipMode? championshipMode;

    public void IsUnlocked() =>
        TeamEditorPurchase.IsUnlocked(NewSave.instance, changeNames, menuPanel, TeamsEditor, buyEditorPanel, currentBudgetText, noMoneyText, cost);

    public void BuyTeamEditor()
    {
        if (TeamEditorPurchase.Buy(NewSave.instance, cost, out money)) RefreshMoney();
        TeamEditorPurchase.ShowPanelTexts(NewSave.instance, currentBudgetText, noMoneyText, cost);
    }

    private void RefreshMoney()
    {
        if (championshipMode is { IsDestroyed: false } c) c.UpdateMoneyCount();
        else LoadLevels.instance?.SaveJson();
    }
}

/// <summary>The shop's money control.</summary>
public sealed class ShopManager : Component
{
    public const float CheatAmount = 1000f;

    public ChampionshipMode? championshipMode;

    /// <summary>Adds 1000 to the money and refreshes the money display (which saves).</summary>
    public void CheatButton()
    {
        var state = NewSave.instance;
        if (state is null) return;
        state.money += CheatAmount;
        if (championshipMode is { IsDestroyed: false } c) c.UpdateMoneyCount();
        else LoadLevels.instance?.SaveJson();
    }
}
