using System.Numerics;
using Farm.Engine;

namespace Farm.Game.Carrying;

/// <summary>
/// The player's count of carried boxes over their stack ("3/5"), shown while the bag holds at least
/// one box and has room; a full bag shows the bag's MAX label in the same place instead. Both ride
/// just above the top of the stack (never lower than over the head), so they follow it as it grows
/// and shrinks. The texts are made once for each capacity the bag has had.
/// </summary>
public sealed class CarriedCount : Component
{
    /// <summary>Metres above the feet the labels never sink below: over the head.</summary>
    public const float HeadClearance = 2.3f;

    /// <summary>Metres from the top of the stack to the labels' middle.</summary>
    public const float AboveStack = 0.45f;

    public BagController? bag;
    public WorldText? label;

    private string[] _texts = Array.Empty<string>();
    private int _shownCount = -1, _shownCapacity = -1;

    /// <summary>Runs after the bag has taken and given boxes this frame.</summary>
    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the label's text, and both labels' height, up to the bag's content now.</summary>
    public void Refresh()
    {
        if (bag == null || label == null) return;
        var count = bag.productDataList.Count;
        var capacity = bag.maxBagCapacity;
        if (count == _shownCount && capacity == _shownCapacity) return;
        _shownCount = count;
        _shownCapacity = capacity;
        if (_texts.Length != capacity + 1)
        {
            _texts = new string[Math.Max(0, capacity) + 1];
            for (var i = 0; i < _texts.Length; i++) _texts[i] = i + "/" + capacity;
        }
        var show = count > 0 && count < capacity;
        label.text = show ? _texts[count] : "";
        if (label.gameObject.activeSelf != show) label.gameObject.SetActive(show);

        var at = new Vector3(0f, LabelHeight(bag, count), 0f);
        label.transform.localPosition = at;
        if (bag.maxText != null) bag.maxText.transform.localPosition = at;
    }

    /// <summary>Metres above the feet for the labels over a stack of <paramref name="count"/> boxes.</summary>
    public static float LabelHeight(BagController bag, int count)
    {
        var boxHeight = bag.productSize.Y > 0f ? bag.productSize.Y : CarryTemplates.BoxSize.Y;
        var stackBase = bag.bag != null ? bag.bag.localPosition.Y : 0f;
        return MathF.Max(HeadClearance, stackBase + boxHeight * count + AboveStack);
    }
}
