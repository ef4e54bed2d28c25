using System.Globalization;
using Velquorin.Engine;
using Velquorin.Engine.Logging;
using Velquorin.Game.Foundation;

namespace Velquorin.Game.Frontend;

/// <summary>The coin balance as the screens show it and add rewards to it.</summary>
internal static class CoinBalance
{
    public static int Stored => Preferences.GetInt(PrefKeys.TotalEarning);

    /// <summary>A balance as its labels show it: a plain decimal number.</summary>
    public static string Format(int coins) => coins.ToString(CultureInfo.InvariantCulture);

    public static string Text => Format(Stored);

    /// <summary>A reward reaching a screen: the balance before it goes to the log, then the coins are added (a negative amount lowers it).</summary>
    public static void Add(Logger log, int coins)
    {
        log.Info(Format(Stored));
        Progress.AddCoins(coins);
    }
}
