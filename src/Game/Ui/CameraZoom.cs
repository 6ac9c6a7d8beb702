using System.Numerics;
using Farm.Engine;
using Farm.Game.Fields;
using Farm.Game.Player;

namespace Farm.Game.Ui;

/// <summary>
/// The player's hold on the follow camera on the same object: the mouse wheel and the + and - keys
/// bring it nearer or take it further, between <see cref="MinZoom"/> and <see cref="MaxZoom"/> times
/// the default distance, kept in the preferences; and it frames the view a little ahead of the
/// player, and so that little of the ground beyond the south wall shows when the player walks near it.
/// </summary>
public sealed class CameraZoom : Component
{
    /// <summary>Preference key: the zoom in per cent of the default distance.</summary>
    public const string ZoomKey = "keyCameraZoom";

    public const float MinZoom = 0.7f, MaxZoom = 1.6f;

    /// <summary>Each wheel notch or key tap changes the distance by this factor.</summary>
    public const float StepFactor = 1.1f;

    /// <summary>Seconds after the last change before the zoom is written to the preferences.</summary>
    public const float SaveAfterSeconds = 0.6f;

    /// <summary>The camera's offset at zoom 1 (metres above and behind the player).</summary>
    public Vector3 defaultOffset = new(0f, 12f, -9f);

    /// <summary>World z of the south wall; the view's lower edge is kept from reaching far beyond it.</summary>
    public float southWallZ = float.NegativeInfinity;

    /// <summary>Metres of ground beyond the wall the lower edge of the view may show.</summary>
    public float southSlack = 0.8f;

    /// <summary>
    /// Metres north of the player the view centres on at zoom 1 (in proportion at other zooms): the
    /// player sits a little below the middle, and more of the farm ahead shows under the top edge.
    /// In a field the view centres on the player, so the whole field around them stays in sight.
    /// </summary>
    public float lookAhead = 1f;

    private FollowCamera? _camera;
    private bool _inField;
    private Action<CropField>? _entered;
    private Action? _left;
    private float _zoom = 1f;
    private float _unsaved = -1f;

    /// <summary>The distance now, as a multiple of the default.</summary>
    public float zoom => _zoom;

    /// <summary>The zoom after <paramref name="notches"/> steps in (positive) or out (negative) from <paramref name="zoom"/>, within the limits.</summary>
    public static float Stepped(float zoom, float notches)
    {
        if (!float.IsFinite(notches)) notches = 0f;
        var next = zoom * MathF.Pow(StepFactor, -notches);
        return Clamp(next);
    }

    /// <summary>Within the limits; anything not a number gives the default.</summary>
    public static float Clamp(float zoom) => float.IsFinite(zoom) ? Math.Clamp(zoom, MinZoom, MaxZoom) : 1f;

    protected override void Awake()
    {
        _camera = GetComponent<FollowCamera>();
        var stored = scene.services.preferences.GetInt(ZoomKey, 100);
        _zoom = Clamp(stored / 100f);
        Apply();
    }

    protected override void Start()
    {
        var player = PlayerToolSelector.Events(scene);
        player.onCropFieldEntered += _entered ??= _ => _inField = true;
        player.onCropFieldLeft += _left ??= () => _inField = false;
    }

    protected override void OnDestroy()
    {
        var player = PlayerToolSelector.Events(scene);
        if (_entered != null) player.onCropFieldEntered -= _entered;
        if (_left != null) player.onCropFieldLeft -= _left;
    }

    protected override void Update()
    {
        var input = scene.input;
        var notches = input.wheel;
        if (input.WasPressed(Key.ZoomIn)) notches += 1f;
        if (input.WasPressed(Key.ZoomOut)) notches -= 1f;
        if (notches != 0f)
        {
            var next = Stepped(_zoom, notches);
            if (next != _zoom)
            {
                _zoom = next;
                _unsaved = 0f;
            }
        }
        if (_unsaved >= 0f)
        {
            _unsaved += clock.unscaledDeltaTime;
            if (_unsaved >= SaveAfterSeconds) Save();
        }
    }

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        if (_unsaved >= 0f) Save();
    }

    private void Save()
    {
        _unsaved = -1f;
        scene.services.preferences.SetInt(ZoomKey, (int)MathF.Round(_zoom * 100f));
    }

    /// <summary>Sets the camera's distance and its look ahead, and shifts the view further north while its lower edge would reach far beyond the south wall.</summary>
    private void Apply()
    {
        if (_camera == null) return;
        var offset = defaultOffset * _zoom;
        _camera.offset = offset;
        var ahead = _inField ? 0f : lookAhead * _zoom;
        var target = _camera.lookAt;
        if (target == null || !float.IsFinite(southWallZ))
        {
            _camera.shift = new Vector3(0f, 0f, ahead);
            return;
        }
        var reach = SouthReach(offset, _camera.fieldOfView);
        var lowest = target.position.Z + ahead - reach;
        var limit = southWallZ - southSlack;
        _camera.shift = new Vector3(0f, 0f, ahead + (lowest < limit ? limit - lowest : 0f));
    }

    /// <summary>How far south of the look point the lower edge of the view meets the ground, for a camera behind (−z) and above it.</summary>
    public static float SouthReach(Vector3 offset, float fieldOfView)
    {
        var back = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        var pitch = MathF.Atan2(offset.Y, back);
        var lower = pitch + fieldOfView * 0.5f * MathX.Deg2Rad;
        if (lower >= MathF.PI * 0.5f) return 0f;
        return back - offset.Y / MathF.Tan(lower);
    }
}
