/*
 * Changes the coin total in General_Manager's save data and then redraws the label from that
 * total, so the label keeps no count of its own.
 */
using System.Globalization;

namespace PocketClinic.Game;

// The coin display and the payments made through it.
public partial class MenuUI_Manager
{
    public void AddCoins(int amount)
    {
        var general = General_Manager.Instance;
        if (general != null) general.SaveData.AddCoins(amount);
        UpdateCoins();
    }

    public void DeductCoins(int amount)
    {
        var general = General_Manager.Instance;
        // Widened to long before negating, because negating the lowest int would overflow.
        if (general != null) general.SaveData.AddCoins(-(long)amount);
        UpdateCoins();
    }

    public void UpdateCoins()
    {
        var general = General_Manager.Instance;
        if (totalCoins_text != null && general != null)
            totalCoins_text.text = general.SaveData.totalCoins.ToString(CultureInfo.InvariantCulture);
    }
}
