using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Ui;

namespace Farm.Game.Economy;

/// <summary>
/// The coin wallet. After every change the count is shown on the HUD and written into the save
/// record at once (the file follows at the game manager's next save moment).
/// </summary>
public sealed class CoinManager : Component, ICoinWallet
{
    public int coins;

    /// <summary>A key name kept for reference; coins are stored only through the save record.</summary>
    public string keyCoins = "keyCoins";

    /// <summary>The scene's coin wallet, or null when it has none.</summary>
    public static CoinManager? Of(Scene scene) => scene.Get<CoinManager>();

    protected override void Awake()
    {
        if (SceneSingleton.Claim(this)) scene.Set<ICoinWallet>(this);
    }

    protected override void Start()
    {
        LoadCash();
        DisplayCoins();
        SaveCash();
    }

    protected override void OnDestroy()
    {
        SceneSingleton.Release(this);
        if (scene.Get<ICoinWallet>() == this) scene.Set<ICoinWallet>(null);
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

    private void DisplayCoins() => UIManager.Of(scene)?.ShowCoinCountOnScreen(coins);

    private void LoadCash()
    {
        if (GameManager.Of(scene) is { } manager) coins = SavedCount.Within(manager.gameSaveData.coins, int.MaxValue, "coins", Log);
    }

    private void SaveCash()
    {
        if (GameManager.Of(scene) is { } manager) manager.gameSaveData.coins = coins;
    }
}
