using System.Globalization;
using TwinTiles.Data.Statics;
using TwinTiles.Events.Kitchen;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Events;

/// <summary>The player's kitchen records as replies put them into the model.</summary>
public static class KitchenKit
{
    /// <summary>The player owns the kitchen row <paramref name="rowId"/> of food <paramref name="type"/>.</summary>
    public static void Own(int type, int rowId) =>
        Assert.True(ModelKit.Reply($"{{\"user_food_set\":{{\"{type}\":{{\"id\":\"{rowId}\",\"type\":\"{type}\",\"created\":\"\",\"updated\":\"\"}}}}}}"));

    /// <summary>The player owns the skill's food at level 1, whose row is given the value.</summary>
    public static void Own(KitchenManager.Skills skill, float value)
    {
        int type = (int)skill;
        var rows = Statics.Instance.kitchen_food.data.Where(r => r.type == type).OrderBy(r => r.id).ToList();
        rows[1].value = value;
        Own(type, rows[0].id);
    }

    /// <summary>The pot: that row cooking since <paramref name="start"/> (Unix seconds) for <paramref name="needTime"/> seconds.</summary>
    public static void Cooking(int rowId, int type, long start, int needTime) =>
        Assert.True(ModelKit.Reply(string.Format(CultureInfo.InvariantCulture,
            "{{\"user_now_cooking\":{{\"id\":\"{0}\",\"type\":\"{1}\",\"start\":\"{2}\",\"need_time\":\"{3}\"}}}}", rowId, type, start, needTime)));

    /// <summary>The player's ingredients, counts by item id.</summary>
    public static void Materials(params (int item, int count)[] items)
    {
        var set = string.Join(",", items.Select(i => $"\"{i.item}\":{{\"item_id\":\"{i.item}\",\"count\":\"{i.count}\"}}"));
        Assert.True(ModelKit.Reply($"{{\"item_set\":{{{set}}}}}"));
    }
}
