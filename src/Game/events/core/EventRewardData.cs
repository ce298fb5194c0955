/*
 * Splits a colon-separated reward text into type, sub id and count, falling back to defaults
 * instead of throwing; the prefix is tested only by IsEventText, not while parsing.
 */
using System.Globalization;

namespace TwinTiles.Events.Core;

/// <summary>An event's reward written "event:type:sub:count"; fewer than four parts give type 0, sub "0", count 0.</summary>
public sealed class EventRewardData
{
    public const string PREFIX = "event";

    public int eventType;
    public string subId = "0";
    public int count;

    public EventRewardData() { }

    public EventRewardData(int eventType, string subId, int count)
    {
        this.eventType = eventType;
        this.subId = subId;
        this.count = count;
    }

    public EventRewardData(string? text)
    {
        var parts = (text ?? string.Empty).Split(':');
        // Parts past the fourth are ignored: "event:14:7:3:x" gives 14, "7" and 3.
        if (parts.Length < 4) return;
        eventType = ToInt(parts[1]);
        subId = parts[2];
        count = ToInt(parts[3]);
    }

    public static bool IsEventText(string? text) => text != null && text.StartsWith(PREFIX, StringComparison.Ordinal);

    /// <summary>
    /// Non-numeric or overflowing text becomes 0; a negative number passes through.
    /// </summary>
    private static int ToInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
