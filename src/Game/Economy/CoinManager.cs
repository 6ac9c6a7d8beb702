using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Ui;

namespace Farm.Game.Economy;

/// <summary>
/// The coin wallet. After every change the count is shown on the HUD and written into the save
/// record at once (the file follows at the game manager's next save moment).
/// </summary>
public sealed class CoinManager : Component
{
    public static CoinManager? instance;
    public int coins;

    /// <summary>A key name kept for reference; coins are stored only through the save record.</summary>
    public string keyCoins = "keyCoins";

    protected override void Awake()
    {
        if (instance != null)
        {
            scene.Destroy(instance);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        LoadCash();
        DisplayCoins();
        SaveCash();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds <paramref name="price"/>; the count stays within 0 to <see cref="int.MaxValue"/> rather than wrapping.</summary>
    public void AddCoin(int price)
    {
        coins = SavedCount.Add(coins, price);
        DisplayCoins();
        SaveCash();
    }

    /// <summary>Takes <paramref name="price"/> coins when the wallet holds that many; otherwise changes nothing.</summary>
    public bool TryBuyThisUnit(int price)
    {
        if (coins < price) return false;
        SpendCoin(price);
        return true;
    }

    public void ExchangeProduct(ProductData productData) => AddCoin(productData.productPrice);

    public int GetCoins() => coins;

    private void SpendCoin(int price)
    {
        coins = SavedCount.Add(coins, -price);
        DisplayCoins();
        SaveCash();
    }

    private void DisplayCoins() => UIManager.instance?.ShowCoinCountOnScreen(coins);

    private void LoadCash()
    {
        if (GameManager.instance != null) coins = SavedCount.Within(GameManager.instance.gameSaveData.coins, int.MaxValue, "coins", Log);
    }

    private void SaveCash()
    {
        if (GameManager.instance != null) GameManager.instance.gameSaveData.coins = coins;
    }
}
