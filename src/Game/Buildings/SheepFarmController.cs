using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Buildings;

/// <summary>
/// Gives milk to the player: while the player stands in the farm's volume a progress circle fills
/// and every <see cref="giveMilkInSeconds"/> seconds a milk box appears within the player's reach.
/// The player's pick-up ability takes it when the bag has room; a box nobody takes vanishes after
/// 0.2 s. A visit that ends early leaves nothing behind. The farm keeps no stock and saves nothing.
/// A vanished box is kept hidden and appears again as the next one.
/// </summary>
public sealed class SheepFarmController : Component
{
    /// <summary>Seconds a milk box waits to be taken before it vanishes.</summary>
    public const float MilkBoxLifetimeSeconds = 0.2f;

    /// <summary>Shown while the player is at the farm.</summary>
    public UiImage? progressCircleImage;

    /// <summary>The milk box template: a product box of kind milk, tagged "ProductBox".</summary>
    public Template? productGO;

    /// <summary>Where milk boxes appear.</summary>
    public Transform? instantitePos;

    /// <summary>Seconds per milk box (at least 1: the circle's rate divides by it).</summary>
    public int giveMilkInSeconds;
    public bool isSomeoneNeedMilk;

    /// <summary>Seconds gathered towards the next box.</summary>
    public float time;

    /// <summary>The circle's progress, 0 to 100.</summary>
    public float currentCircleProgressValue;

    private CopyShelf? _boxes;

    /// <summary>The boxes out now, each with the scene time at which it vanishes.</summary>
    private readonly List<(GameObject box, double due)> _out = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Constants.PlayerTag)) return;
        if (progressCircleImage != null && !progressCircleImage.isActiveAndEnabled)
            progressCircleImage.gameObject.SetActive(true);
        isSomeoneNeedMilk = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Constants.PlayerTag)) return;
        if (progressCircleImage != null && progressCircleImage.isActiveAndEnabled)
            progressCircleImage.gameObject.SetActive(false);
        isSomeoneNeedMilk = false;
    }

    protected override void Update()
    {
        if (isSomeoneNeedMilk)
        {
            time += clock.deltaTime;
            LoadProgressBar();
            if (time >= giveMilkInSeconds)
            {
                time = 0f;
                currentCircleProgressValue = 0f;
                CreateMilkBox();
            }
        }
        else if (time > 0f)
        {
            time = 0f;
            currentCircleProgressValue = 0f;
        }
    }

    /// <summary>The shop's circle rule: 100 ÷ <see cref="giveMilkInSeconds"/> (a whole number) per cent per second.</summary>
    private void LoadProgressBar() =>
        ProgressCircle.Advance(ref currentCircleProgressValue, clock.deltaTime, giveMilkInSeconds, progressCircleImage);

    /// <summary>Boxes whose time is up vanish after every update of the frame, as a delayed destruction would.</summary>
    protected override void LateUpdate()
    {
        for (var i = 0; i < _out.Count; i++)
        {
            var (box, due) = _out[i];
            if (clock.time < due) continue;
            _out.RemoveAt(i--);
            _boxes?.Return(box);
        }
    }

    private void CreateMilkBox()
    {
        if (productGO == null) return;
        var position = instantitePos != null ? instantitePos.position : transform.position;
        if (_boxes == null || _boxes.template != productGO) _boxes = new CopyShelf(productGO);
        var box = _boxes.Take(scene, position, Quaternion.Identity, transform);
        box.GetComponent<ProductBox>()?.ResetAsNew();
        scene.services.audio.PlayAt(GameSounds.ProductDone, position);
        // The scene's rule for a delayed destruction.
        _out.Add((box, clock.DueAfter(MilkBoxLifetimeSeconds)));
    }
}
