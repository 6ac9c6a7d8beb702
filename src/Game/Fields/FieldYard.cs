using System.Numerics;
using Farm.Engine;

namespace Farm.Game;

/// <summary>
/// A small yard for trying the field work on its own: ground, one grape field, the player
/// character, a follow camera, the joystick and three tool buttons that select their tools. The
/// tool buttons stay up here; on the farm the HUD shows the ones that fit the field.
/// </summary>
public static class FieldYard
{
    public static readonly Vector3 FieldCentre = new(0f, 0f, 2f);
    public static readonly Vector3 PlayerStart = new(0f, 0f, -4f);

    /// <summary>Fills <paramref name="scene"/> with the yard and returns the player character.</summary>
    public static GameObject Build(Scene scene)
    {
        var ground = new GameObject("Ground") { tag = "Ground" };
        MeshRenderer.Add(ground, MeshShape.Box, new Vector3(30, 0.2f, 30), Color.FromBytes(120, 170, 80), new Vector3(0, -0.1f, 0));
        var floor = ground.AddComponent<BoxCollider>();
        floor.size = new Vector3(30, 0.2f, 30);
        floor.center = new Vector3(0, -0.1f, 0);
        scene.Add(ground);

        scene.Spawn(FieldTemplates.GrapeField(UnitType.grapeField1), FieldCentre);

        var hud = new GameObject("Hud");
        var joystick = new GameObject("Joystick", hud).AddComponent<FloatingJoystick>();
        var images = new UiImage?[4];
        var buttons = new GameObject("ToolButtons", hud);
        UiIcon[] icons = { UiIcon.None, UiIcon.Seed, UiIcon.WateringCan, UiIcon.Sickle };
        for (var i = 1; i < 4; i++)
        {
            var go = new GameObject("Tool" + i, buttons);
            var image = go.AddComponent<UiImage>();
            image.anchor = new Vector2(1f, 1f);
            image.pivot = new Vector2(1f, 1f);
            image.offset = new Vector2(-24f - (3 - i) * 120f, -24f);
            image.size = new Vector2(104, 104);
            image.icon = icons[i];
            image.iconColor = Color.FromBytes(60, 50, 40);
            image.roundness = 1f;
            go.AddComponent<UiButton>();
            images[i] = image;
        }
        scene.Add(hud);

        var player = PlayerTemplates.Player(joystick, images).Build();
        player.transform.position = PlayerStart;
        scene.Add(player);
        var selector = player.GetComponent<PlayerToolSelector>()!;
        for (var i = 1; i < 4; i++)
        {
            var tool = i;
            images[i]!.GetComponent<UiButton>()!.onClick.AddListener(() => selector.SelectTool(tool));
        }

        var cam = new GameObject("Camera");
        var follow = cam.AddComponent<FollowCamera>();
        follow.follow = player.transform;
        follow.lookAt = player.transform;
        scene.Add(cam);
        scene.mainCamera = follow;
        return player;
    }
}
