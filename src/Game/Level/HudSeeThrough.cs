using System.Numerics;
using Farm.Engine;
using Farm.Game.Economy;

namespace Farm.Game.Level;

/// <summary>
/// Keeps the HUD's counters from hiding a pad: while a pay pad still to be paid, or the place the
/// guide points at, lies under a counter on the screen, that counter (its pill, icon and number)
/// fades to <see cref="SeenThroughAlpha"/>, and comes back once the ground under it is clear.
/// </summary>
public sealed class HudSeeThrough : Component
{
    /// <summary>How opaque a counter is while a pad lies under it.</summary>
    public const float SeenThroughAlpha = 0.25f;

    /// <summary>Change of opacity per second.</summary>
    public const float FadeSpeed = 4f;

    public FarmMap map = null!;

    /// <summary>The counters' pills; each fades with everything on it.</summary>
    public UiElement[] counters = Array.Empty<UiElement>();

    private UiElement[][] _parts = Array.Empty<UiElement[]>();
    private GuideArrow? _guide;

    /// <summary>After the camera has followed the player this frame.</summary>
    public override int updateOrder => Core.UpdateOrders.FollowsPlayer;

    protected override void Start()
    {
        _guide = scene.FindFirst<GuideArrow>();
        _parts = new UiElement[counters.Length][];
        var found = new List<UiElement>();
        for (var i = 0; i < counters.Length; i++)
        {
            found.Clear();
            counters[i].gameObject.GetComponentsInChildren(found, includeInactive: true);
            _parts[i] = found.ToArray();
        }
    }

    protected override void LateUpdate()
    {
        var camera = scene.mainCamera;
        if (camera == null) return;
        var screen = scene.input.screenSize;
        var step = FadeSpeed * clock.unscaledDeltaTime;
        for (var i = 0; i < counters.Length; i++)
        {
            var counter = counters[i];
            if (!counter.isActiveAndEnabled) continue;
            var covers = counter.ScreenRectFor(screen, camera) is { } r && AnyPadUnder(r, camera, screen);
            var alpha = Math.Clamp(counter.alpha + (covers ? -step : step), SeenThroughAlpha, 1f);
            if (alpha == counter.alpha) continue;
            var parts = _parts[i];
            for (var j = 0; j < parts.Length; j++) parts[j].alpha = alpha;
        }
    }

    /// <summary>Whether a pad still to be paid, or the guide's target, shows under <paramref name="r"/>.</summary>
    private bool AnyPadUnder(ScreenRect r, FollowCamera camera, Vector2 screen)
    {
        var pads = map.padChain;
        for (var i = 0; i < pads.Count; i++)
        {
            var pad = pads[i];
            if (!pad.gameObject.activeInHierarchy || pad.lockedUnit is not { activeSelf: true }) continue;
            if (Under(r, camera, pad.transform.position, EconomyTemplates.PadSize, screen)) return true;
        }
        return _guide != null && _guide.target is { } aim && Under(r, camera, aim, EconomyTemplates.PadSize, screen);
    }

    /// <summary>Whether any part of a flat square of <paramref name="side"/> metres on the ground at <paramref name="centre"/> shows under <paramref name="r"/>.</summary>
    public static bool Under(ScreenRect r, FollowCamera camera, Vector3 centre, float side, Vector2 screen)
    {
        var half = new Vector3(side * 0.5f, 0f, side * 0.5f);
        var flat = new Vector3(centre.X, 0f, centre.Z);
        return camera.ScreenBoxOf(flat - half, flat + half, screen) is { } box &&
               box.x < r.x + r.width && box.x + box.width > r.x && box.y < r.y + r.height && box.y + box.height > r.y;
    }
}
