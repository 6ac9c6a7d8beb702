using System.Numerics;
using Farm.Engine;
using Farm.Engine.Audio;
using Farm.Game.Audio;

namespace Farm.Game.Ui;

/// <summary>
/// The sound rows of the settings panel: master, music and effects levels, each with a minus and
/// a plus button and its value, and the mute switch. The values follow the scene's volumes, also
/// when they change elsewhere (the M key).
/// </summary>
public sealed class SoundPanel : Component
{
    /// <summary>The value texts of the master, music and effects rows.</summary>
    public UiText?[] levelTexts = new UiText?[3];
    public UiText? muteText;
    public UiImage? muteImage;

    private AudioVolumes? _shown;

    /// <summary>"0" to "100": the shown levels need no new text when they change.</summary>
    private static readonly string[] Numbers = MakeNumbers();

    public static readonly Color SoundOnColor = Color.FromBytes(70, 150, 90);
    public static readonly Color MutedColor = Color.FromBytes(170, 70, 60);

    protected override void Update()
    {
        var v = scene.services.audio.volumes;
        if (_shown == v) return;
        _shown = v;
        SetText(0, v.master);
        SetText(1, v.music);
        SetText(2, v.effects);
        if (muteText != null) muteText.text = v.muted ? "OFF" : "ON";
        if (muteImage != null) muteImage.color = v.muted ? MutedColor : SoundOnColor;
    }

    private void SetText(int row, int level)
    {
        if (levelTexts[row] is { } text) text.text = Numbers[Math.Clamp(level, 0, AudioVolumes.Max)];
    }

    private static string[] MakeNumbers()
    {
        var n = new string[AudioVolumes.Max + 1];
        for (var i = 0; i < n.Length; i++) n[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return n;
    }

    /// <summary>The buttons the rows are made of, for checks and for the bot.</summary>
    public sealed class Rows
    {
        public required UiButton[] minus { get; init; }
        public required UiButton[] plus { get; init; }
        public required UiButton mute { get; init; }
    }

    /// <summary>Top of the first row, from the panel's top edge, and the spacing of the rows.</summary>
    public const float FirstRowY = 105f, RowSpacing = 64f;

    /// <summary>Adds the sound rows to the settings <paramref name="panel"/>, from its top edge down.</summary>
    public static Rows Build(GameObject panel, int order)
    {
        var rows = panel.AddComponent<SoundPanel>();
        string[] names = ["Master", "Music", "Effects"];
        AudioBus?[] buses = [null, AudioBus.Music, AudioBus.Effects];
        var minus = new UiButton[3];
        var plus = new UiButton[3];
        for (var i = 0; i < 3; i++)
        {
            var y = FirstRowY + RowSpacing * i;
            var label = HudTemplates.Text(panel, names[i] + "Label", names[i], new Vector2(0.5f, 0f), new Vector2(-120f, y), 28f);
            label.size = new Vector2(160f, 48f);
            minus[i] = SmallButton(panel, names[i] + "Down", "-", new Vector2(30f, y), order);
            var value = HudTemplates.Text(panel, names[i] + "Value", "", new Vector2(0.5f, 0f), new Vector2(100f, y), 28f);
            value.size = new Vector2(70f, 48f);
            rows.levelTexts[i] = value;
            plus[i] = SmallButton(panel, names[i] + "Up", "+", new Vector2(170f, y), order);
            var bus = buses[i];
            minus[i].onClick.AddListener(() => GameAudio.Of(rows.scene)?.StepVolume(bus, -1));
            plus[i].onClick.AddListener(() => GameAudio.Of(rows.scene)?.StepVolume(bus, 1));
        }

        var muteY = FirstRowY + RowSpacing * 3;
        var muteLabel = HudTemplates.Text(panel, "SoundLabel", "Sound (M)", new Vector2(0.5f, 0f), new Vector2(-100f, muteY), 28f);
        muteLabel.size = new Vector2(200f, 48f);
        var mute = HudTemplates.Button(panel, "SoundSwitch", UiIcon.None, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f),
            new Vector2(100f, muteY), new Vector2(140f, 52f), order);
        mute.image!.iconOnly = false;
        var muteText = HudTemplates.Text(mute.gameObject, "Status", "ON", new Vector2(0.5f, 0.5f), Vector2.Zero, 28f);
        muteText.size = new Vector2(140f, 52f);
        mute.onClick.AddListener(() => GameAudio.Of(rows.scene)?.ToggleMute());
        rows.muteText = muteText;
        rows.muteImage = mute.image;
        return new Rows { minus = minus, plus = plus, mute = mute };
    }

    private static UiButton SmallButton(GameObject panel, string name, string sign, Vector2 offset, int order)
    {
        var b = HudTemplates.Button(panel, name, UiIcon.None, new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), offset,
            new Vector2(52f, 48f), order);
        b.image!.iconOnly = false;
        var t = HudTemplates.Text(b.gameObject, "Sign", sign, new Vector2(0.5f, 0.5f), Vector2.Zero, 34f);
        t.size = new Vector2(52f, 48f);
        return b;
    }
}
