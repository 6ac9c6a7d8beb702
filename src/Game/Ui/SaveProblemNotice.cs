using System.Numerics;
using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Ui;

/// <summary>
/// Tells the player on screen, once a run, that progress cannot be saved: the first time a save
/// fails (a full disk, a read-only folder) a notice shows at the top of the screen for
/// <see cref="ShowSeconds"/> seconds. Later failures say nothing more on screen; the log has each.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    /// <summary>The save file's controller, whose last save is watched.</summary>
    public JsonController? jsonController;

    /// <summary>The notice's panel; hidden until a save fails.</summary>
    public GameObject? panel;

    /// <summary>The second line, which names what went wrong.</summary>
    public UiText? reasonText;

    /// <summary>Seconds the notice stays up, in real time (a paused game still shows it).</summary>
    public const float ShowSeconds = 8f;

    /// <summary>Longer reasons are cut with an ellipsis, so they fit the panel.</summary>
    public const int ReasonLimit = 60;

    /// <summary>The notice has been shown this run.</summary>
    public bool shown;

    private float _left;

    protected override void Update()
    {
        if (_left > 0f)
        {
            _left -= clock.unscaledDeltaTime;
            if (_left <= 0f) panel?.SetActive(false);
        }
        if (shown || jsonController is not { lastSaveFailed: true } saves) return;
        shown = true;
        _left = ShowSeconds;
        if (reasonText != null) reasonText.text = Reason(saves.saveProblem);
        panel?.SetActive(true);
    }

    private static string Reason(string problem)
    {
        var line = problem.ReplaceLineEndings(" ");
        return line.Length <= ReasonLimit ? line : line[..(ReasonLimit - 1)] + "…";
    }

    /// <summary>Adds the notice to the HUD under <paramref name="hudRoot"/>, watching <paramref name="json"/>.</summary>
    public static SaveProblemNotice Build(GameObject hudRoot, JsonController? json)
    {
        var root = new GameObject("SaveProblemNotice", hudRoot);
        var notice = root.AddComponent<SaveProblemNotice>();
        notice.jsonController = json;

        var panel = new GameObject("Panel", root);
        var image = panel.AddComponent<UiImage>();
        image.anchor = new Vector2(0.5f, 0f);
        image.pivot = new Vector2(0.5f, 0f);
        image.offset = new Vector2(0f, 96f);
        image.size = new Vector2(640f, 92f);
        image.color = new Color(0.45f, 0.08f, 0.06f, 0.92f);
        image.roundness = 0.3f;
        image.sortOrder = NoticeOrder;

        Line(panel, "Title", "Your progress cannot be saved", new Vector2(0f, 26f), 30f);
        notice.reasonText = Line(panel, "Reason", "", new Vector2(0f, 64f), 20f);
        notice.panel = panel;
        panel.SetActive(false);
        return notice;
    }

    /// <summary>Above the HUD's counters and panels.</summary>
    private const int NoticeOrder = 30;

    private static UiText Line(GameObject parent, string name, string text, Vector2 offset, float size)
    {
        var t = new GameObject(name, parent).AddComponent<UiText>();
        t.anchor = new Vector2(0.5f, 0f);
        t.offset = offset;
        t.size = new Vector2(620f, size * 1.4f);
        t.text = text;
        t.fontSize = size;
        t.sortOrder = NoticeOrder + 1;
        return t;
    }
}
