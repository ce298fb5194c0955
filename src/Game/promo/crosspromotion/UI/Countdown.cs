using System.Collections;
using System.Globalization;

namespace TwinTiles.Promo.CrossPromotion.UI;

/// <summary>The once-a-second countdown to an offer's end shared by the offer cell and the badge.</summary>
public static class Countdown
{
    /// <summary>Whole days and "DAYS_LEFT" from a day on, else hours, minutes and seconds.</summary>
    public static (bool days, string text) RemainingText(TimeSpan remaining) => remaining.TotalDays >= 1
        ? (true, string.Format(CultureInfo.InvariantCulture, "{0} {1}", (int)remaining.TotalDays, Manager.GetUIText("DAYS_LEFT")))
        : (false, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds));

    /// <summary>Shows the time left in <paramref name="days"/> or <paramref name="clock"/> while <paramref name="running"/>; <paramref name="ended"/> once it has passed.</summary>
    public static IEnumerator Run(Func<DateTime> end, Func<DateTime>? now, Text? days, Text? clock, Func<bool> running, Action ended)
    {
        while (running())
        {
            var remaining = end() - (now?.Invoke() ?? TimeManager.GetUtcNow());
            var (inDays, text) = RemainingText(remaining);
            days?.gameObject.SetActive(inDays);
            clock?.gameObject.SetActive(!inDays);
            if ((inDays ? days : clock) is { } shown) shown.text = text;
            if (remaining < TimeSpan.Zero)
            {
                ended();
                yield break;
            }
            yield return new WaitForSeconds(1f);
        }
    }
}
