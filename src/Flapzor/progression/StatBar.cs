using Flapzor.Foundation;

namespace Flapzor.Progression;

/// <summary>
/// One statistic line of a character card: the bar's trough is the value at the top of the ladder,
/// a pale fill reaches the value after the next upgrade and the solid fill the current value; beside
/// it the current value, the weapon count and the gain of the next upgrade.
/// </summary>
public sealed class StatBar : Component
{
    public Image? currentFill;
    public Image? nextFill;
    public Text? valueText;
    public Text? gainText;
    public Text? countText;
    public Color valueColor = Color.white;
    /// <summary>Values are whole numbers ("{0}") rather than one decimal ("{0:0.0}").</summary>
    public bool wholeNumbers;

    /// <summary>Shows <paramref name="line"/>; the gain only when <paramref name="showGain"/>.</summary>
    public void Show(in StatLine line, bool showGain)
    {
        if (!line.available)
        {
            ShowNotAvailable();
            return;
        }
        if (currentFill is not null)
            currentFill.fillAmount = line.Fill;
        if (nextFill is not null)
            nextFill.fillAmount = showGain ? line.NextFill : line.Fill;
        if (valueText is not null)
        {
            valueText.text = wholeNumbers ? CharacterStats.Whole(line.cur) : CharacterStats.OneDecimal(line.cur);
            valueText.color = valueColor;
        }
        if (gainText is not null)
            gainText.text = showGain ? "+" + (wholeNumbers ? CharacterStats.Whole(line.Gain) : CharacterStats.OneDecimal(line.Gain)) : "";
        if (countText is not null)
            countText.text = line.count > 0 ? "(x" + line.count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" : "";
    }

    /// <summary>An empty bar reading "N/A".</summary>
    public void ShowNotAvailable()
    {
        if (currentFill is not null)
            currentFill.fillAmount = 0f;
        if (nextFill is not null)
            nextFill.fillAmount = 0f;
        if (valueText is not null)
        {
            valueText.text = "N/A";
            valueText.color = ColorName.kUpgradeNATextColor;
        }
        if (gainText is not null)
            gainText.text = "";
        if (countText is not null)
            countText.text = "";
    }
}
