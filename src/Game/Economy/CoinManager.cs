using Farm.Engine;

namespace Farm.Game;

/// <summary>The coin wallet.</summary>
public sealed class CoinManager : Component
{
    public static CoinManager? instance;
    public int coins;
    public string keyCoins = "keyCoins";

    public void AddCoin(int price) => throw new NotImplementedException();
    public bool TryBuyThisUnit(int price) => throw new NotImplementedException();
    public void ExchangeProduct(ProductData productData) => throw new NotImplementedException();
    public int GetCoins() => throw new NotImplementedException();
}
