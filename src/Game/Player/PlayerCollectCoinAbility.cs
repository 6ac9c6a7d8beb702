using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Player;

/// <summary>Collects the coins that touch the player character and credits their price to the wallet.</summary>
public sealed class PlayerCollectCoinAbility : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Constants.CoinTag)) return;
        var coinObject = other.gameObject;
        coinObject.transform.parent?.gameObject.GetComponent<GridController>()?.RemoveThisProductFromGrid(coinObject);
        var coin = coinObject.GetComponent<Coin>();
        if (coin == null) return;
        coin.SetReadyToPick();
        ICoinWallet.Of(scene)?.AddCoin(coin.GetPrice());
        GameSounds.PlayCoin(scene);
    }
}
