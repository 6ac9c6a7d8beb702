using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Level;

/// <summary>Builds the farm into a scene: the map, its units, the player, the HUD and the camera.</summary>
public static class FarmGame
{
    /// <summary>The game's name, as the window title and the data folder show it.</summary>
    public const string Title = "Grapevine Farm";

    /// <summary>The folder name under the platform's data folder.</summary>
    public const string DataFolderName = "grapevine-farm";

    /// <summary>
    /// Fills <paramref name="scene"/> with the farm. For now a small yard with a figure, until the
    /// full map lands.
    /// </summary>
    public static void Build(Scene scene, GameOptions options)
    {
        _ = options;
        var ground = new GameObject("Ground");
        ground.tag = "Ground";
        MeshRenderer.Add(ground, MeshShape.Box, new Vector3(40, 0.2f, 40), Color.FromBytes(120, 170, 80), new Vector3(0, -0.1f, 0));
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(40, 0.2f, 40);
        box.center = new Vector3(0, -0.1f, 0);
        scene.Add(ground);

        var barn = new GameObject("Barn");
        barn.transform.position = new Vector3(-5, 0, 5);
        MeshRenderer.Add(barn, MeshShape.Box, new Vector3(4, 3, 3), Color.FromBytes(170, 60, 50), new Vector3(0, 1.5f, 0));
        var roof = new GameObject("Roof", barn);
        roof.transform.localPosition = new Vector3(0, 3.5f, 0);
        MeshRenderer.Add(roof, MeshShape.Cone, new Vector3(4.4f, 1.2f, 3.4f), Color.FromBytes(90, 60, 50));
        scene.Add(barn);

        var player = new GameObject("Player");
        player.tag = "Player";
        player.transform.position = new Vector3(0, 0, -2);
        player.AddComponent<FigureLook>();
        scene.Add(player);

        var cam = new GameObject("Camera");
        var follow = cam.AddComponent<FollowCamera>();
        follow.follow = player.transform;
        follow.lookAt = player.transform;
        scene.Add(cam);
        scene.mainCamera = follow;

        var hud = new GameObject("Hud");
        var coins = new GameObject("Coins", hud);
        var img = coins.AddComponent<UiImage>();
        img.anchor = new Vector2(0.5f, 0f);
        img.pivot = new Vector2(0.5f, 0f);
        img.offset = new Vector2(-120, 16);
        img.size = new Vector2(180, 56);
        img.color = new Color(0f, 0f, 0f, 0.45f);
        img.icon = UiIcon.Coin;
        var label = new GameObject("Text", coins).AddComponent<UiText>();
        label.text = "20";
        label.size = new Vector2(120, 56);
        label.offset = new Vector2(24, 0);
        var stick = new GameObject("Joystick", hud);
        stick.AddComponent<FloatingJoystick>();
        scene.Add(hud);
    }
}
