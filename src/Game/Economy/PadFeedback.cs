using Farm.Engine;
using Farm.Game.Core;

namespace Farm.Game.Economy;

/// <summary>
/// Shows on a pay pad that the player stands on it: the outline lights at once, and a ring on the
/// pad fills over the wait before paying starts; while paying, the ring shows how much of the price
/// is paid. Off the pad the outline is pale and the ring empty, so standing beside a pad never looks
/// like standing on it.
/// </summary>
public sealed class PadFeedback : Component
{
    public const int RingPieces = 24;
    public static readonly Color IdleOutline = Color.FromBytes(255, 246, 214);
    public static readonly Color LitOutline = Color.FromBytes(60, 230, 90);
    public static readonly Color RingColor = Color.FromBytes(40, 170, 70);

    public GameObject? outline;
    public GameObject? ring;

    private LockedUnitController? _pad;
    private bool _lit;
    private int _shown;

    /// <summary>Pieces of the ring shown now.</summary>
    public int shownPieces => _shown;

    /// <summary>The outline is lit (the player stands on the pad).</summary>
    public bool lit => _lit;

    protected override void Awake() => _pad = GetComponent<LockedUnitController>();

    protected override void LateUpdate()
    {
        if (_pad == null) return;
        var on = _pad.isPlayerOn && !_pad.isPricePaid;
        if (on != _lit && outline != null)
        {
            _lit = on;
            GroundMarks.Tint(outline, on ? LitOutline : IdleOutline);
        }
        var shown = on ? Pieces(_pad) : 0;
        if (shown != _shown && ring != null)
        {
            _shown = shown;
            GroundMarks.Fill(ring, shown);
        }
    }

    /// <summary>The wait's share before paying starts, then the share of the price paid.</summary>
    private static int Pieces(LockedUnitController pad)
    {
        float share;
        if (!pad.letPlayerSpend)
            share = pad.letPlayerSpendMoneyAfterThatSeconds > 0f ? pad.time / pad.letPlayerSpendMoneyAfterThatSeconds : 1f;
        else
            share = pad.price > 0 ? 1f - (float)pad.remainingPrice / pad.price : 1f;
        return (int)MathF.Ceiling(Math.Clamp(share, 0f, 1f) * RingPieces);
    }
}
