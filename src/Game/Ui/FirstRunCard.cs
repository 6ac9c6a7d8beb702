using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Ui;

/// <summary>
/// A small card with the controls, shown on a fresh save until the player dismisses it (a tap on
/// the card, Enter or Space); once dismissed it is never shown again (a preference).
/// </summary>
public sealed class FirstRunCard : Component
{
    /// <summary>Preference key: 1 once the card has been dismissed.</summary>
    public const string DismissedKey = "keyFirstRunCardDismissed";

    public static readonly string[] Lines =
    {
        "Welcome to the farm!",
        "Walk: drag on the screen, or WASD / arrow keys",
        "In a field, tap the button on the right: sow, water, harvest",
        "Follow the yellow arrow; stand on a pad to pay for it",
        "Zoom: mouse wheel or + / -    Esc: settings    F11: full screen",
        "Tap this card to start",
    };

    public bool shown => gameObject.activeSelf;

    /// <summary>Builds the card (hidden) under the HUD's root.</summary>
    public static FirstRunCard Build(GameObject hudRoot)
    {
        var go = new GameObject("FirstRunCard", hudRoot);
        var image = go.AddComponent<UiImage>();
        // Under the counters, clear of the tool buttons at the right edge.
        image.anchor = new Vector2(0.5f, 0f);
        image.pivot = new Vector2(0.5f, 0f);
        image.offset = new Vector2(0f, HudTemplates.TopBandHeight + 8f);
        image.size = new Vector2(700f, 250f);
        image.color = HudTemplates.PanelColor;
        image.roundness = 0.15f;
        image.sortOrder = HudTemplates.PanelOrder + 5;
        for (var i = 0; i < Lines.Length; i++)
        {
            var t = HudTemplates.Text(go, "Line" + i, Lines[i], new Vector2(0.5f, 0f), new Vector2(0f, 30f + i * 38f), i == 0 ? 30f : 23f);
            t.size = new Vector2(660f, 36f);
            t.sortOrder = HudTemplates.PanelOrder + 6;
            if (i == Lines.Length - 1) t.color = Color.FromBytes(255, 230, 90);
        }
        var button = go.AddComponent<UiButton>();
        var card = go.AddComponent<FirstRunCard>();
        button.onClick.AddListener(card.Dismiss);
        return card;
    }

    protected override void Start()
    {
        var prefs = scene.services.preferences;
        var manager = GameManager.Of(scene);
        var fresh = manager == null || (manager.gameSaveData.unlockedUnitTypesList.Count == 0 && manager.gameSaveData.gamelevelType <= GameLevelType.zero);
        gameObject.SetActive(fresh && prefs.GetInt(DismissedKey, 0) == 0);
    }

    protected override void Update()
    {
        var input = scene.input;
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space)) Dismiss();
    }

    public void Dismiss()
    {
        if (!gameObject.activeSelf) return;
        gameObject.SetActive(false);
        scene.services.preferences.SetInt(DismissedKey, 1);
    }
}
