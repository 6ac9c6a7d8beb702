using Farm.Engine;

namespace Farm.Game;

/// <summary>Hands out milk boxes while the player stands at the pen.</summary>
public sealed class SheepFarmController : Component
{
    public UiImage? progressCircleImage;
    public Template? productGO;
    public Transform? instantitePos;
    public int giveMilkInSeconds;
    public bool isSomeoneNeedMilk;
    public float time;
    public float currentCircleProgressValue;
}
