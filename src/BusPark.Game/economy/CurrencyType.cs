/*
 * Names the kinds of currency, with explicit numbers so that reordering the members does not
 * change their values.
 */
namespace BusPark.Game.Economy;

public enum CurrencyType
{
    Coin = 0,
    Diamond = 1,
    StageToken = 2,
}
