using System.Numerics;
using Farm.Engine;
using Farm.Game.Audio;
using Farm.Game.Carrying;
using Farm.Game.Core;

namespace Farm.Game.Player;

/// <summary>The parts of a figure that works crop fields, as <see cref="PlayerTemplates.AddFieldWork"/> built them.</summary>
public sealed record FieldWorkParts(
    PlayerSowAbility sow,
    PlayerWaterAbility water,
    PlayerHarvestAbility harvest,
    PlayerAnimationEvents animationEvents,
    ParticleEmitter seedParticles,
    ParticleEmitter waterParticles,
    Transform harvestSphere);

/// <summary>
/// Builders of the player character and of the field-work kit that any figure (player or staff)
/// carries: the three field abilities, the harvest sphere, the seed and water emitters and the
/// receiver of the work clips' events.
/// </summary>
public static class PlayerTemplates
{
    public const string BagAnchorName = "Bag";
    public const string DetectorName = "PlayerDetector";
    public const string MaxLabelName = "MAX";
    public const string CountLabelName = "CarriedCount";
    public const string HarvestSphereName = "HarvestSphere";
    public const string PickUpReachName = "PickUpReach";

    /// <summary>
    /// Metres from the middle of the feet that boxes are picked up within (a box's edge touching it
    /// counts): walking past a box at full speed, or brushing it, takes it.
    /// </summary>
    public const float PickUpReach = 0.8f;

    /// <summary>Metres: the reach of the coin detector around the character.</summary>
    public const float DetectorRadius = 2.5f;

    /// <summary>Metres: the harvest sphere's radius (its local scale) and its distance ahead of the feet.</summary>
    public const float HarvestRadius = 1.2f;
    public const float HarvestReachAhead = 0.6f;

    public const string FeetRingName = "FeetRing";

    /// <summary>Metres from the feet to the middle of the ring's band.</summary>
    public const float FeetRingRadius = 0.48f;

    /// <summary>The player's own look: a lime shirt and an orange peaked cap, which no staff member or customer wears.</summary>
    public static readonly Color PlayerShirt = Color.FromBytes(175, 225, 35);
    public static readonly Color PlayerCap = Color.FromBytes(255, 110, 20);
    public static readonly Color FeetRingColor = Color.FromBytes(255, 255, 255, 230);

    public static readonly Color SeedColor = Color.FromBytes(230, 200, 120);
    public static readonly Color WaterColor = Color.FromBytes(90, 170, 255);
    public static readonly Color CoinGold = Color.FromBytes(250, 200, 40);
    public static readonly Color DiamondCyan = Color.FromBytes(60, 230, 240);

    /// <summary>
    /// The player character (tag "Player"), steered by <paramref name="joystick"/>; the tool images are
    /// the HUD's tool button images by tool value (index 0 included), tinted on selection.
    /// </summary>
    public static Template Player(FloatingJoystick? joystick, UiImage?[]? toolImages = null) =>
        new("Player", root => BuildPlayer(root, joystick, toolImages));

    /// <summary>Fills <paramref name="root"/> with the player character; see <see cref="Player"/>.</summary>
    public static PlayerController BuildPlayer(GameObject root, FloatingJoystick? joystick, UiImage?[]? toolImages)
    {
        root.tag = Constants.PlayerTag;
        root.AddComponent<CharacterController>();
        var look = root.AddComponent<FigureLook>();
        look.shirt = PlayerShirt;
        look.trousers = Color.FromBytes(40, 45, 110);
        look.cap = PlayerCap;

        // The ring on the ground shows where the feet are, whatever way the sun's shadow falls.
        GroundMarks.Ring(root, FeetRingName, FeetRingRadius, 0.07f, 28, FeetRingColor);

        var animator = root.AddComponent<Animator>();
        animator.controller = HumanAnimations.Controller;

        var controller = root.AddComponent<PlayerController>();
        root.AddComponent<Footsteps>();
        var playerAnimator = root.AddComponent<PlayerAnimator>();
        var selector = root.AddComponent<PlayerToolSelector>();
        if (toolImages != null) selector.toolImages = toolImages;
        selector.selectedToolColor = Color.FromBytes(120, 230, 90);

        var work = AddFieldWork(root);

        playerAnimator.playerAnimator = animator;
        playerAnimator.waterParticle = work.waterParticles;
        playerAnimator.spendMoneyParticle = SpendEffect(root, "SpendMoneyParticles", CoinGold);
        playerAnimator.spendDiamondParticle = SpendEffect(root, "SpendDiamondParticles", DiamondCyan);

        var bag = new GameObject(BagAnchorName, root);
        bag.transform.localPosition = new Vector3(0f, 0.95f, -0.35f);

        var detector = new GameObject(DetectorName, root) { tag = Tags.PlayerDetector };
        var reach = detector.AddComponent<SphereCollider>();
        reach.isTrigger = true;
        reach.radius = DetectorRadius;

        var max = new GameObject(MaxLabelName, root);
        max.transform.localPosition = new Vector3(0f, 2.3f, 0f);
        var label = max.AddComponent<WorldText>();
        label.text = "MAX";
        label.priority = LabelPriority.Max;
        label.color = Color.FromBytes(255, 80, 60);
        max.SetActive(false);

        // The count of boxes carried, over the stack until the bag is full and MAX takes its place.
        var count = new GameObject(CountLabelName, root);
        count.transform.localPosition = new Vector3(0f, CarriedCount.HeadClearance, 0f);
        var countLabel = count.AddComponent<WorldText>();
        countLabel.priority = LabelPriority.Max;
        countLabel.size = 0.55f;
        count.SetActive(false);

        controller.floatingJoystick = joystick;
        controller.playerAnimator = playerAnimator;
        controller.maxText = label;
        return controller;
    }

    /// <summary>
    /// Adds the field-work kit to a figure: the sow, water and harvest abilities, the harvest sphere
    /// ahead of its feet, the seed and water emitters (tagged like the figure, so set its tag first)
    /// and the clip-event receiver wired to the harvest ability. The figure needs an
    /// <see cref="Animator"/> playing <see cref="HumanAnimations.Controller"/> and a
    /// <see cref="HumanAnimatorBase"/>, and a body that meets the fields' volumes.
    /// </summary>
    public static FieldWorkParts AddFieldWork(GameObject figure)
    {
        var sphere = new GameObject(HarvestSphereName, figure);
        sphere.transform.localPosition = new Vector3(0f, 0f, HarvestReachAhead);
        sphere.transform.localScale = new Vector3(HarvestRadius);

        var seeds = new GameObject("SeedParticles", figure) { tag = figure.tag };
        seeds.transform.localPosition = new Vector3(0.2f, 0.9f, 0.15f);
        // Thrown down and a little ahead from the hand: the seeds land within a third of a second
        // less than half a metre ahead, on the tile stood on or being crossed, even at full speed.
        seeds.transform.localRotation = MathX.Euler(60f, 0f, 0f);
        var seedEmitter = seeds.AddComponent<ParticleEmitter>();
        seedEmitter.duration = 0.1f;
        seedEmitter.bursts.Add(new ParticleBurst(0f, 8));
        seedEmitter.startSpeedMin = 1.6f;
        seedEmitter.startSpeedMax = 2.2f;
        seedEmitter.startLifetime = 1.5f;
        seedEmitter.startSize = 0.06f;
        seedEmitter.startColor = SeedColor;
        seedEmitter.coneAngle = 20f;
        seedEmitter.collides = true;
        seeds.AddComponent<SeedParticalsController>();

        var water = new GameObject("WaterParticles", figure) { tag = figure.tag };
        water.transform.localPosition = new Vector3(0.25f, 1.0f, 0.2f);
        water.transform.localRotation = MathX.Euler(55f, 0f, 0f); // lands about half a metre ahead
        var waterEmitter = water.AddComponent<ParticleEmitter>();
        waterEmitter.duration = HumanAnimations.WaterPourSeconds;
        waterEmitter.rateOverTime = 40f;
        waterEmitter.startSpeedMin = 1.8f;
        waterEmitter.startSpeedMax = 2.4f;
        waterEmitter.startLifetime = 1.5f;
        waterEmitter.startSize = 0.08f;
        waterEmitter.startColor = WaterColor;
        waterEmitter.coneAngle = 15f;
        waterEmitter.collides = true;
        water.AddComponent<WaterParticalsController>();

        var sow = figure.AddComponent<PlayerSowAbility>();
        var watering = figure.AddComponent<PlayerWaterAbility>();
        var harvest = figure.AddComponent<PlayerHarvestAbility>();
        harvest.harvestSphere = sphere.transform;

        var events = figure.AddComponent<PlayerAnimationEvents>();
        events.seedParticles = seedEmitter;
        events.waterParticles = waterEmitter;
        events.StartHarvestingEvent.AddListener(harvest.HarvestingStartedEventCallback);
        events.StopHarvestingEvent.AddListener(harvest.HarvestingStoppedEventCallBack);

        return new FieldWorkParts(sow, watering, harvest, events, seedEmitter, waterEmitter, sphere.transform);
    }

    private static ParticleEmitter SpendEffect(GameObject root, string name, Color color)
    {
        var go = new GameObject(name, root);
        go.transform.localPosition = new Vector3(0f, 1.2f, 0f);
        go.transform.localRotation = MathX.Euler(-90f, 0f, 0f);
        var emitter = go.AddComponent<ParticleEmitter>();
        emitter.loop = true;
        emitter.duration = 1f;
        emitter.rateOverTime = 12f;
        emitter.startSpeedMin = 1.5f;
        emitter.startSpeedMax = 2.5f;
        emitter.startLifetime = 0.8f;
        emitter.startSize = 0.15f;
        emitter.startColor = color;
        emitter.coneAngle = 35f;
        emitter.gravityModifier = 0.5f;
        return emitter;
    }

    /// <summary>
    /// Gives the player character its carrying kit: the bag (stacking on <paramref name="bagAnchor"/>,
    /// showing <paramref name="maxText"/> when full and, when the figure has a "CarriedCount" label,
    /// the count of boxes over the stack), the box pick-up and the coin collector. The player's body
    /// must touch coins; boxes are taken within <see cref="PickUpReach"/> of its feet (a child
    /// trigger) as well as by the body; its detector child (tag "PlayerDetector") draws coins in.
    /// </summary>
    public static BagController EquipPlayer(GameObject player, Transform bagAnchor, WorldText? maxText)
    {
        var bag = player.AddComponent<BagController>();
        bag.bagCarrierType = BagCarrierType.Player;
        bag.bag = bagAnchor;
        bag.maxText = maxText;
        var countLabel = player.transform.Find(CountLabelName)?.gameObject.GetComponent<WorldText>();
        if (countLabel != null)
        {
            var carried = player.AddComponent<CarriedCount>();
            carried.bag = bag;
            carried.label = countLabel;
        }
        var ability = player.AddComponent<PlayerStackProductAbility>();
        player.AddComponent<PlayerCollectCoinAbility>();

        // An upright capsule as tall as the body, wider: low boxes on the ground and the stacks on grids alike.
        var reach = new GameObject(PickUpReachName, player);
        var volume = reach.AddComponent<CapsuleCollider>();
        volume.isTrigger = true;
        volume.radius = PickUpReach;
        volume.height = 2f * PickUpReach + 0.4f;
        volume.center = new Vector3(0f, volume.height * 0.5f, 0f);
        reach.AddComponent<PickUpReach>().ability = ability;
        return bag;
    }
}
