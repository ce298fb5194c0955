using System.Collections;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;
using TwinTiles.Server;

namespace TwinTiles.Framework.UI;

/// <summary>Counts the number in a text towards a target over a fixed number of frames.</summary>
public class RollingCounter : QELBehaviour
{
    private Coroutine? _routine;

    /// <summary>Stops a running count (without its callback) and counts <paramref name="inUIText"/> to <paramref name="inValue"/>.</summary>
    public void RollText(Text? inUIText, int inValue, Action? doneCallback, int inFrame = 10)
    {
        if (_routine != null) { StopCoroutine(_routine); _routine = null; }
        if (!isActiveAndEnabled)
        {
            // Nothing can run frames here: finish at once so the caller is not left waiting.
            if (inUIText.IsAlive()) inUIText!.text = inValue.ToCommaString();
            doneCallback?.Invoke();
            return;
        }
        _routine = StartCoroutine(Co_Roll(inUIText, inValue, doneCallback, inFrame));
    }

    private IEnumerator Co_Roll(Text? text, int target, Action? done, int frames)
    {
        if (!text.IsAlive())
        {
            done?.Invoke();
            yield break;
        }
        int current = QelGsExtension.ToInt(text!.text.Replace(",", string.Empty).Replace("+", string.Empty));
        int step = frames > 0 ? (int)(1f / frames * (target - current)) : 0;
        for (int i = 0; i < frames; i++)
        {
            current += step;
            text.text = current.ToCommaString();
            yield return null;
        }
        text.text = target.ToCommaString();
        _routine = null;
        done?.Invoke();
    }

    protected override void OnDisable()
    {
        if (_routine != null) StopCoroutine(_routine);
        _routine = null;
    }
}

/// <summary>A number from 1 to 999 drawn with one digit picture per place.</summary>
public class SpriteToTextNumber : QELBehaviour
{
    public Image? digitFirst;
    public Image? digitSecond;
    public Image? digitThird;
    public Sprite?[] spriteNum = new Sprite?[10];

    public void setText(int inNum)
    {
        Enable(digitFirst, true);
        Enable(digitSecond, true);
        Enable(digitThird, true);
        int n = Math.Clamp(inNum, 1, 999);
        Show(digitFirst, n % 10);
        if (n >= 10) Show(digitSecond, n / 10 % 10); else Enable(digitSecond, false);
        if (n >= 100) Show(digitThird, n / 100 % 10); else Enable(digitThird, false);
    }

    private void Show(Image? image, int digit)
    {
        if (image.IsAlive() && digit < spriteNum.Length) image!.sprite = spriteNum[digit];
    }

    private static void Enable(Image? image, bool on)
    {
        if (image.IsAlive()) image!.enabled = on;
    }
}
