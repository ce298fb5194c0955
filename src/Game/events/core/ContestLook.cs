using System.Collections;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.UI;

namespace TwinTiles.Events.Core;

/// <summary>Pieces the contests' popups share: the time-left pill and its once-a-second text.</summary>
public static class ContestLook
{
    /// <summary>The dark pill of the time left, its text named <paramref name="textName"/>.</summary>
    public static void TimeBox(UiNode body, string textName, float y)
    {
        var box = body.AddChild("OBJ_time").Anchor(0.5f, 1f, 320, 44, 0, y).Image(PlaceholderArt.Instance.Get("ui/panel_dark"), Color.white.WithAlpha(0.3f), ImageType.Sliced);
        box.AddChild("IMG_clock").Anchor(0f, 0.5f, 32, 32, 22, 0).Image(ItemArt.Instance.Get("item/time"));
        box.AddChild(textName).Stretch(40, 4, 8, 4).Text("-", 24, Color.white, bold: true);
    }

    /// <summary>The row's time left once a second while the text exists; "-" without a row.</summary>
    public static IEnumerator Co_RemainTime(Func<GameEvent?> row, Text? text)
    {
        while (text != null && text.IsAlive())
        {
            var r = row();
            text.text = r == null ? "-" : r.GetRemainTime(TimeManager.localServerTime);
            yield return new WaitForSeconds(1f);
        }
    }
}
