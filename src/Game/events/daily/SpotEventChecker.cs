// The view fields are bound by name from the template (ViewBinder).
#pragma warning disable CS0649
using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Data.Model;
using TwinTiles.Data.Records;
using TwinTiles.Data.Statics;
using TwinTiles.Data.Time;
using TwinTiles.Events.Core;
using TwinTiles.Framework.Art;
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Popup;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby;
using TwinTiles.Lobby.UI;
using TwinTiles.Server;
using TwinTiles.Social;

namespace TwinTiles.Events.Daily;

/// <summary>
/// The spot event (permanent event 10101): once in each daily window of a playing row, its messages are sent to the
/// player's own mailbox; the next start popups announce the gift once per new grant.
/// </summary>
public static class SpotEventChecker
{
    /// <summary>
    /// Name of the user flag that holds every row's last grant as one JSON object. DueBatch
    /// rewrites the object whole, and ReadData is the way back in for both DueBatch and
    /// DuePopupTime.
    /// </summary>
    public const string SPOT_EVENT_DATA = "SPOT_EVENT_DATA";
    /// <summary>
    /// Name of the user flag that holds the date of the newest grant already announced.
    /// CheckStartingPopup writes it, and DuePopupTime compares the grants with it.
    /// </summary>
    public const string SPOT_TM = "SPOT_TM";
    /// <summary>One invariant form for both flags' dates, written and read back alike on every machine.</summary>
    public const string DateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>
    /// The text keeps whole seconds, so 09:30:15.7 is stored as 09:30:15. DuePopupTime returns
    /// times read back from such text, so writing one to SPOT_TM and reading it again gives an
    /// equal value.
    /// </summary>
    public static string DateText(DateTime t) => t.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryDate(string? text, out DateTime t) => DateTexts.TryReadStrict(text, out t);

    /// <summary>The grants so far: permanent row id → local server time of its last grant; a broken flag reads as none.</summary>
    public static JsonObject ReadData()
    {
        var text = UserFlag.GetFlag(SPOT_EVENT_DATA)?.value;
        if (string.IsNullOrEmpty(text)) return new JsonObject();
        try
        {
            // Text that parses but is not an object, such as an array or a bare null, gives an
            // empty object just as a missing flag does.
            return JsonNode.Parse(text) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException e)
        {
            QelDebug.LogWarningFormat("[SpotEventChecker] SPOT_EVENT_DATA is not a JSON object ({0}); read as empty", e.Message);
            return new JsonObject();
        }
    }

    /// <summary>The batch of what is due now: per due row the whole grant record, then one self-message per message id.</summary>
    public static JsonArray DueBatch(DateTime now)
    {
        var batch = new JsonArray();
        var scheduler = PermanentEventScheduler.Instance;
        // An empty batch is how CheckSpotEvent learns that there is nothing to send.
        if (!scheduler.IsPlayingEvent(EPermanentEventId.SPOT_EVENT)) return batch;
        // The playing ids cover permanent events of other kinds too, so the rows are looked up and
        // narrowed to the spot event, and ids without a row are dropped.
        var rows = scheduler.GetPlayingIds()
            .Select(id => Statics.Instance.permanent_event[id])
            .Where(r => r != null && r.event_id == EPermanentEventId.SPOT_EVENT).Cast<PermanentEvent>().ToList();
        if (rows.Count == 0) return batch;
        var data = ReadData();
        var me = ServerModel.Instance.user_id;
        foreach (var row in rows)
        {
            var spot = Statics.Instance.spot_event[row.sub_id];
            if (spot == null) continue;
            var key = row.id.ToString(CultureInfo.InvariantCulture);
            // The row is skipped only if its stored date can be read and CheckEnableDailyTime
            // answers true for that date and now. A missing, non-text or unreadable entry makes
            // the row due.
            if (data[key] is JsonValue v && v.TryGetValue<string>(out var stored) && TryDate(stored, out var last)
                && DailyTimeChecker.CheckEnableDailyTime(row, last, now))
                continue;
            // The same object is changed for each due row and then written whole. With rows 1 and
            // 2 both due, the second update carries both dates; reading the data afresh inside the
            // loop would let the second update wipe the first.
            data[key] = DateText(now);
            SimpleBatch.Add(batch, Server.Server.Instance.userflag_update(null, SPOT_EVENT_DATA, data.ToJsonString(), true));
            // Spaces and line breaks are taken out before the split, and empty parts are dropped,
            // so "11, 12,\n" gives the two ids 11 and 12. A null list gives no parts.
            foreach (var part in (spot.message_ids ?? string.Empty).Replace(" ", "").Replace("\n", "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                int messageId = int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
                var items = Statics.Instance.message.Find(r => r.id == messageId)?.item_ids ?? string.Empty;
                // The player is the sole receiver, and the message's item list travels with it as
                // text.
                SimpleBatch.Add(batch, Server.Server.Instance.messageext_send(null, [me], messageId, new JsonObject { ["item_ids"] = items }, true));
            }
        }
        return batch;
    }

    /// <summary>
    /// The callback gets false at once if nothing is due, or true once the batch has been answered,
    /// so a caller must be ready for both an immediate and a delayed call.
    /// </summary>
    public static void CheckSpotEvent(Action<bool>? inCallback)
    {
        var batch = DueBatch(TimeManager.localServerTime);
        if (batch.Count == 0)
        {
            inCallback?.Invoke(false);
            return;
        }
        SimpleLoading.Show();
        Server.Server.Instance.batch(_ =>
        {
            SimpleLoading.Hide();
            inCallback?.Invoke(true);
        }, batch);
    }

    /// <summary>The latest grant not yet announced, or null: a grant after SPOT_TM, or without SPOT_TM none dated after today.</summary>
    public static DateTime? DuePopupTime(DateTime now)
    {
        var data = ReadData();
        var times = new List<DateTime>();
        // Entries that are not text or not in the date format are passed over, so one bad entry
        // does not stop the others from being announced.
        foreach (var (_, node) in data)
            if (node is JsonValue v && v.TryGetValue<string>(out var s) && TryDate(s, out var t)) times.Add(t);
        if (times.Count == 0) return null;
        var latest = times.Max();
        // The comparison is strict. With SPOT_TM at 10:00 and grants at 09:00 and 12:00 the result
        // is 12:00; once 12:00 is stored, no grant is later and the result is null.
        if (TryDate(UserFlag.GetFlag(SPOT_TM)?.value, out var shown))
            return times.Any(t => t > shown) ? latest : null;
        // Only the days are compared here: a grant from later today still counts, while a single
        // grant dated tomorrow gives null for all of them.
        return times.Any(t => t.Date > now.Date) ? null : latest;
    }

    /// <summary>
    /// Writes SPOT_TM first and shows the popup from the answer, so the grant is already marked
    /// when the notice appears. The callback's true comes from the popup's close callback, not from
    /// the server's answer.
    /// </summary>
    public static void CheckStartingPopup(Action<bool>? inCallback)
    {
        if (DuePopupTime(TimeManager.localServerTime) is not { } latest)
        {
            inCallback?.Invoke(false);
            return;
        }
        SimpleLoading.Show();
        Server.Server.Instance.userflag_update(_ =>
        {
            SimpleLoading.Hide();
            MainUIController.Instance?.RefreshMessageCount();
            PopupManager.Instance.Show<PopupSpot>(p => p.SetInfo(() => inCallback?.Invoke(true)), null, null, false);
        }, SPOT_TM, DateText(latest));
    }
}

/// <summary>The spot event's notice: a gift waits in the mailbox.</summary>
[Popup(TemplatePath, nameof(Build))]
public sealed class PopupSpot : QelPopup
{
    public const string TemplatePath = "Prefabs/Popup/PopupSpot";

    private Button? BTN_btnMessageBox, BTN_btnClose;
    private Text? TXT_desc;
    /// <summary>
    /// Continues the chain of start popups. The close button and the back key run it here, while
    /// the mailbox button hands it on.
    /// </summary>
    private Action? _closeCallback;

    protected override void Awake()
    {
        base.Awake();
        Listen(BTN_btnMessageBox);
        Listen(BTN_btnClose);
    }

    public void SetInfo(Action? inCallback)
    {
        _closeCallback = inCallback;
        if (TXT_desc != null) TXT_desc.text = ProjectExtension.Locale("POPUP_SPOT_DESC");
    }

    public override bool OnCloseBackButton()
    {
        // If the base class refuses the back key, the popup stays and the callback must not run
        // yet.
        if (!base.OnCloseBackButton()) return false;
        _closeCallback?.Invoke();
        return true;
    }

    public override void OnButtonEvent(Button? button)
    {
        base.OnButtonEvent(button);
        if (button == BTN_btnClose)
        {
            Close(true, false, false);
            _closeCallback?.Invoke();
        }
        else if (button == BTN_btnMessageBox)
        {
            Close(true, false, false);
            // The callback goes to OpenMailbox rather than being run here, so the start chain does
            // not move on by itself while the mailbox is being opened.
            MessagePolicyManager.OpenMailbox(_closeCallback);
        }
    }

    /// <summary>
    /// The child names BTN_btnClose, BTN_btnMessageBox and TXT_desc are also the names of the
    /// fields they are bound to, so a name must be changed in both places or the field stays null.
    /// </summary>
    private static GameObject Build()
    {
        var (root, body) = PopupTemplate.Create<PopupSpot>("PopupSpot", 540, 560);
        PopupTemplate.Title(body, "Surprise!");
        PopupTemplate.CloseButton(body, "BTN_btnClose");
        body.AddChild("IMG_gift").Anchor(0.5f, 1f, 160, 160, 0, -110).Image(ItemArt.Instance.Large("item/box", 160));
        body.AddChild("TXT_desc").Anchor(0.5f, 0.5f, 460, 100, 0, -40).Text(string.Empty, 28, PlaceholderArt.Brown);
        PopupTemplate.Button(body, "BTN_btnMessageBox", "Mailbox", "ui/button_green", 0, 40, 260);
        return root;
    }
}
