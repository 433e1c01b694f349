using System.Globalization;
using Chicane.Engine.Core;
using Chicane.Engine.UI;
using Chicane.Game.State;

namespace Chicane.Game.Championship;

/// <summary>
/// The texts and the one purchase rule that the championship, shop and team-editor screens share, and the
/// child-position lookups their components use to find the parts of a slot or row.
/// </summary>
public static class MenuText
{
    public const string CostPrefix = "Cost: $";
    public const string BalancePrefix = "Current Balance: $";
    public const string InsufficientMoney = "Insufficient Money";

    /// <summary>
    /// The money display: "$" and two decimals, no digit before the point below 1 ($12.50, $.50). The float is
    /// widened first: formatted as a float it keeps only seven significant digits, so $123456.75 would read $123456.80.
    /// </summary>
    public static string Money(float money) => "$" + Amount(money);

    /// <summary>
    /// A price or balance after a "$" (the purchase panels' "Cost: $", "Current Balance: $", the price tags): the same
    /// two decimals as the money display (500.00, 157.58, .50), so that money reads one way on every screen. The
    /// short form of a float printed a balance as 157.58305 beside a chip reading $157.58.
    /// </summary>
    public static string Amount(float value) => string.Format(CultureInfo.InvariantCulture, "{0:.00}", (double)value);

    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"Insufficient Money" when the price is above the money, else empty.</summary>
    public static string MoneyWarning(float price, float money) => price > money || !float.IsFinite(money) ? InsufficientMoney : "";

    /// <summary>
    /// The purchase rule: money at least the price buys, and the price is subtracted. Returns whether it bought.
    /// (The caller marks what was bought and saves.) A balance that is not a finite number buys nothing: NaN
    /// compares false with every price, and infinite money would never run out.
    /// </summary>
    public static bool TryPay(NewSave state, float price)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (float.IsNaN(price) || !float.IsFinite(state.money) || state.money < price) return false;
        state.money -= price;
        return true;
    }

    /// <summary>Child <paramref name="index"/> of <paramref name="o"/>, or null when it has fewer children.</summary>
    public static GameObject? ChildAt(this GameObject? o, int index) =>
        o is not null && index >= 0 && index < o.Transform.ChildCount ? o.Transform.GetChild(index).GameObject : null;

    /// <summary>The label an object carries (itself or its first descendant with one).</summary>
    public static Label? LabelOf(this GameObject? o) => o?.GetComponent<Label>() ?? o?.GetComponentInChildren<Label>(includeInactive: true);

    /// <summary>The image an object carries (itself or its first descendant with one).</summary>
    public static Image? ImageOf(this GameObject? o) => o?.GetComponent<Image>() ?? o?.GetComponentInChildren<Image>(includeInactive: true);

    /// <summary>Sets the label carried by <paramref name="o"/>, when there is one.</summary>
    public static void SetText(this GameObject? o, string text)
    {
        if (o.LabelOf() is { } label) label.Text = text;
    }

    public static void Show(this GameObject? o, bool shown) => o?.SetActive(shown);
}
