using System.Globalization;
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Server;

namespace TwinTiles.Events.Waffle;

/// <summary>
/// The pre-join mission's stock and progress, kept in the WAFFLE_MISSION flag until the join hands it to the
/// server: toppings, plain waffles, topped waffles, score and customers served.
/// </summary>
public sealed class WaffleMissionInfo
{
    // The stored form is every public field under its own name, in this order.
    public int season;
    public int i_ice_cream;
    public int i_chocolate;
    public int i_cream;
    public int i_blueberry;
    public int i_waffle;
    public int w_ice_cream;
    public int w_chocolate;
    public int w_cream;
    public int w_blueberry;
    public int score;
    public int servedCount;

    public WaffleMissionInfo() { }

    public WaffleMissionInfo(int season) => this.season = season;

    public string ToJson() => QelGsExtension.EncodeToJsonClass(this).ToJsonString();

    /// <summary>The record of a flag's text; an empty or "null" text reads as "{}", a text that is no JSON object is logged and reads as "{}" too.</summary>
    public static WaffleMissionInfo Parse(string? text)
    {
        var record = new WaffleMissionInfo();
        JsonObject json;
        try
        {
            json = QelGsExtension.IsNullOrEmpty(text) ? new JsonObject() : JsonNode.Parse(text!) as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            QelDebug.LogWarning("[WaffleMissionInfo::Parse] the WAFFLE_MISSION flag is not JSON; the mission starts empty");
            json = new JsonObject();
        }
        QelGsExtension.DecodeTo(json, ref record);
        return record;
    }

    /// <summary>The form sent with the join: the stock and the score, without season and served count.</summary>
    public string ToEventJson()
    {
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        return new JsonObject
        {
            ["i_ice_cream"] = N(i_ice_cream), ["i_chocolate"] = N(i_chocolate), ["i_cream"] = N(i_cream), ["i_blueberry"] = N(i_blueberry),
            ["i_waffle"] = N(i_waffle),
            ["w_ice_cream"] = N(w_ice_cream), ["w_chocolate"] = N(w_chocolate), ["w_cream"] = N(w_cream), ["w_blueberry"] = N(w_blueberry),
            ["score"] = N(score),
        }.ToJsonString();
    }

    public int Topping(int type) => type switch { 0 => i_ice_cream, 1 => i_chocolate, 2 => i_cream, 3 => i_blueberry, 4 => i_waffle, _ => 0 };

    public int Made(int type) => type switch { 0 => w_ice_cream, 1 => w_chocolate, 2 => w_cream, 3 => w_blueberry, _ => 0 };

    private void SetTopping(int type, int value)
    {
        switch (type)
        {
            case 0: i_ice_cream = value; break;
            case 1: i_chocolate = value; break;
            case 2: i_cream = value; break;
            case 3: i_blueberry = value; break;
            case 4: i_waffle = value; break;
        }
    }

    private void SetMade(int type, int value)
    {
        switch (type)
        {
            case 0: w_ice_cream = value; break;
            case 1: w_chocolate = value; break;
            case 2: w_cream = value; break;
            case 3: w_blueberry = value; break;
        }
    }

    /// <summary>Toppings of types 0..3, or plain waffles for 4; other types change nothing.</summary>
    public void AddMaterial(int materialType, int count)
    {
        if (materialType is >= 0 and <= 4) SetTopping(materialType, Topping(materialType) + count);
    }

    /// <summary>Tops one plain waffle; without a plain waffle or the topping nothing changes.</summary>
    public void MakeWaffle(int materialType)
    {
        if (materialType is < 0 or > 3 || i_waffle < 1 || Topping(materialType) < 1) return;
        SetTopping(materialType, Topping(materialType) - 1);
        i_waffle--;
        SetMade(materialType, Made(materialType) + 1);
    }

    /// <summary>Takes the customer's waffles (an order short of them is skipped), adds its score and counts the serve.</summary>
    public void ServeWaffle(WaffleCustomer customer)
    {
        foreach (var order in customer.orderList) ServeWaffle(order.waffleType, order.targetCount);
        score += customer.ServeScore;
        servedCount++;
    }

    public void ServeWaffle(int materialType, int count)
    {
        if (materialType is < 0 or > 3 || Made(materialType) < count)
        {
            QelDebug.Log("[WaffleMissionInfo::ServeWaffle] waffle is not enough");
            return;
        }
        SetMade(materialType, Made(materialType) - count);
    }

    public void AddScore(int add)
    {
        score += add;
        servedCount++;
    }
}
