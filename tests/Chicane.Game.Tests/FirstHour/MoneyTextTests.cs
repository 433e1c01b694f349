/*
 * Checks that money reads the same wherever it is shown: two decimals, no thousands separator and
 * no zero before the point, so 0.5 is $.50.
 */
using Chicane.Game.Championship;
using Chicane.Game.Garage;
using Chicane.Game.Tests.Championship;

namespace Chicane.Game.Tests.FirstHour;

public class MoneyTextTests
{
    [Theory]
    [InlineData(157.58305f, "$157.58")]
    [InlineData(500f, "$500.00")]
    [InlineData(0.5f, "$.50")]
    [InlineData(123456.75f, "$123456.75")]
    public void Every_money_text_reads_as_the_balance_chip_does(float money, string shown)
    {
        Assert.Equal(shown, MenuText.Money(money));
        // Amount and Number give the digits without the sign, so it is put in front here; Money
        // adds its own.
        Assert.Equal(shown, "$" + MenuText.Amount(money));
        Assert.Equal(shown, "$" + CarSelect.Number(money));
    }

    [Fact]
    public void A_purchase_panel_shows_the_balance_as_the_chip_shows_it()
    {
        using var rig = new ChampionshipRig((s, _) => s.money = 157.58305f);
        rig.ChampShop.ActivateBuyPanel(2);
        Assert.Equal("Current Balance: $157.58", rig.ChampShop.budgetText!.Text);
        Assert.Equal("$157.58", rig.Champ.moneyText!.Text);
    }
}
