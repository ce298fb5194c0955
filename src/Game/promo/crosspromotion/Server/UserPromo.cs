/*
 * Holds one server record of the player's part in a promotion. Decode fills the fields from JSON,
 * clears the change mark and calls PostDecode, which turns the raw type and status numbers into
 * the enums behind RequestType and Status. Code that writes those numbers later must call
 * PostDecode again, because EqualsStatus reads the raw number while Status keeps the converted
 * one.
 */
using System.Text.Json.Nodes;

namespace TwinTiles.Promo.CrossPromotion.Server;

/// <summary>The server's record of the player taking part in one promotion: its value, status and validity.</summary>
public sealed class UserPromo
{
    public string? id;
    public string? platform_id;
    public int promo_id;
    public string? val;
    public int type;
    public int status;
    public string? dest_app_result;
    public string? expired;
    public string? created;
    public string? modified;
    public int added;
    public bool valueChanged;
    private RequestType _requestType = RequestType.None;
    private Status _status = CrossPromotion.Status.none;

    public string? Id => id;
    public string? PlatformId => platform_id;
    public int PromoId => promo_id;
    public string? Expired => expired;
    public string? Created => created;
    public string? Modified => modified;
    public int Added => added;
    public string? DestAppResult => dest_app_result;
    public Status Status => _status;
    public RequestType RequestType => _requestType;
    public int Value => Util.IntValue(val);
    public bool ValueChanged => valueChanged;
    public bool ShowedWasRewarded => val == Manager.SHOWED_WAS_REWARDED_VALUE.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public bool IsPreventDuplicationPromo => added == 1;
    public bool EqualsStatus(Status s) => status == (int)s;
    public string Description => Manager.GetXpromo(promo_id)?.Desc ?? string.Empty;

    /// <summary>
    /// Stores the number as culture-independent text, the form ShowedWasRewarded compares with, and
    /// sets the mark that Decode clears.
    /// </summary>
    public void SetValue(int value)
    {
        val = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        valueChanged = true;
    }

    public void PostDecode()
    {
        // A number outside the range becomes None, since a bare cast would let an undefined enum
        // value through: type 5 gives None.
        _requestType = type is >= 0 and <= 4 ? (RequestType)type : RequestType.None;
        _status = status is >= 0 and <= 3 ? (Status)status : CrossPromotion.Status.none;
    }

    /// <summary>At a server local time: before its creation or past its end; never for an empty end or on iOS.</summary>
    public bool IsExpired(DateTime nowLocal)
    {
        // This return also skips the creation check, so a record without an end is in force even
        // before its created date.
        if (Manager.IsIOS || Util.IsNullOrEmpty(expired)) return false;
        // A date that does not parse leaves the record in force.
        bool beforeCreated = Util.TryParseDate(created, out var c) && nowLocal < c;
        // The end moment itself is still valid; the record expires just after it.
        bool pastEnd = Util.TryParseDate(expired, out var e) && e < nowLocal;
        return beforeCreated || pastEnd;
    }

    public static UserPromo? Decode(JsonNode? node)
    {
        var p = new UserPromo();
        if (!Util.DecodeTo(node, p)) return null;
        // The mark is a public field like the decoded ones, so it is cleared whatever the JSON
        // held.
        p.valueChanged = false;
        p.PostDecode();
        return p;
    }
}
