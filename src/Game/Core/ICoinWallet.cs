using Farm.Engine;

namespace Farm.Game.Core;

/// <summary>
/// The scene's coin wallet as the code below the economy sees it: the game manager reports its
/// count, the player's coin pick-up pays into it. The wallet registers itself under this name too.
/// </summary>
public interface ICoinWallet
{
    /// <summary>The wallet of <paramref name="scene"/>, or null when it has none.</summary>
    static ICoinWallet? Of(Scene scene) => scene.Get<ICoinWallet>();

    int GetCoins();

    void AddCoin(int price);
}
