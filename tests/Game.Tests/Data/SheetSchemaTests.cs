/*
 * Guards the agreement between the sheet tables and a written layout that has one line per sheet:
 * its key, table class, key column and typed columns. Expected turns that text into tuples, and
 * SheetKeys feeds the keys to a theory so that each sheet is its own test case. One test compares
 * the set of sheets with the holder's. The other uses reflection, because the row type is known
 * only at run time, to compare the columns and to send one row through S.Parse. Adding, removing
 * or retyping a column or sheet therefore needs a matching change in the layout.
 */
using System.Text.Json.Nodes;
using TwinTiles.Data.Statics;

namespace TwinTiles.Tests.Data;

/// <summary>The holder's sheets and every sheet's columns, checked against the agreed sheet layouts.</summary>
public class SheetSchemaTests : DataTestBase
{
    // sheet key | table class | key column | delivered columns (name:type)
    private const string Layout = """
        systems | SystemsDic | key | key:string, value:string
        stage_tree | StageTreeDic | id | id:int, episode:int, stage:int, total_game_sec:int, second_star_sec:int, third_star_sec:int, board_data:string, card_set:int, outline:int, star_achievement:string
        stage_ocean | StageOceanDic | id | id:int, episode:int, stage:int, total_game_sec:int, second_star_sec:int, third_star_sec:int, board_data:string, card_set:int, outline:int, star_achievement:string
        stage_bonus | StageBonusDic | id | id:int, total_game_sec:int, board_data:string, outline:int
        episode_tree | EpisodeTreeDic | id | id:int, stage_start:int, stage_end:int, market:string, min_ver:string, max_ver:string
        episode_ocean | EpisodeOceanDic | id | id:int, stage_start:int, stage_end:int, market:string, min_ver:string, max_ver:string
        stage_reward | StageRewardDic | id | id:int, season:int, category:int, category_sub:int, item_ids:string
        bonus_block_system_rate | BonusBlockSystemRateDic | id | id:int, static_id:int, sub_ids:string, rate:int
        bonus_block_rate | BonusBlockRateDic | id | id:int, sub_id:int, block_type_id:int, rate:int
        animal_block_rate | AnimalBlockRateDic | key | key:string, value:int
        bonus_stage_block | BonusStageBlockDic | id | id:int, season:int, block_type:int, set_count:int
        game_event | GameEventDic | id | id:int, event_id:int, event_name:string, banner_order:int, season:int, condition:int, condition_value:string, event_world:int, max_stage:int, market:string, min_ver:string, max_ver:string, start_at:string, entry_at:string, reward_at:string, end_at:string
        permanent_event | PermanentEventDic | id | id:int, event_id:int, item_ids:string, sub_id:int, order:int, market:string, min_ver:string, max_ver:string, start_date:string, end_date:string, week_days:string, start:string, end:string
        spot_event | SpotEventDic | id | id:int, message_ids:string
        events_bk | EventsBkDic | id | id:int, campaign:string, enabled:int, market:string, condition_type:int, condition_val:int, msg_type:int, reward_type_name:string, title:string, msg_name:string, limit_per_day:int, item_ids:string, max_count:int, start:string, ui_out:string, end:string
        event_gifts | EventGiftsDic | code | code:string, campaign:string, enabled:int, private_info:int, type:int, msg_type:int, ui_order:int, name:string, msg_name:string, reward_type_name:string, table:string, weight:int, decr_user_weight:int, condition_val:int, budget:int, budget_per_day:int, item_ids:string, expire_at:string, delevery_company:string, extra_info:string
        event_grouping | EventGroupingDic | id | id:int, event_id:int, event_name:string, grouping:string
        event_mission | EventMissionDic | id | id:int, event_id:int, type:int, rank:int, goal_rank:int, entry_fee:string, item_ids:string, send_type:int
        event_reward | EventRewardDic | id | id:int, event_id:int, type:string, rank:int, item_ids:string, send_type:int
        event_burning_time | EventBurningTimeDic | id | id:string, data:string
        daily_mission | DailyMissionDic | id | id:int, order:int, market:string, min_ver:string, max_ver:string, trigger:int, count:int, item_ids:string
        achievement | AchievementDic | id | id:int, market:string, min_ver:string, max_ver:string, group:int, level:int, trigger:int, count:int, item_ids:string, reset:int
        attend_config | AttendConfigDic | key | key:string, value:string
        attend_reward | AttendRewardDic | id | id:int, attend_type:int, attend_count:int, item_ids:string
        roulette | RouletteDic | id | id:int, cool_time:int, event_id:int
        roulette_reward | RouletteRewardDic | id | id:int, event_id:int, reward_id:int, send_type:int, name:string, item_ids:string, rate:int
        beanstalk_event_config | BeanstalkEventConfigDic | id | id:int, need_water_drops:int, item_ids:string
        rainbow_time | RainbowTimeDic | order | order:int, item_id:string
        message | MessageDic | id | id:int, tab_type:int, expiry_date:int, title:string, msg:string, item_ids:string, btn_type:int, btn_text:string, apply_all_receive:int
        notice | NoticeDic | id | id:int, order:int, market:string, min_ver:string, max_ver:string, target_ver:string, start_at:string, end_at:string, web_img_url:string, link_url:string
        slide_ui | SlideUiDic | id | id:int, banner_priority:int, icon_priority:int, icon_duration:int
        payment | PaymentDic | id | id:int, live:int, market:string, market_item_id:string, standard_id:int, type:int, event_id:int, shop_category:int, name:string, tag:int, offer_type:int, item_package_id:int, count:int, count_bonus:int, price:int, won:int, price_KR:float, price_US:float
        item | ItemDic | id | id:int, change_to:int, type:int, name:string, desc:string, value:int
        item_package | ItemPackageDic | id | id:int, name:string, type:int, category:int, item_ids:string, original_item_ids:string, coin:int, cash:int, ori_cost:int, dc_percent:int, bonus_percent:int, available_time:int, available_count:int, started:string, ended:string
        cohort | CohortDic | id | id:int, group:int, amount:int
        advertise_reward | AdvertiseRewardDic | id | id:int, type:int, group:int, tier:int, history:string, week_days:string, rate:int, daily_limit:int, proc_svr:int, item_ids:string
        time_event_offer | TimeEventOfferDic | id | id:int, market:string, world:int, cohort_group:int, standard_id:int
        peri_instant_offer | PeriInstantOfferDic | id | id:int, market:string, cohort_group:int, placement:string, standard_id:int
        peritour_config | PeritourConfigDic | id | id:int, stage_gap:int, max_reward:int, item_ids:string, cohort_group:string, standard_id:int, limit_time_min:int
        orupack_config | OrupackConfigDic | id | id:int, target_world:int, clear_cnt:int, item_ids:string, standard_id:int, limit_time_min:int, ori_price:int, market_item_id:string
        invite_reward | InviteRewardDic | id | id:int, campaign_version:int, goal_count:int, send_type:int, item_ids:string, market:string, min_ver:string, max_ver:string
        luckbox_reward | LuckboxRewardDic | id | id:int, item_ids:string, min:int, max:int, rate:int
        error_msgs | ErrorMsgsDic | code | code:int, msg:string, type:int
        maintenance | MaintenanceDic | id | id:int, enabled:int, msg:string, pre_alert_time:int, start:string, duration:int
        server_detour_url | ServerDetourUrlDic | index | index:int, api_ids:string, server_url:string, market:string, min_ver:string, max_ver:string
        assetbundle_url | AssetbundleUrlDic | id | id:int, asset_id:string, path:string, url:string, cdn_version:int, size:int, market:string, min_version:string, max_version:string, order:int
        age_gate | AgeGateDic | key | key:string, value:string
        starcafe_config | StarcafeConfigDic | key | key:string, value:string
        starcafe_menu | StarcafeMenuDic | id | id:int, type:int, weight:int, reward:int, grade:int, name:string
        starcafe_rewards | StarcafeRewardsDic | id | id:int, type:int, weight:int, reward:string, day:int
        starcafe_daily | StarcafeDailyDic | id | id:int, mission_id:int, menu_id:int, goal:int
        starcafe_event_reward | StarcafeEventRewardDic | id | id:int, rank:int, item_ids:string, weight:int, send_type:int
        waffle_event_config | WaffleEventConfigDic | key | key:string, value:string
        cooking_battle | CookingBattleDic | id | id:int, key:string, value:string
        cooking_battle_cook | CookingBattleCookDic | id | id:int, event_world:int, pan:string, grade:int, food_name:string, food_name_kor:string, min_hat:int, max_hat:int, percentage:double
        kitchen_food | KitchenFoodDic | id | id:int, type:int, level:int, name:string, effect:string, effectInfo:string, reward:string, value:float, valueIncrease:float, time:int, need:string
        kitchen_event_config | KitchenEventConfigDic | key | key:string, value:string
        kitchen_event_reward | KitchenEventRewardDic | id | id:int, rank:int, item_ids:string, weight:int, send_type:int
        banana_contest_config | BananaContestConfigDic | key | key:string, value:string
        banana_contest_reward | BananaContestRewardDic | id | id:int, team:int, item_ids:string, type:int, weight:int, send_type:int
        """;

    /// <summary>
    /// Turns the layout into one tuple per line. The cohort line, for example, becomes ("cohort",
    /// "CohortDic", "id") with the columns id, group and amount, each mapped to "int". Trimming
    /// removes the indentation and any carriage return, and empty lines are dropped. The query is
    /// lazy, so each enumeration parses the text again.
    /// </summary>
    public static IEnumerable<(string key, string table, string keyColumn, Dictionary<string, string> columns)> Expected() =>
        Layout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(line =>
        {
            // A line needs all four fields, since a missing one makes the index below fail and
            // takes down every test that reads the layout.
            var p = line.Split('|', StringSplitOptions.TrimEntries);
            // Column names have to be unique within a line because ToDictionary throws on a
            // repeated one, and each needs a colon and a type.
            var cols = p[3].Split(',', StringSplitOptions.TrimEntries).Select(c => c.Split(':')).ToDictionary(c => c[0], c => c[1]);
            return (p[0], p[1], p[2], cols);
        });

    /// <summary>
    /// MemberData needs a public static member. Passing only the key, rather than the whole tuple,
    /// keeps the test cases simple and puts the sheet's name in the result of a failing case.
    /// </summary>
    public static TheoryData<string> SheetKeys() => new(Expected().Select(e => e.key));

    /// <summary>
    /// Translates the row members' types into the words used in the layout. A column of a type not
    /// listed here makes the lookup throw, so a new column type needs an entry here first.
    /// </summary>
    private static readonly Dictionary<Type, string> TypeNames = new()
    {
        [typeof(int)] = "int", [typeof(string)] = "string", [typeof(float)] = "float", [typeof(double)] = "double", [typeof(bool)] = "bool",
    };

    /// <summary>
    /// Compares the whole set of sheets, which the theory below cannot do: it starts from the
    /// layout and would not notice a sheet that exists only in the holder.
    /// </summary>
    [Fact]
    public void The_holder_has_exactly_the_sixty_sheets()
    {
        var expected = Expected().Select(e => e.key).ToArray();
        // The fixed number catches a sheet that is added to or dropped from the layout and the
        // holder together, so it has to be changed along with them.
        Assert.Equal(60, expected.Length);
        // Both sides are sorted, so the order of declaration does not matter, but a missing, extra
        // or repeated key fails.
        Assert.Equal(expected.OrderBy(k => k), QelServerStatic.SheetKeys.OrderBy(k => k));
    }

    /// <summary>
    /// Works in two steps for each sheet: first the declared columns are compared with the layout,
    /// then a delivered row shows which column serves as the key.
    /// </summary>
    [Theory]
    [MemberData(nameof(SheetKeys))]
    public void Every_sheet_has_its_table_class_columns_and_key(string sheetKey)
    {
        // Single also fails if a sheet key stands twice in the layout.
        var e = Expected().Single(x => x.key == sheetKey);
        var table = S.GetTable(sheetKey)!;
        // GetType gives the class of the object itself, so a base class or another table with the
        // same columns does not pass.
        Assert.Equal(e.table, table.GetType().Name);

        // RowReader is generic over the row type, so it has to be closed with the table's RowType
        // at run time. Columns is a public static property, which is why GetValue gets null as its
        // target. The names in the tuple are only compile-time labels, so the cast depends just on
        // the element types string and Type.
        var columns = (IReadOnlyList<(string name, Type type)>)typeof(RowReader<>).MakeGenericType(table.RowType)
            .GetProperty("Columns")!.GetValue(null)!;
        var actual = columns.ToDictionary(c => c.name, c => TypeNames[c.type]);
        // Sorting by name leaves the order of columns unchecked, while names, types and the number
        // of columns must all match.
        Assert.Equal(e.columns.OrderBy(c => c.Key), actual.OrderBy(c => c.Key));

        // The key column is the one GetKeyValue answers with.
        var keyValue = e.columns[e.keyColumn] == "int" ? (JsonNode)JsonValue.Create(4711) : JsonValue.Create("k-4711");
        // Delivers a single row that has only the key column, so whatever GetKeyValue returns has
        // to come from that column. The value is a number or a text to suit the column's type. The
        // key is not always id: rainbow_time uses order, event_gifts uses code and
        // server_detour_url uses index, while cooking_battle is keyed by id although it also has a
        // column named key.
        S.Parse(new JsonObject { [sheetKey] = new JsonObject { ["version"] = 1, ["data"] = new JsonArray(new JsonObject { [e.keyColumn] = keyValue }) } }.ToJsonString());
        // The rows sit in a public field named data, whose element type differs per table, so the
        // list is read through the non-generic IList. Renaming that field breaks this lookup
        // without a compile error.
        var row = ((System.Collections.IList)table.GetType().GetField("data")!.GetValue(table)!)[0]!;
        // GetKeyValue is also found by name, and it has to stay public and without parameters.
        var got = row.GetType().GetMethod("GetKeyValue")!.Invoke(row, null);
        // Both sides are compared as plain objects, so an int key must come back as an int and not
        // as its text.
        Assert.Equal(e.columns[e.keyColumn] == "int" ? 4711 : "k-4711", got);
    }
}
