using Farm.Engine;

namespace Farm.Game;

/// <summary>The plant on a sown tile: grows when watered, shrinks away when harvested.</summary>
public sealed class Crop : Component
{
    public void ScaleUp() => throw new NotImplementedException();
    public void ScaleDownClosure(Action<bool> callback) => throw new NotImplementedException();
}
