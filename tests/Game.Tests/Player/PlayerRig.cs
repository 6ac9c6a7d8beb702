using System.Numerics;
using Farm.Engine;
using Farm.Engine.Platform;
using Farm.Game.Player;

namespace Farm.Game.Tests.Player;

/// <summary>
/// A loaded scene with ground, a joystick fed by scripted input and the real player character.
/// Disposing ends the scene.
/// </summary>
internal sealed class PlayerRig : IDisposable
{
    public const float Dt = 0.025f;

    public readonly Scene scene = new();
    public readonly ScriptedInput input = new();
    public readonly FloatingJoystick joystick;
    public readonly GameObject player;
    public readonly PlayerController controller;
    public readonly PlayerAnimator animator;

    public PlayerRig(Vector3 start, Action<Scene>? addWorld = null)
    {
        scene.input = input;
        AddBox(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        addWorld?.Invoke(scene);

        var hud = new GameObject("Hud");
        joystick = new GameObject("Joystick", hud).AddComponent<FloatingJoystick>();
        scene.Add(hud);

        player = PlayerTemplates.Player(joystick).Build();
        player.transform.position = start;
        scene.Add(player);
        controller = player.GetComponent<PlayerController>()!;
        animator = player.GetComponent<PlayerAnimator>()!;
        scene.Load();
    }

    public MemoryLog log => (MemoryLog)scene.log;
    public Animator animation => animator.playerAnimator!;

    /// <summary>A solid box (a floor, a ledge, a wall) centred at <paramref name="centre"/>.</summary>
    public static GameObject AddBox(Scene scene, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        MeshRenderer.Add(go, MeshShape.Box, size, Color.FromBytes(120, 170, 80));
        scene.Add(go);
        return go;
    }

    /// <summary>
    /// Holds the gamepad stick so that the joystick reads this deflection (x right, y up) in the
    /// coming frames: the joystick maps its dead zone's edge to zero and the rim to one.
    /// </summary>
    public void Stick(float x, float y)
    {
        var wanted = new Vector2(x, y);
        var length = wanted.Length();
        if (length == 0f)
        {
            input.gamepadStick = Vector2.Zero;
            return;
        }
        var dz = joystick.gamepadDeadZone;
        input.gamepadStick = wanted / length * (dz + (1f - dz) * length);
    }

    public void Step()
    {
        scene.Step(Dt);
        input.EndFrame();
    }

    public void Steps(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    public void Dispose() => scene.End();
}
