using TwinTiles.Framework.Core;
using TwinTiles.Framework.UI;

namespace TwinTiles.Play.Effects;

/// <summary>The combo number shown where a pair left the board, with the event marks it earned.</summary>
public sealed class ChainEffect : MonoBehaviour
{
    public SpriteToTextNumber? spriteNumber;
    public Image? bananaImage;
    public Image? waterImage;

    public int Combo { get; private set; }

    /// <summary>Space between the digit pictures' centres.</summary>
    public float DigitSpacing = 30f;

    public void SetInfo(int combo, bool canGetBanana, bool gainWater)
    {
        Combo = Math.Clamp(combo, 1, 999);
        spriteNumber?.setText(combo);
        if (spriteNumber != null) CentreDigits(spriteNumber, Combo);
        bananaImage?.gameObject.SetActive(canGetBanana);
        waterImage?.gameObject.SetActive(gainWater);
    }

    /// <summary>The shown digits sit centred: ones on the right, hundreds on the left.</summary>
    private void CentreDigits(SpriteToTextNumber number, int value)
    {
        int count = value >= 100 ? 3 : value >= 10 ? 2 : 1;
        float x = (count - 1) * DigitSpacing / 2;
        foreach (var digit in new[] { number.digitFirst, number.digitSecond, number.digitThird })
        {
            if (digit == null) continue;
            var p = digit.rectTransform.anchoredPosition;
            digit.rectTransform.anchoredPosition = new Vector2(x, p.Y);
            x -= DigitSpacing;
        }
    }
}

/// <summary>The banner of a normal stage: one object per world that shows one of its parts at a time.</summary>
public class ReadyGoClearEffect : QELBehaviour
{
    public enum EType { READY = 0, GO = 1, NO_MORE_MOVE = 2, TIME_OVER = 3, STAGE_CLEAR = 4, BONUS_TIME = 5 }

    [SerializeField] protected GameObject? _ready;
    [SerializeField] protected GameObject? _go;
    [SerializeField] protected GameObject? _noMoreMove;
    [SerializeField] protected GameObject? _timeOver;
    [SerializeField] protected GameObject? _stageClear;

    /// <summary>Sets the parts before the component wakes (templates built in code).</summary>
    public virtual void Setup(GameObject? ready, GameObject? go, GameObject? noMoreMove, GameObject? timeOver, GameObject? stageClear, GameObject? bonusTime)
    {
        (_ready, _go, _noMoreMove, _timeOver, _stageClear) = (ready, go, noMoreMove, timeOver, stageClear);
    }

    /// <summary>Shows only the part of the type; false for a type without a part.</summary>
    public virtual bool SetDisplay(EType type)
    {
        HideAll();
        var part = type switch
        {
            EType.READY => _ready,
            EType.GO => _go,
            EType.NO_MORE_MOVE => _noMoreMove,
            EType.TIME_OVER => _timeOver,
            EType.STAGE_CLEAR => _stageClear,
            _ => null,
        };
        if (part == null) return false;
        part.SetActive(true);
        return true;
    }

    public virtual void HideAll()
    {
        foreach (var part in new[] { _ready, _go, _noMoreMove, _timeOver, _stageClear }) part?.SetActive(false);
    }

    /// <summary>The part shown now, if any.</summary>
    public virtual EType? Shown =>
        _ready is { activeSelf: true } ? EType.READY : _go is { activeSelf: true } ? EType.GO : _noMoreMove is { activeSelf: true } ? EType.NO_MORE_MOVE
        : _timeOver is { activeSelf: true } ? EType.TIME_OVER : _stageClear is { activeSelf: true } ? EType.STAGE_CLEAR : null;
}

/// <summary>The ocean world's banner, which also shows the bonus time of a stage cleared with tiles left.</summary>
public sealed class ReadyGoClearEffectOcean : ReadyGoClearEffect
{
    [SerializeField] private GameObject? _bonusTime;

    public override void Setup(GameObject? ready, GameObject? go, GameObject? noMoreMove, GameObject? timeOver, GameObject? stageClear, GameObject? bonusTime)
    {
        base.Setup(ready, go, noMoreMove, timeOver, stageClear, bonusTime);
        _bonusTime = bonusTime;
    }

    public override bool SetDisplay(EType type)
    {
        HideAll();
        bool shown = base.SetDisplay(type);
        if (type == EType.BONUS_TIME && !shown) _bonusTime?.SetActive(true);
        return true;
    }

    public override void HideAll()
    {
        base.HideAll();
        _bonusTime?.SetActive(false);
    }

    public override EType? Shown => _bonusTime is { activeSelf: true } ? EType.BONUS_TIME : base.Shown;
}
