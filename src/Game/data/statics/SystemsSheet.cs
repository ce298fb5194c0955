/*
 * Gives the rows of the "systems" sheet a typed table and names the keys by which they are looked
 * up. Statics.FillSheets clears and refills the tables a delivery names, so a setting can change
 * while the game runs; read it when it is needed, not once into a static field. Callers pass a key
 * from ESystem and usually a default, such as 1800 for BACKGROUND_OUT_TIME. A key that is read
 * without a default belongs in Required too. The string is what must match the sheet: renaming a
 * constant changes nothing at run time, changing its text selects another row.
 */
namespace TwinTiles.Data.Statics;

/// <summary>Row of the sheet "systems": one named setting.</summary>
public sealed class Systems : KeyValueRow { }

/// <summary>The server's settings, each read with the default written at its call site.</summary>
public sealed class SystemsDic : KeyValueDic<Systems> { }

/// <summary>The names of the systems settings.</summary>
public static class ESystem
{
    // Stamina and gifts
    public const string HEART_MAX = "heart_max";
    /// <summary>
    /// Stands in Required with HEART_MAX above and the two STRAWBERRY keys below, so a delivered
    /// sheet has to carry all four; dropping one from the sheet leaves a read without a default
    /// with nothing to fall back on.
    /// </summary>
    public const string HEART_TIME = "heart_time";
    public const string STRAWBERRY_MAX = "strawberry_max";
    public const string STRAWBERRY_TIME = "strawberry_time";
    /// <summary>
    /// From here on the keys say "berry", while the two above say "strawberry". The lookup goes by
    /// this text, so a key built by swapping one word for the other would name a different row.
    /// </summary>
    public const string BERRY_SEND_INTERVAL = "berry_send_interval";
    public const string HEART_SEND_INTERVAL = "heart_send_interval";
    public const string SLEEP_USER_SEND_INTERVAL = "sleep_user_send_interval";
    public const string BERRY_REQUEST_INTERVAL = "berry_request_interval";
    public const string HEART_REQUEST_INTERVAL = "heart_request_interval";
    public const string INVITE_REQUEST_INTERVAL = "invite_request_interval";
    public const string MAX_SEND_BERRY = "max_send_berry";
    public const string MAX_SEND_HEART = "max_send_heart";
    public const string MAX_REQUEST_BERRY = "max_request_berry";
    public const string MAX_REQUEST_HEART = "max_request_heart";
    /// <summary>
    /// A row of its own beside MAX_SEND_BERRY, whose text is the beginning of this one. Compare
    /// whole keys: a search for the prefix "max_send_berry" would hit both rows.
    /// </summary>
    public const string MAX_SEND_BERRY_FROM_MSG = "max_send_berry_from_msg";
    public const string MAX_SEND_HEART_FROM_MSG = "max_send_heart_from_msg";
    public const string MAX_BOAST = "max_boast";
    public const string FRIENDSHIP_POINT_SEND = "friendship_point_send";
    public const string FRIENDSHIP_POINT_RECEIVE = "friendship_point_receive";
    public const string FRIENDSHIP_POINT_DECREASE_DAYS = "friendship_point_decrease_days";
    public const string FRIENDSHIP_POINT_DECREASE_RATIO = "friendship_point_decrease_ratio";
    public const string DAYS_SLEEP_USER_PERI = "days_sleep_user_peri";
    /// <summary>
    /// Listed in Required, unlike DAYS_SLEEP_USER_PERI just above; a new read of that one needs a
    /// default at its call site, or an entry in the list.
    /// </summary>
    public const string DAYS_SLEEP_USER_COIN = "days_sleep_user_coin";
    public const string INVITE_CAMPAIGN_VERSION = "invite_campaign_version";
    public const string MAX_INVITE_FRIEND = "max_invite_friend";
    public const string MESSAGE_MAX_CNT = "message_max_cnt";
    public const string BOAST_COIN_NORMAL = "boast_coin_normal";
    public const string BOAST_COIN_PROVOKE = "boast_coin_provoke";
    public const string KAKAO_BLOCK_START_TIME = "kakao_block_start_time";
    public const string KAKAO_BLOCK_END_TIME = "kakao_block_end_time";
    /// <summary>
    /// Required in each delivered sheet, whereas FRIEND_STAGE_REQUEST_INTERVAL below is not, so the
    /// two intervals can't be treated alike when a row is absent.
    /// </summary>
    public const string USER_PROFILE_UPDATE_INTERVAL = "user_profile_update_interval";
    public const string FRIEND_STAGE_REQUEST_INTERVAL = "friend_stage_request_interval";

    // Stage play and board
    public const string HINT_USE_LIMIT_COUNT = "hint_use_limit_count";
    public const string BOMB_BREAK_COUNT = "bomb_break_count";
    public const string SPECIAL_BLOCK_DAILY_LIMIT = "special_block_daily_limit";
    public const string NINJA_BLOCK_ENABLE_STAGE_MIN = "ninja_block_enable_stage_min";
    public const string DUST_BLOCK_ENABLE_STAGE_MIN = "dust_block_enable_stage_min";
    public const string INGAME_COIN_BLOCK_GET_AMOUNT = "ingame_coin_block_get_amount";
    public const string BONUS_MODE_CLEAR_BONUS = "bonus_mode_clear_bonus";
    public const string ACTIVE_ITEM_MAX_COUNT = "active_item_max_count";
    public const string FREE_FORK_DAILY_LIMIT = "free_fork_daily_limit";
    /// <summary>
    /// The world stands last in this pair of keys but first in the item and message lists below
    /// ("tree_disable_item_list"), so no single rule builds both kinds of key from a world. Each
    /// world has its own row, and changing the tree's leaves the ocean's as it is.
    /// </summary>
    public const string KITCHEN_MATERIAL_STAGE_SPACE_TREE = "kitchen_material_stage_space_tree";
    public const string KITCHEN_MATERIAL_STAGE_SPACE_OCEAN = "kitchen_material_stage_space_ocean";
    public const string TREE_DISABLE_ITEM_LIST = "tree_disable_item_list";
    public const string OCEAN_DISABLE_ITEM_LIST = "ocean_disable_item_list";
    public const string TREE_FIRST_CLEAR_MESSAGE_LIST = "tree_first_clear_message_list";
    public const string OCEAN_FIRST_CLEAR_MESSAGE_LIST = "ocean_first_clear_message_list";
    public const string INGAME_TEST_BUTTON_ON = "ingame_test_button_on";
    public const string INGAME_PAUSE_ORDER = "ingame_pause_order";
    public const string STAGE_DATA_REQUEST_COUNT = "stage_data_request_count";
    public const string KITCHEN_FINISH_COIN = "kitchen_finish_coin";

    // Shop and offers
    public const string AOS_PAYMENT_SHOW_ALL = "aos_payment_show_all";
    /// <summary>
    /// Read by Statics.IsSubmitMode with the default "9.9.9", and only a comparison result of
    /// exactly 1 turns that mode on. The high default keeps a client of, say, version 2.0.0 out of
    /// submit mode when the sheet has no such row.
    /// </summary>
    public const string COUPON_VERSION_GOOGLE = "coupon_version_google";
    public const string AOS_MARKET_VERSION = "aos_market_version";
    /// <summary>
    /// The one key of the shop group that Required lists; the payment ids and offer limits around
    /// it are not guaranteed to be in a sheet.
    /// </summary>
    public const string MARKET_URL_AOS = "market_url_aos";
    public const string INGAME_PERI_LACK_PAYMENT_STANDARD_ID = "ingame_peri_lack_payment_standard_id";
    public const string INGAME_PERI_LACK_PAYMENT_2X_STANDARD_ID = "ingame_peri_lack_payment_2x_standard_id";
    public const string STARTER_PACK_PAYMENT_ST_ID = "starter_pack_payment_st_id";
    public const string STARTER_PACK_SHOW_COUNT = "starter_pack_show_count";
    public const string STARTER_PACK_SHOW_COOL_TIME = "starter_pack_show_cool_time";
    public const string STARTER_PACK_NO_PAY_DURATION = "starter_pack_no_pay_duration";
    public const string DISCOUNT_COUPON_TYPE = "discount_coupon_type";
    public const string TIME_EVENT_OFFER_WEEKLY_LIMIT = "time_event_offer_weekly_limit";
    public const string COHORT_RECENT_DAYS = "cohort_recent_days";
    public const string PREVENT_PU_OFFER_ENABLE = "prevent_pu_offer_enable";
    public const string PREVENT_PU_OFFER_DURATION_SECONDS = "prevent_pu_offer_duration_seconds";
    public const string PREVENT_PU_OFFER_INTERVAL_SECONDS = "prevent_pu_offer_interval_seconds";
    public const string PREVENT_PU_OFFER_NO_PAYMENT_INTERVAL_SECONDS = "prevent_pu_offer_no_payment_interval_seconds";
    public const string PREVENT_PU_OFFER_ICON_ORDER = "prevent_pu_offer_icon_order";
    public const string PREVENT_PU_OFFER_ICON_WORLD = "prevent_pu_offer_icon_world";
    public const string FAIL_POINT_OFFER_POINT_PER_FAIL = "fail_point_offer_point_per_fail";
    public const string FAIL_POINT_POINT_PER_HOUR = "fail_point_point_per_hour";
    public const string FAIL_POINT_OPEN_POINT = "fail_point_open_point";
    /// <summary>
    /// By its text this is in hours, while the prevent_pu_offer durations above are in seconds: a 2
    /// here is as long as 7200 there, so convert before sharing code between the two offers.
    /// </summary>
    public const string FAIL_POINT_OFFER_TIME_HOUR = "fail_point_offer_time_hour";
    public const string FAIL_POINT_OFFER_STAGE_GAP = "fail_point_offer_stage_gap";
    public const string ITEM_PACKAGE_IDS_ALL = "item_package_ids_all";
    public const string ITEM_PACKAGE_IDS_PASSIVE = "item_package_ids_passive";
    public const string ITEM_PACKAGE_IDS_UNLIMITED = "item_package_ids_unlimited";
    public const string ITEM_PACKAGE_IDS_KITCHEN_MAT = "item_package_ids_kitchen_mat";

    // Ads
    public const string ADVERTISE_ENABLE_LIST = "advertise_enable_list";
    public const string ADVERTISE_CACHING_TIME = "advertise_caching_time";
    /// <summary>
    /// Required in the sheet, unlike ADVERTISE_CACHING_TIME above, which needs a default wherever
    /// it is read.
    /// </summary>
    public const string ADVERTISE_LOAD_TIMEOUT = "advertise_load_timeout";
    public const string STAGE_RESULT_AD_PRIORITY = "stage_result_ad_priority";
    public const string DAILY_ROULETTE_AD_PLAY_COUNT = "daily_roulette_ad_play_count";
    public const string ENABLE_DAILY_ROULETTE = "enable_daily_roulette";
    public const string GIFT_POPUP_ADS_BANNER_INDEX = "gift_popup_ads_banner_index";
    public const string GIFT_POPUP_INVITE_BANNER_INDEX = "gift_popup_invite_banner_index";
    /// <summary>Followed by the market name ("google" or "onestore").</summary>
    public const string ADVERTISE_ENABLE_MIN_CLIENT_VERSION_ = "advertise_enable_min_client_version_";

    // Events and lobby
    public const string WORLDMAP_INIT_SCHEDULER = "worldmap_init_scheduler";
    public const string WORLDMAP_CHANGE_SCHEDULER = "worldmap_change_scheduler";
    public const string CONTEST_REFRESH_INTERVAL = "contest_refresh_interval";
    /// <summary>
    /// The text reads "buring", not "burning" as in the constant's name. The lookup uses the text
    /// as it stands, so the sheet's row must be spelled the same way, and the two can only change
    /// together.
    /// </summary>
    public const string BURNING_TIME_EVENT_LOG_LIMIT = "buring_time_event_log_limit";

    // Service
    public const string BACKGROUND_OUT_TIME = "background_out_time";
    /// <summary>
    /// Statics.IsEnabledRemoteReport defaults this to 1 and tests for anything but 0, so reporting
    /// stays on without a row and only a 0 switches it off. AOS_PAYMENT_SHOW_ALL works the other
    /// way, with default 0 and a test for exactly 1: a value of 2 would count as on here and as off
    /// there.
    /// </summary>
    public const string ENABLE_REMOTE_REPORT = "enable_remote_report";
    public const string MONITOR_URL = "monitor_url";
    /// <summary>
    /// The only address in this group that Required lists; the others may be absent from a sheet,
    /// so their readers have to cope with that.
    /// </summary>
    public const string SERVICE_POLICY_URL = "service_policy_url";
    public const string PRIVATE_POLICY_URL = "private_policy_url";
    public const string DEVICE_PERMISSION_POLICY_URL = "device_permission_policy_url";
    /// <summary>
    /// Differs from PRIVATE_POLICY_URL only by "use" and names a separate row. Both are plain
    /// strings, so the compiler does not notice when one is passed for the other.
    /// </summary>
    public const string PRIVATE_USE_POLICY_URL = "private_use_policy_url";
    public const string CUSTOMER_URL = "customer_url";
    public const string BLOG_URL = "blog_url";
    public const string CS_DOM_ID_FOR_USER_ID = "cs_dom_id_for_user_id";
    public const string CS_DOM_ID_FOR_DEVICE_MODEL = "cs_dom_id_for_device_model";
    public const string CS_DOM_ID_FOR_DEVICE_CLIENT_VERSION = "cs_dom_id_for_device_client_version";
    public const string DEVICE_MODELS_NOT_SHOW_NOTICE = "device_models_not_show_notice";
    public const string IMAGE_LOADER_CACHING_DEVICE = "image_loader_caching_device";
    public const string IMAGE_LOADER_CACHING_CAPACITY = "image_loader_caching_capacity";
    public const string SAFE_AREA_DEVICE_MODEL = "safe_area_device_model";
    public const string FOOT_PRINT_ACTIVE_ANDROID = "foot_print_active_android";
    public const string FOOT_PRINT_URL = "foot_print_url";
    public const string LOCAL_PUSH_BAN_START_TIME = "local_push_ban_start_time";
    public const string LOCAL_PUSH_BAN_END_TIME = "local_push_ban_end_time";
    public const string LOCAL_PUSH_TITLE_COLOR = "local_push_title_color";
    public const string LOCAL_PUSH_TEXT_COLOR = "local_push_text_color";
    public const string LONG_NON_PLAY_DAYS = "long_non_play_days";

    /// <summary>Settings read without a default somewhere: every delivered systems sheet must hold them.</summary>
    public static readonly string[] Required =
    {
        HEART_MAX, HEART_TIME, STRAWBERRY_MAX, STRAWBERRY_TIME, INVITE_CAMPAIGN_VERSION, MAX_INVITE_FRIEND,
        USER_PROFILE_UPDATE_INTERVAL, DAYS_SLEEP_USER_COIN, MARKET_URL_AOS, ADVERTISE_LOAD_TIMEOUT, SERVICE_POLICY_URL,
    };
}
