using Farm.Engine;
using Farm.Game.Core;
using Farm.Game.Player;

namespace Farm.Game.Tests.Player;

/// <summary>An animation driver that only remembers which work layers are up and what it was told.</summary>
internal sealed class RecordingAnimator : HumanAnimatorBase
{
    public readonly List<string> calls = new();
    public bool sowing, watering, harvesting;

    public override void PlaySowAnimation() { calls.Add("PlaySow"); sowing = true; }
    public override void StopSowAnimation() { calls.Add("StopSow"); sowing = false; }
    public override void PlayWaterAnimation() { calls.Add("PlayWater"); watering = true; }
    public override void StopWaterAnimation() { calls.Add("StopWater"); watering = false; }
    public override void PlayHarvestAnimation() { calls.Add("PlayHarvest"); harvesting = true; }
    public override void StopHarvestAnimation() { calls.Add("StopHarvest"); harvesting = false; }
    public override void PlayRunAnimation() => calls.Add("Run");
    public override void PlayIdleAnimation() => calls.Add("Idle");

    /// <summary>Which work layer is up: "sow", "water", "harvest", or "" for none.</summary>
    public string working => sowing ? "sow" : watering ? "water" : harvesting ? "harvest" : "";
}

/// <summary>A field worker figure: the field-work kit on a body, player (with a tool selector) or staff.</summary>
internal sealed class Figure
{
    public readonly GameObject root;
    public readonly RecordingAnimator animator;
    public readonly FieldWorkParts work;
    public readonly PlayerToolSelector? selector;

    public Figure(Scene scene, string tag, UiImage?[]? toolImages = null, Action<PlayerToolSelector>? setUp = null)
    {
        root = new GameObject(tag + "Figure") { tag = tag };
        animator = root.AddComponent<RecordingAnimator>();
        if (tag == Constants.PlayerTag)
        {
            selector = root.AddComponent<PlayerToolSelector>();
            if (toolImages != null) selector.toolImages = toolImages;
            setUp?.Invoke(selector);
        }
        work = PlayerTemplates.AddFieldWork(root);
        scene.Add(root);
        scene.Step(0.025f); // before-first-frame work: look-ups and subscriptions
    }

    public PlayerSowAbility sow => work.sow;
    public PlayerWaterAbility water => work.water;
    public PlayerHarvestAbility harvest => work.harvest;

    // The physics reports a trigger pair to every component of the body's object; so do these.
    public void Enter(Collider volume) => ForEach(c => c.OnTriggerEnter(volume));
    public void Stay(Collider volume) => ForEach(c => c.OnTriggerStay(volume));
    public void Exit(Collider volume) => ForEach(c => c.OnTriggerExit(volume));

    private void ForEach(Action<Component> hook)
    {
        for (var i = 0; i < root.componentCount; i++) hook(root.GetComponentAt(i));
    }
}
