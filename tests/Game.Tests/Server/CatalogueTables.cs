/*
 * Holds the expected wire catalogue of the server calls as data for xUnit theories, plus two texts
 * that pair numbers with names. A row's path is its operation in lower case with underscores
 * turned into slashes, and its upper-case name appears in Methods; userflag_update gives
 * userflag/update and 156 USERFLAG_UPDATE. Parameter names likewise appear in upper case in
 * Parameters. Both texts are joined from pieces that may break between a number and its name, so
 * the space ending a piece must stay. Methods has no 81, so a number can't be worked out by
 * counting entries; MAX closes both.
 */
namespace TwinTiles.Tests.Server;

/// <summary>
/// The server calls by family: operation, path, and the parameters on the wire in order (user_id, then name:kind
/// with n integer, b flag, t text, j JSON, l list). The log-in calls appear in their catalogue form.
/// </summary>
public static class CatalogueTables
{
    /// <summary>
    /// Each read builds a new TheoryData, so rows added to one result do not show up in the next. A
    /// row reads like this: userflag_update has key:t and value:t, and BatchTests calls it with
    /// "TE_OFFER" and "one" to get args of user_id, key and value under "/userflag/update/v1". The
    /// version suffix and leading slash are not part of the path column. Note that register_un is
    /// sent with platform_id and no user_id, so code reading the third column cannot assume that
    /// every call starts with the account.
    /// </summary>
    public static TheoryData<string, string, string> LoginProfileAndFlagCalls => new()
    {
        { "kvr_sessiontime", "kvr/sessiontime", "user_id data:t" },
        { "register_pushtoken", "register/pushtoken", "user_id os:t token:t" },
        { "register_pushtoken_disable", "register/pushtoken/disable", "user_id disabled:b push_agree:b" },
        { "register_un", "register/un", "platform_id:t" },
        { "userProfile", "userprofile", "user_id" },
        { "userProfile_update", "userprofile/update", "user_id name:t img_url:t img_url_ex:t img_visible:n gender:n etc:t flag:n" },
        { "userProfile_update_age", "userprofile/update/age", "user_id age:n birthday:t" },
        { "userdataext_msg_block", "userdataext/msg/block", "user_id msg_blocked:b strawberry:b" },
        { "userdataext_set_my_word", "userdataext/set/my/word", "user_id my_word:t" },
        { "coupon_use", "coupon/use", "user_id coupon_code:t" },
        { "userflag", "userflag", "user_id" },
        { "userflag_get", "userflag/get", "user_id key:t" },
        { "userflag_update", "userflag/update", "user_id key:t value:t" },
        { "userflag_del", "userflag/del", "user_id key_list:l" },
    };

    /// <summary>
    /// Season comes before stage in the rows that have both, and as both are integers a swap would
    /// compile and show only in the values sent. Singular and plural names differ in kind too:
    /// season:n is one number, while stageExt_info and stageExt_friend_stage take seasons:l, and
    /// stageExt_distinct mixes season:n with stages:l. The failure call names its stage stage_id,
    /// unlike its neighbours. BatchTests shows it: stageExt_fail with 3, 25 and a null attr_set
    /// gives season "3", stage_id "25" and an empty attr_set text.
    /// </summary>
    public static TheoryData<string, string, string> StageProgressCalls => new()
    {
        { "stageExt_info", "stageext/info", "user_id seasons:l" },
        { "stageExt_info_set", "stageext/info/set", "user_id season:n stage:n episode:n force:b" },
        { "stageExt", "stageext", "user_id season:n stage:n" },
        { "stageExt_all", "stageext/all", "user_id season:n stage_min:n stage_max:n" },
        { "stageExt_distinct", "stageext/distinct", "user_id season:n stages:l" },
        { "stageExt_attr_set", "stageext/attr/set", "user_id season:n stage:n attr_set:j" },
        { "stageExt_fail", "stageext/fail", "user_id season:n stage_id:n attr_set:j" },
        { "stageExt_friend_stage", "stageext/friend/stage", "user_id seasons:l" },
        { "stageExt_friend_score", "stageext/friend/score", "user_id season:n stage:n" },
        { "screward_stage_star", "screward/stage/star", "user_id season:n stage:n" },
        { "screward_bonus_stage", "screward/bonus/stage", "user_id season:n stage:n reward:t" },
        { "logs_stats", "logs/stats", "user_id msg:t vars:j" },
    };

    /// <summary>
    /// The order and kind of a parameter belong to the row, not to its name. item_use puts stage
    /// before season, the reverse of the stage progress calls, so arguments copied from one of
    /// those would be swapped. heart_tm is text in userAttr_sync but an integer in
    /// userAttr_heart_sync. The cash purchase also uses two identifiers that must not be mixed up:
    /// payment_cash_ticket takes the integer payment_id, while payment_cash_accept takes the text
    /// payment_ticket together with purchase_data as JSON.
    /// </summary>
    public static TheoryData<string, string, string> CurrencyItemAndPurchaseCalls => new()
    {
        { "userAttr", "userattr", "user_id" },
        { "userAttr_sync", "userattr/sync", "user_id coin:n heart:n heart_tm:t" },
        { "userAttr_heart_sync", "userattr/heart/sync", "user_id heart_new:n heart_tm:n" },
        { "userattrext", "userattrext", "user_id" },
        { "userattrext_strawberry_sync", "userattrext/strawberry/sync", "user_id strawberry_new:n strawberry_last_changed:n" },
        { "item_use", "item/use", "user_id stage:n season:n items_count_set:j" },
        { "item_attr", "item/attr", "user_id item_id:t item_attr:j" },
        { "scpayment_package", "scpayment/package", "user_id package_id:n shop_type:t count:n" },
        { "payment_cash_ticket", "payment/cash/ticket", "user_id payment_id:n gift_target_id:t" },
        { "payment_cash_accept", "payment/cash/accept", "user_id payment_ticket:t campaign:t payment_enc:t purchase_data:j" },
        { "payment_payment_stat", "payment/payment/stat", "user_id" },
    };

    /// <summary>
    /// Several singular names here carry lists. messageext_send takes receiver_id:l and
    /// messageext_accept takes msg_id:l, while messageext_delete_multi uses the plural msg_ids:l.
    /// These are separate parameters with separate numbers, 89 MSG_ID and 184 MSG_IDS, so
    /// exchanging them changes the name on the wire. friend_id is text in friendext_wakeup,
    /// although other tables have it as an integer or a list. The two friend update calls both end
    /// with result_type:t, but one sends added and removed lists and the other a JSON friend_set.
    /// </summary>
    public static TheoryData<string, string, string> FriendMessageAndInvitationCalls => new()
    {
        { "friend_list", "friend/list", "user_id" },
        { "friend_list_update", "friend/list/update", "user_id friend_added:l friend_removed:l result_type:t" },
        { "friend_attr_update", "friend/attr/update", "user_id friend_set:j result_type:t" },
        { "friendext_wakeup", "friendext/wakeup", "user_id friend_id:t" },
        { "messageext_stat", "messageext/stat", "user_id" },
        { "messageext_list", "messageext/list", "user_id reset_stat:b msg_tm:n" },
        { "messageext_send", "messageext/send", "user_id receiver_id:l m_type:n data_set:j" },
        { "messageext_accept", "messageext/accept", "user_id msg_id:l data:j" },
        { "messageext_delete_multi", "messageext/delete/multi", "user_id msg_ids:l" },
        { "screward_invite", "screward/invite", "user_id season:n friend_platform_id:t" },
        { "screward_invite_campaign_status", "screward/invite/campaign/status", "user_id" },
        { "screward_invite_campaign", "screward/invite/campaign", "user_id invite_reward_id:n" },
    };

    /// <summary>
    /// The kinds can be followed through scattend_checkin: its attend_type:n and to_message:b,
    /// called with 2 and false in BatchTests, arrive as "2" and "False". Some parameters with
    /// plural or composite names are plain text here, so the caller has to supply the finished
    /// text: item_ids in scroulette_reward and achieve_info in scachieve_update. The reward calls
    /// do not share one shape either. scachieve_reward identifies its reward by group and
    /// reward_id, beanstalk_reward by event_number and reward_id, and screward_daily_mission by a
    /// single daily_mission_id.
    /// </summary>
    public static TheoryData<string, string, string> AttendanceMissionAndRewardCalls => new()
    {
        { "scattend", "scattend", "user_id" },
        { "scattend_checkin", "scattend/checkin", "user_id attend_type:n to_message:b" },
        { "scachieve", "scachieve", "user_id" },
        { "scachieve_update", "scachieve/update", "user_id achieve_info:t" },
        { "scachieve_reward", "scachieve/reward", "user_id group:n reward_id:n" },
        { "screward_daily_mission", "screward/daily/mission", "user_id daily_mission_id:n" },
        { "screward_time_event", "screward/time/event", "user_id reward_item:t reward_column:t" },
        { "screward_time_event_unlimited", "screward/time/event/unlimited", "user_id permanent_event_id:n add_time:n" },
        { "scroulette", "scroulette", "user_id" },
        { "scroulette_reward", "scroulette/reward", "user_id item_ids:t" },
        { "beanstalk", "beanstalk", "user_id event_number:n" },
        { "beanstalk_update", "beanstalk/update", "user_id event_number:n water:n" },
        { "beanstalk_reward", "beanstalk/reward", "user_id event_number:n reward_id:n" },
    };

    /// <summary>
    /// The advertising log is the row to watch, because its names recur elsewhere with other kinds.
    /// Here place is an integer and vars is text, whereas logs_advertising_log has place:t and
    /// logs_stats has vars:j. The type is an integer here and text in calls such as episode_unlock.
    /// A change of kind must therefore be made per row, not per parameter name. The peritour and
    /// relayorupack pairs have the same shape: event_number alone to read, then event_number with
    /// reward_id to claim.
    /// </summary>
    public static TheoryData<string, string, string> AdvertisingAndOfferCalls => new()
    {
        { "ad_user", "ad/user", "user_id" },
        { "ad_reward", "ad/reward", "user_id ad_id:n item_ids:t" },
        { "logs_ad", "logs/ad", "user_id os:t type:n evt:t tier:n place:n vars:t" },
        { "peritour", "peritour", "user_id event_number:n" },
        { "peritour_reward", "peritour/reward", "user_id event_number:n reward_id:n" },
        { "relayorupack", "relayorupack", "user_id event_number:n" },
        { "relayorupack_reward", "relayorupack/reward", "user_id event_number:n reward_id:n" },
    };

    /// <summary>
    /// The contests share verbs but not always parameters. For individual_reward, kitchenevent,
    /// waffle and banana send reward_id then rank, cookingbattle sends rank only, and cookiehouse
    /// sends rank then mission. With 7, 1 and false the last gives event_number "7", rank "1" and
    /// mission "False". Joining also varies: starcafe adds event_data, banana adds team_id and
    /// fee_info, and the others send event_number alone. fee_info is text in banana_join but a list
    /// in cookiehouse_pay_fee, and cookingbattle_set_user has an extra cash number. The sckitchen
    /// calls carry no event_number.
    /// </summary>
    public static TheoryData<string, string, string> ContestAndKitchenCalls => new()
    {
        { "starcafe_token", "starcafe/token", "user_id event_number:n count:n" },
        { "starcafe_order", "starcafe/order", "user_id event_number:n type:n cash:b ad:b" },
        { "starcafe_dailyReward", "starcafe/dailyreward", "user_id event_number:n" },
        { "starcafe_getTotalHeart", "starcafe/gettotalheart", "user_id event_number:n" },
        { "banana_join", "banana/join", "user_id event_number:n team_id:n fee_info:t" },
        { "cookiehouse_team_reward", "cookiehouse/team/reward", "user_id event_number:n rank:n" },
        { "cookiehouse_pay_fee", "cookiehouse/pay/fee", "user_id event_number:n fee_info:l" },
        { "waffle_serve", "waffle/serve", "user_id event_number:n waffle_types:t score:n reward:t" },
        { "waffle_cook", "waffle/cook", "user_id event_number:n waffle_type:n" },
        { "sckitchen_start_cook", "sckitchen/start/cook", "user_id food_id:n" },
        { "sckitchen_finish_cook", "sckitchen/finish/cook", "user_id type:t" },
        { "sckitchen_collection_reward", "sckitchen/collection/reward", "user_id collection_id:n" },
        { "starcafe_user", "starcafe/user", "user_id event_number:n" },
        { "cookingbattle_user", "cookingbattle/user", "user_id event_number:n" },
        { "kitchenevent_user", "kitchenevent/user", "user_id event_number:n" },
        { "waffle_user", "waffle/user", "user_id event_number:n" },
        { "banana_user", "banana/user", "user_id event_number:n" },
        { "cookiehouse_user", "cookiehouse/user", "user_id event_number:n" },
        { "starcafe_join", "starcafe/join", "user_id event_number:n event_data:t" },
        { "cookingbattle_join", "cookingbattle/join", "user_id event_number:n" },
        { "kitchenevent_join", "kitchenevent/join", "user_id event_number:n" },
        { "waffle_join", "waffle/join", "user_id event_number:n" },
        { "cookiehouse_join", "cookiehouse/join", "user_id event_number:n" },
        { "starcafe_group", "starcafe/group", "user_id event_number:n" },
        { "cookingbattle_group", "cookingbattle/group", "user_id event_number:n" },
        { "kitchenevent_group", "kitchenevent/group", "user_id event_number:n" },
        { "waffle_group", "waffle/group", "user_id event_number:n" },
        { "banana_group", "banana/group", "user_id event_number:n" },
        { "cookiehouse_group", "cookiehouse/group", "user_id event_number:n" },
        { "cookingbattle_set_user", "cookingbattle/set/user", "user_id event_number:n event_info:t cash:n" },
        { "kitchenevent_set_user", "kitchenevent/set/user", "user_id event_number:n event_info:t" },
        { "waffle_set_user", "waffle/set/user", "user_id event_number:n event_info:t" },
        { "banana_set_user", "banana/set/user", "user_id event_number:n event_info:t" },
        { "cookiehouse_set_user", "cookiehouse/set/user", "user_id event_number:n event_info:t" },
        { "starcafe_finalReward", "starcafe/finalreward", "user_id event_number:n reward_id:n rank:n" },
        { "cookingbattle_individual_reward", "cookingbattle/individual/reward", "user_id event_number:n rank:n" },
        { "kitchenevent_individual_reward", "kitchenevent/individual/reward", "user_id event_number:n reward_id:n rank:n" },
        { "waffle_individual_reward", "waffle/individual/reward", "user_id event_number:n reward_id:n rank:n" },
        { "banana_individual_reward", "banana/individual/reward", "user_id event_number:n reward_id:n rank:n" },
        { "cookiehouse_individual_reward", "cookiehouse/individual/reward", "user_id event_number:n rank:n mission:b" },
    };

    /// <summary>
    /// These rows break patterns that hold in the other tables. user_id comes second in logs_error,
    /// logs_warning and reward_sleepuser, and is absent from calls such as init, register and
    /// monitor_list, so its place must be read from the row. Near twins differ as well:
    /// stageExt_attr_set_multi uses start_stage and end_stage where veltis_stage_dummy uses
    /// stage_start and stage_end, and day_before is a list in one payment statistics call and an
    /// integer in another. The batch row lists only user_id and batch_list; BatchTests sees dummy
    /// and device_id sent ahead of them.
    /// </summary>
    public static TheoryData<string, string, string> CallsNothingInTheGameMakes => new()
    {
        { "init", "init", "v_s:j v_a:t platform_id:t access_token:t os:t device_id:t device_name:t ca:t lang:t country:t osver:t push_agree:b" },
        { "init_re", "init/re", "platform_id:t device_id:t os:t player_id:t" },
        { "attend", "attend", "user_id" },
        { "attend_checkin", "attend/checkin", "user_id attend_type:n to_message:b" },
        { "episode", "episode", "user_id episode:n" },
        { "episode_accept_help", "episode/accept/help", "user_id episode:n friend_id:n" },
        { "episode_unlock", "episode/unlock", "user_id episode:n type:t" },
        { "episode_reset", "episode/reset", "user_id" },
        { "friend_truncate", "friend/truncate", "user_id" },
        { "friend_list_set", "friend/list/set", "user_id friend_list:l" },
        { "friend_invite", "friend/invite", "user_id friend_platform_id:t episode:n" },
        { "friend_wakeup", "friend/wakeup", "user_id friend_platform_id:t" },
        { "gamefriend_list", "gamefriend/list", "user_id" },
        { "gamefriend_del", "gamefriend/del", "user_id friend_id:l" },
        { "gamefriend_attr_update", "gamefriend/attr/update", "user_id gamefriend_set:j result_type:t" },
        { "gamefriend_request", "gamefriend/request", "user_id friend_id:n" },
        { "kvr_platform", "kvr/platform", "platform:t platform_id:t country:t server_pid:t" },
        { "kvr_server_pid", "kvr/server/pid", "platform:t platform_ids:l" },
        { "kvr_platform_list", "kvr/platform/list", "server_pid:t del_platform:t" },
        { "kvr_platform_change", "kvr/platform/change", "platform:t platform_id:t server_pid:t" },
        { "kvr_set_member", "kvr/set/member", "user_id member_no:t" },
        { "kvr_gdpr", "kvr/gdpr", "user_id" },
        { "kvr_installreferrer", "kvr/installreferrer", "server_pid:t match_on:t market:t ref_date:t" },
        { "init_session", "init/session", "v_s:j v_a:t platform_id:t access_token:t os:t device_id:t osver:t" },
        { "init_exists_platform", "init/exists/platform", "platform_id:t" },
        { "init_profile_update", "init/profile/update", "user_id prop_name:t prop_val:t" },
        { "init_install_referrer", "init/install/referrer", "user_id referrer:t" },
        { "item", "item", "user_id" },
        { "item_add", "item/add", "user_id item_id:t count:n" },
        { "item_truncate", "item/truncate", "user_id" },
        { "kochava_user_set", "kochava/user/set", "user_id kochava_device_id:t" },
        { "logs_notice", "logs/notice", "user_id msg:t vars:j" },
        { "logs_action", "logs/action", "user_id msg:t vars:j" },
        { "logs_error", "logs/error", "msg:t user_id vars:j" },
        { "logs_warning", "logs/warning", "msg:t user_id vars:j" },
        { "logs_game_start", "logs/game/start", "user_id game_id:t game_group_id:t value1:n value2:n value3:n" },
        { "logs_game_finish", "logs/game/finish", "user_id game_id:t game_group_id:t reason:t playtime:n value1:n value2:n value3:n" },
        { "logs_show_specialoffer", "logs/show/specialoffer", "user_id special_offer_id:n type:t show_id:t market:t" },
        { "logs_advertising_log", "logs/advertising/log", "user_id ad_agency:t tier:n is_tier_change:b ad_type:n place:t user_action:t" },
        { "logs_shop_from", "logs/shop/from", "user_id from:t type1:t type2:t pay_complete:b" },
        { "logs_olap", "logs/olap", "user_id c1:t c2:t c3:t c4:t v1:n v2:n v3:n v4:n v5:n e_type:t e_id:n" },
        { "luckybox", "luckybox", "user_id item_id:n" },
        { "message_stat", "message/stat", "user_id" },
        { "message_statByPlatformID", "message/statbyplatformid", "platform_id:t" },
        { "message_list", "message/list", "user_id reset_stat:b msg_tm:n" },
        { "message_send", "message/send", "user_id receiver_id:l m_type:n data_set:j" },
        { "message_accept", "message/accept", "user_id msg_id:l data:j" },
        { "message_delete", "message/delete", "user_id msg_id:t" },
        { "message_truncate", "message/truncate", "user_id" },
        { "monitor_report", "monitor/report", "user_id version:t message:t report_data:j" },
        { "monitor_list", "monitor/list", "limit:n" },
        { "monitor_del", "monitor/del", "ids:t" },
        { "offline", "offline", "user_id" },
        { "offline_set", "offline/set", "user_id timestamp:t status:n" },
        { "offline_del", "offline/del", "user_id" },
        { "offline_validate_log", "offline/validate/log", "user_id logs:t timestamp:t" },
        { "offline_setData", "offline/setdata", "user_id data:j" },
        { "offline_hb_log", "offline/hb/log", "user_id logs:t timestamp:t data:j c_data:t heart_tm:t return_attr:b log_idx:n" },
        { "payment_cash_status", "payment/cash/status", "user_id" },
        { "payment_cash_item", "payment/cash/item", "user_id cash_item_id:n count:n" },
        { "payment_item", "payment/item", "user_id item_id:n count:n" },
        { "payment_package_status", "payment/package/status", "user_id" },
        { "payment_package", "payment/package", "user_id package_id:n shop_type:t count:n" },
        { "payment_roulette", "payment/roulette", "user_id roulette_id:n" },
        { "payment_payment_reset", "payment/payment/reset", "user_id" },
        { "push_send", "push/send", "user_id receiver_id:n push_id:n texts:j app_param:j" },
        { "push_sendMulti", "push/sendmulti", "user_id receiver_ids:t push_id:n texts:j app_param:j" },
        { "register", "register", "platform_id:t os:t device_id:t device_name:t ca:t lang:t country:t osver:t" },
        { "register_updatePlatformId", "register/updateplatformid", "user_id old_platform_id:t platform_id:t player_id:t" },
        { "register_updatePlayerId", "register/updateplayerid", "user_id player_id:t" },
        { "register_msg_block", "register/msg/block", "user_id msg_blocked:b" },
        { "register_issueOTP", "register/issueotp", "user_id" },
        { "register_updatePlatformIdByOTP", "register/updateplatformidbyotp", "otp:n device_id:t os:t" },
        { "register_exists_otp", "register/exists/otp", "otp:n" },
        { "reward_tutorial", "reward/tutorial", "user_id tutorial_id:n" },
        { "reward_tutorial_status", "reward/tutorial/status", "user_id" },
        { "reward_sleepuser", "reward/sleepuser", "reward_user_id:n user_id" },
        { "reward_facebookLogin", "reward/facebooklogin", "user_id" },
        { "reward_stageClearAllReward", "reward/stageclearallreward", "user_id stage_id:n" },
        { "reward_wakeup", "reward/wakeup", "user_id friend_platform_id:t" },
        { "reward_invite", "reward/invite", "user_id friend_platform_id:t" },
        { "reward_invite_campaign_status", "reward/invite/campaign/status", "user_id" },
        { "reward_invite_campaign", "reward/invite/campaign", "user_id invite_reward_id:n" },
        { "reward_invite_campaign_reset", "reward/invite/campaign/reset", "user_id inv_cv:n" },
        { "reward_treasure_status", "reward/treasure/status", "user_id" },
        { "reward_treasure", "reward/treasure", "user_id treasure_set_id:n to_message:b" },
        { "reward_achievement", "reward/achievement", "user_id achievement_id:n" },
        { "reward_delete", "reward/delete", "user_id key_str:t" },
        { "reward_advertisement", "reward/advertisement", "user_id advertisement_id:n check_left:b" },
        { "roulette", "roulette", "user_id event_id:n condition:n stage:n" },
        { "roulette_interval", "roulette/interval", "user_id reset:b" },
        { "stage_info", "stage/info", "user_id" },
        { "stage_reset", "stage/reset", "user_id stage:n" },
        { "stage_info_set", "stage/info/set", "user_id stage:n episode:n force:b" },
        { "stage_episode_set", "stage/episode/set", "user_id episode:n force:b" },
        { "stage", "stage", "user_id stage:n" },
        { "stage_all", "stage/all", "user_id stage_min:n stage_max:n" },
        { "stage_attr_set", "stage/attr/set", "user_id stage:n attr_set:j" },
        { "stage_reward_clear", "stage/reward/clear", "user_id stage:n difficulty:t not_offer_heart_reward:b" },
        { "stage_fail", "stage/fail", "user_id stage_id:n attr_set:j" },
        { "stage_friend_stage", "stage/friend/stage", "user_id" },
        { "stage_friend_score", "stage/friend/score", "user_id stage:n" },
        { "stageExt_reset", "stageext/reset", "user_id season:n stage:n" },
        { "stageExt_episode_set", "stageext/episode/set", "user_id season:n episode:n force:b" },
        { "stageExt_attr_set_multi", "stageext/attr/set/multi", "user_id season:n start_stage:n end_stage:n attr_set:j" },
        { "stageExt_reward_clear", "stageext/reward/clear", "user_id season:n stage:n difficulty:t not_offer_heart_reward:b" },
        { "stageExt_warm_up", "stageext/warm/up", "user_id" },
        { "system_send_slack", "system/send/slack", "arn:t title:t message:t" },
        { "todo", "todo", "user_id" },
        { "userAgree", "useragree", "user_id" },
        { "userAgree_update", "useragree/update", "user_id" },
        { "userAgree_delete", "useragree/delete", "user_id" },
        { "userAttr_heart_decr", "userattr/heart/decr", "user_id count:n change_heart_last:b" },
        { "userAttr_level_set", "userattr/level/set", "user_id level:n exp:n" },
        { "userAttr_level_inc", "userattr/level/inc", "user_id level:n exp:n" },
        { "userAttr_record_set", "userattr/record/set", "user_id win:n lose:n tie:n" },
        { "userAttr_record_inc", "userattr/record/inc", "user_id win:n lose:n tie:n" },
        { "userData", "userdata", "user_id" },
        { "userData_set_invite_count", "userdata/set/invite/count", "user_id invite_count:n" },
        { "userData_set_session", "userdata/set/session", "user_id" },
        { "userflag_truncate", "userflag/truncate", "user_id" },
        { "userPlatform", "userplatform", "user_id" },
        { "userPlatform_check", "userplatform/check", "user_id platform:t platform_id:t" },
        { "userPlatform_add", "userplatform/add", "user_id platform:t platform_id:t" },
        { "userPlatform_guest", "userplatform/guest", "user_id" },
        { "userPlatform_update_user", "userplatform/update/user", "old_user_id:n new_user_id:n" },
        { "userPlatform_delete", "userplatform/delete", "user_id" },
        { "userProfile_multi", "userprofile/multi", "user_ids:t" },
        { "userProfile_delete", "userprofile/delete", "user_id" },
        { "ad_init", "ad/init", "user_id tier:n history:n" },
        { "ad_test", "ad/test", "user_id" },
        { "banana_dummy", "banana/dummy", "user_id event_number:n dummy_count:n" },
        { "cookiehouse_dummy", "cookiehouse/dummy", "user_id event_number:n team_id:n dummy_count:n" },
        { "cookiehouse_reward_force", "cookiehouse/reward/force", "user_id event_number:n" },
        { "cookingbattle_dummy", "cookingbattle/dummy", "user_id event_number:n dummy_count:n" },
        { "friendext_list", "friendext/list", "user_id" },
        { "kitchenevent_dummy", "kitchenevent/dummy", "user_id event_number:n dummy_count:n" },
        { "messageext_statByPlatformID", "messageext/statbyplatformid", "platform_id:t" },
        { "messageext_delete", "messageext/delete", "user_id msg_id:t" },
        { "messageext_truncate", "messageext/truncate", "user_id" },
        { "peritour_reset", "peritour/reset", "user_id event_number:n" },
        { "peritour_delete", "peritour/delete", "user_id event_number:n" },
        { "relayorupack_levelSet", "relayorupack/levelset", "user_id event_number:n level:n" },
        { "relayorupack_delete", "relayorupack/delete", "user_id event_number:n" },
        { "veltis_maintenance", "veltis/maintenance", "" },
        { "veltis_init", "veltis/init", "" },
        { "veltis_stage_dummy", "veltis/stage/dummy", "user_id season:n stage_start:n stage_end:n attr_set:j" },
        { "veltis_event_log", "veltis/event/log", "event_id:n event_number:n action:n sub_key:t count:n etc:t" },
        { "veltis_test_mode", "veltis/test/mode", "mode:n" },
        { "scachieve_delete", "scachieve/delete", "user_id group:n" },
        { "sckitchen", "sckitchen", "user_id" },
        { "sckitchen_del", "sckitchen/del", "user_id food_id:n" },
        { "sckitchen_truncate", "sckitchen/truncate", "user_id" },
        { "scmonitor_report", "scmonitor/report", "user_id version:t message:t report_data:j" },
        { "scmonitor_list", "scmonitor/list", "limit:n" },
        { "scmonitor_del", "scmonitor/del", "ids:t" },
        { "scpayment_payment_stats_specific_term", "scpayment/payment/stats/specific/term", "user_id day_before:l" },
        { "scpayment_payment_stats_test", "scpayment/payment/stats/test", "user_id day_before:n" },
        { "scpayment_payment_update_test", "scpayment/payment/update/test", "user_id id:n pay_time:t" },
        { "scpayment_payment_flush", "scpayment/payment/flush", "user_id" },
        { "screward_invite_reset", "screward/invite/reset", "user_id" },
        { "screward_facebook", "screward/facebook", "user_id" },
        { "screward_invite_update", "screward/invite/update", "user_id count:n" },
        { "scroulette_update", "scroulette/update", "user_id last_reward:t reward_count:n" },
        { "starcafe_orderAll", "starcafe/orderall", "user_id event_number:n types:t" },
        { "starcafe_addHeart", "starcafe/addheart", "event_number:n heart:n" },
        { "starcafe_delete", "starcafe/delete", "user_id event_number:n" },
        { "starcafe_dummy", "starcafe/dummy", "user_id event_number:n dummy_count:n" },
        { "userattrext_strawberry_decr", "userattrext/strawberry/decr", "user_id count:n change_strawberry_last:b" },
        { "userdataext", "userdataext", "user_id" },
        { "userdataext_set", "userdataext/set", "user_id field:t val:t" },
        { "userdataext_set_session", "userdataext/set/session", "user_id time:t" },
        { "waffle_dummy", "waffle/dummy", "user_id event_number:n dummy_count:n" },
        { "batch", "batch", "user_id batch_list:j" },
    };

    /// <summary>The call numbers: "number NAME" pairs.</summary>
    public const string Methods =
        "5 ATTEND 6 ATTEND_CHECKIN 7 BATCH 8 COUPON_USE 9 EPISODE 10 EPISODE_ACCEPT_HELP 11 EPISODE_UNLOCK 12 " +
        "EPISODE_RESET 13 FRIEND_LIST 14 FRIEND_TRUNCATE 15 FRIEND_LIST_SET 16 FRIEND_LIST_UPDATE 17 FRIEND_ATTR_UPDATE " +
        "18 FRIEND_INVITE 19 FRIEND_WAKEUP 20 GAMEFRIEND_LIST 21 GAMEFRIEND_DEL 22 GAMEFRIEND_ATTR_UPDATE 23 " +
        "GAMEFRIEND_REQUEST 24 KVR_PLATFORM 25 KVR_SERVER_PID 26 KVR_PLATFORM_LIST 27 KVR_PLATFORM_CHANGE 28 " +
        "KVR_SET_MEMBER 29 KVR_GDPR 30 KVR_INSTALLREFERRER 31 KVR_SESSIONTIME 32 INIT 33 INIT_RE 34 INIT_SESSION 35 " +
        "INIT_EXISTS_PLATFORM 36 INIT_PROFILE_UPDATE 37 INIT_INSTALL_REFERRER 38 ITEM 39 ITEM_ADD 40 ITEM_USE 41 " +
        "ITEM_ATTR 42 ITEM_TRUNCATE 43 KOCHAVA_USER_SET 44 LOGS_STATS 45 LOGS_AD 46 LOGS_NOTICE 47 LOGS_ACTION 48 " +
        "LOGS_ERROR 49 LOGS_WARNING 50 LOGS_GAME_START 51 LOGS_GAME_FINISH 52 LOGS_SHOW_SPECIALOFFER 53 " +
        "LOGS_ADVERTISING_LOG 54 LOGS_SHOP_FROM 55 LOGS_OLAP 56 LUCKYBOX 57 MESSAGE_STAT 58 MESSAGE_STATBYPLATFORMID 59 " +
        "MESSAGE_LIST 60 MESSAGE_SEND 61 MESSAGE_ACCEPT 62 MESSAGE_DELETE 63 MESSAGE_TRUNCATE 64 MONITOR_REPORT 65 " +
        "MONITOR_LIST 66 MONITOR_DEL 67 OFFLINE 68 OFFLINE_SET 69 OFFLINE_DEL 70 OFFLINE_VALIDATE_LOG 71 " +
        "OFFLINE_SETDATA 72 OFFLINE_HB_LOG 73 PAYMENT_CASH_TICKET 74 PAYMENT_CASH_ACCEPT 75 PAYMENT_CASH_STATUS 76 " +
        "PAYMENT_CASH_ITEM 77 PAYMENT_ITEM 78 PAYMENT_PACKAGE_STATUS 79 PAYMENT_PACKAGE 80 PAYMENT_ROULETTE 82 " +
        "PAYMENT_PAYMENT_STAT 83 PAYMENT_PAYMENT_RESET 84 PUSH_SEND 85 PUSH_SENDMULTI 86 REGISTER 87 " +
        "REGISTER_UPDATEPLATFORMID 88 REGISTER_UPDATEPLAYERID 89 REGISTER_UN 90 REGISTER_MSG_BLOCK 91 " +
        "REGISTER_PUSHTOKEN 92 REGISTER_PUSHTOKEN_DISABLE 93 REGISTER_ISSUEOTP 94 REGISTER_UPDATEPLATFORMIDBYOTP 95 " +
        "REGISTER_EXISTS_OTP 96 REWARD_TUTORIAL 97 REWARD_TUTORIAL_STATUS 98 REWARD_SLEEPUSER 99 REWARD_FACEBOOKLOGIN " +
        "100 REWARD_STAGECLEARALLREWARD 101 REWARD_WAKEUP 102 REWARD_INVITE 103 REWARD_INVITE_CAMPAIGN_STATUS 104 " +
        "REWARD_INVITE_CAMPAIGN 105 REWARD_INVITE_CAMPAIGN_RESET 106 REWARD_TREASURE_STATUS 107 REWARD_TREASURE 108 " +
        "REWARD_ACHIEVEMENT 109 REWARD_DELETE 110 REWARD_ADVERTISEMENT 111 ROULETTE 112 ROULETTE_INTERVAL 113 " +
        "STAGE_INFO 114 STAGE_RESET 115 STAGE_INFO_SET 116 STAGE_EPISODE_SET 117 STAGE 118 STAGE_ALL 119 STAGE_ATTR_SET " +
        "120 STAGE_REWARD_CLEAR 121 STAGE_FAIL 122 STAGE_FRIEND_STAGE 123 STAGE_FRIEND_SCORE 124 STAGEEXT_INFO 125 " +
        "STAGEEXT_RESET 126 STAGEEXT_INFO_SET 127 STAGEEXT_EPISODE_SET 128 STAGEEXT 129 STAGEEXT_ALL 130 " +
        "STAGEEXT_DISTINCT 131 STAGEEXT_ATTR_SET 132 STAGEEXT_ATTR_SET_MULTI 133 STAGEEXT_REWARD_CLEAR 134 " +
        "STAGEEXT_FAIL 135 STAGEEXT_FRIEND_STAGE 136 STAGEEXT_FRIEND_SCORE 137 STAGEEXT_WARM_UP 138 SYSTEM_SEND_SLACK " +
        "139 TODO 140 USERAGREE 141 USERAGREE_UPDATE 142 USERAGREE_DELETE 143 USERATTR 144 USERATTR_SYNC 145 " +
        "USERATTR_HEART_SYNC 146 USERATTR_HEART_DECR 147 USERATTR_LEVEL_SET 148 USERATTR_LEVEL_INC 149 " +
        "USERATTR_RECORD_SET 150 USERATTR_RECORD_INC 151 USERDATA 152 USERDATA_SET_INVITE_COUNT 153 " +
        "USERDATA_SET_SESSION 154 USERFLAG 155 USERFLAG_GET 156 USERFLAG_UPDATE 157 USERFLAG_DEL 158 USERFLAG_TRUNCATE " +
        "159 USERPLATFORM 160 USERPLATFORM_CHECK 161 USERPLATFORM_ADD 162 USERPLATFORM_GUEST 163 " +
        "USERPLATFORM_UPDATE_USER 164 USERPLATFORM_DELETE 165 USERPROFILE 166 USERPROFILE_MULTI 167 USERPROFILE_UPDATE " +
        "168 USERPROFILE_UPDATE_AGE 169 USERPROFILE_DELETE 170 AD_USER 171 AD_REWARD 172 AD_INIT 173 AD_TEST 174 " +
        "BANANA_USER 175 BANANA_SET_USER 176 BANANA_GROUP 177 BANANA_INDIVIDUAL_REWARD 178 BANANA_JOIN 179 BANANA_DUMMY " +
        "180 BEANSTALK 181 BEANSTALK_UPDATE 182 BEANSTALK_REWARD 183 COOKIEHOUSE_USER 184 COOKIEHOUSE_JOIN 185 " +
        "COOKIEHOUSE_GROUP 186 COOKIEHOUSE_SET_USER 187 COOKIEHOUSE_INDIVIDUAL_REWARD 188 COOKIEHOUSE_TEAM_REWARD 189 " +
        "COOKIEHOUSE_PAY_FEE 190 COOKIEHOUSE_DUMMY 191 COOKIEHOUSE_REWARD_FORCE 192 COOKINGBATTLE_USER 193 " +
        "COOKINGBATTLE_JOIN 194 COOKINGBATTLE_GROUP 195 COOKINGBATTLE_SET_USER 196 COOKINGBATTLE_INDIVIDUAL_REWARD 197 " +
        "COOKINGBATTLE_DUMMY 198 FRIENDEXT_LIST 199 FRIENDEXT_WAKEUP 200 KITCHENEVENT_USER 201 KITCHENEVENT_SET_USER " +
        "202 KITCHENEVENT_GROUP 203 KITCHENEVENT_INDIVIDUAL_REWARD 204 KITCHENEVENT_JOIN 205 KITCHENEVENT_DUMMY 206 " +
        "MESSAGEEXT_STAT 207 MESSAGEEXT_STATBYPLATFORMID 208 MESSAGEEXT_LIST 209 MESSAGEEXT_SEND 210 MESSAGEEXT_ACCEPT " +
        "211 MESSAGEEXT_DELETE 212 MESSAGEEXT_DELETE_MULTI 213 MESSAGEEXT_TRUNCATE 214 PERITOUR 215 PERITOUR_REWARD 216 " +
        "PERITOUR_RESET 217 PERITOUR_DELETE 218 RELAYORUPACK 219 RELAYORUPACK_REWARD 220 RELAYORUPACK_LEVELSET 221 " +
        "RELAYORUPACK_DELETE 222 VELTIS_MAINTENANCE 223 VELTIS_INIT 224 VELTIS_STAGE_DUMMY 225 VELTIS_EVENT_LOG 226 " +
        "VELTIS_TEST_MODE 227 SCACHIEVE 228 SCACHIEVE_UPDATE 229 SCACHIEVE_REWARD 230 SCACHIEVE_DELETE 231 SCATTEND 232 " +
        "SCATTEND_CHECKIN 233 SCKITCHEN 234 SCKITCHEN_START_COOK 235 SCKITCHEN_FINISH_COOK 236 " +
        "SCKITCHEN_COLLECTION_REWARD 237 SCKITCHEN_DEL 238 SCKITCHEN_TRUNCATE 239 SCMONITOR_REPORT 240 SCMONITOR_LIST " +
        "241 SCMONITOR_DEL 242 SCPAYMENT_PACKAGE 243 SCPAYMENT_PAYMENT_STATS_SPECIFIC_TERM 244 " +
        "SCPAYMENT_PAYMENT_STATS_TEST 245 SCPAYMENT_PAYMENT_UPDATE_TEST 246 SCPAYMENT_PAYMENT_FLUSH 247 SCREWARD_INVITE " +
        "248 SCREWARD_INVITE_CAMPAIGN_STATUS 249 SCREWARD_INVITE_CAMPAIGN 250 SCREWARD_INVITE_RESET 251 " +
        "SCREWARD_STAGE_STAR 252 SCREWARD_BONUS_STAGE 253 SCREWARD_TIME_EVENT 254 SCREWARD_TIME_EVENT_UNLIMITED 255 " +
        "SCREWARD_FACEBOOK 256 SCREWARD_DAILY_MISSION 257 SCREWARD_INVITE_UPDATE 258 SCROULETTE 259 SCROULETTE_REWARD " +
        "260 SCROULETTE_UPDATE 261 STARCAFE_USER 262 STARCAFE_JOIN 263 STARCAFE_GROUP 264 STARCAFE_TOKEN 265 " +
        "STARCAFE_ORDER 266 STARCAFE_ORDERALL 267 STARCAFE_DAILYREWARD 268 STARCAFE_FINALREWARD 269 " +
        "STARCAFE_GETTOTALHEART 270 STARCAFE_ADDHEART 271 STARCAFE_DELETE 272 STARCAFE_DUMMY 273 USERATTREXT 274 " +
        "USERATTREXT_STRAWBERRY_SYNC 275 USERATTREXT_STRAWBERRY_DECR 276 USERDATAEXT 277 USERDATAEXT_MSG_BLOCK 278 " +
        "USERDATAEXT_SET_MY_WORD 279 USERDATAEXT_SET 280 USERDATAEXT_SET_SESSION 281 WAFFLE_USER 282 WAFFLE_JOIN 283 " +
        "WAFFLE_GROUP 284 WAFFLE_SET_USER 285 WAFFLE_SERVE 286 WAFFLE_COOK 287 WAFFLE_INDIVIDUAL_REWARD 288 " +
        "WAFFLE_DUMMY 289 MAX";

    /// <summary>The parameter numbers: "number NAME" pairs.</summary>
    public const string Parameters =
        "0 USER_ID 5 ATTEND_TYPE 6 TO_MESSAGE 7 BATCH_LIST 8 COUPON_CODE 9 EPISODE 10 FRIEND_ID 11 TYPE 12 FRIEND_LIST " +
        "13 FRIEND_ADDED 14 FRIEND_REMOVED 15 RESULT_TYPE 16 FRIEND_SET 17 FRIEND_PLATFORM_ID 18 GAMEFRIEND_SET 19 " +
        "PLATFORM 20 PLATFORM_ID 21 COUNTRY 22 SERVER_PID 23 PLATFORM_IDS 24 DEL_PLATFORM 25 MEMBER_NO 26 MATCH_ON 27 " +
        "MARKET 28 REF_DATE 29 DATA 30 V_S 31 V_A 32 ACCESS_TOKEN 33 OS 34 DEVICE_ID 35 DEVICE_NAME 36 CA 37 LANG 38 " +
        "OSVER 39 PUSH_AGREE 40 PLAYER_ID 41 PROP_NAME 42 PROP_VAL 43 REFERRER 44 ITEM_ID 45 COUNT 46 STAGE 47 SEASON " +
        "48 ITEMS_COUNT_SET 49 ITEM_ATTR 50 KOCHAVA_DEVICE_ID 51 MSG 52 VARS 53 EVT 54 TIER 55 PLACE 56 GAME_ID 57 " +
        "GAME_GROUP_ID 58 VALUE1 59 VALUE2 60 VALUE3 61 REASON 62 PLAYTIME 63 SPECIAL_OFFER_ID 64 SHOW_ID 65 AD_AGENCY " +
        "66 IS_TIER_CHANGE 67 AD_TYPE 68 USER_ACTION 69 FROM 70 TYPE1 71 TYPE2 72 PAY_COMPLETE 73 C1 74 C2 75 C3 76 C4 " +
        "77 V1 78 V2 79 V3 80 V4 81 V5 82 E_TYPE 83 E_ID 84 RESET_STAT 85 MSG_TM 86 RECEIVER_ID 87 M_TYPE 88 DATA_SET " +
        "89 MSG_ID 90 VERSION 91 MESSAGE 92 REPORT_DATA 93 LIMIT 94 IDS 95 TIMESTAMP 96 STATUS 97 LOGS 98 C_DATA 99 " +
        "HEART_TM 100 RETURN_ATTR 101 LOG_IDX 102 PAYMENT_ID 103 GIFT_TARGET_ID 104 PAYMENT_TICKET 105 CAMPAIGN 106 " +
        "PAYMENT_ENC 107 PURCHASE_DATA 108 CASH_ITEM_ID 109 PACKAGE_ID 110 SHOP_TYPE 111 ROULETTE_ID 112 PUSH_ID 113 " +
        "TEXTS 114 APP_PARAM 115 RECEIVER_IDS 116 OLD_PLATFORM_ID 117 MSG_BLOCKED 118 TOKEN 119 DISABLED 120 OTP 121 " +
        "TUTORIAL_ID 122 REWARD_USER_ID 123 STAGE_ID 124 INVITE_REWARD_ID 125 INV_CV 126 TREASURE_SET_ID 127 " +
        "ACHIEVEMENT_ID 128 KEY_STR 129 ADVERTISEMENT_ID 130 CHECK_LEFT 131 EVENT_ID 132 CONDITION 133 RESET 134 FORCE " +
        "135 STAGE_MIN 136 STAGE_MAX 137 ATTR_SET 138 DIFFICULTY 139 NOT_OFFER_HEART_REWARD 140 SEASONS 141 STAGES 142 " +
        "START_STAGE 143 END_STAGE 144 ARN 145 TITLE 146 COIN 147 HEART 148 HEART_NEW 149 CHANGE_HEART_LAST 150 LEVEL " +
        "151 EXP 152 WIN 153 LOSE 154 TIE 155 INVITE_COUNT 156 KEY 157 VALUE 158 KEY_LIST 159 OLD_USER_ID 160 " +
        "NEW_USER_ID 161 USER_IDS 162 NAME 163 IMG_URL 164 IMG_URL_EX 165 IMG_VISIBLE 166 GENDER 167 ETC 168 FLAG 169 " +
        "AGE 170 BIRTHDAY 171 AD_ID 172 ITEM_IDS 173 HISTORY 174 EVENT_NUMBER 175 EVENT_INFO 176 REWARD_ID 177 RANK 178 " +
        "TEAM_ID 179 FEE_INFO 180 DUMMY_COUNT 181 WATER 182 MISSION 183 CASH 184 MSG_IDS 185 STAGE_START 186 STAGE_END " +
        "187 ACTION 188 SUB_KEY 189 MODE 190 ACHIEVE_INFO 191 GROUP 192 FOOD_ID 193 COLLECTION_ID 194 DAY_BEFORE 195 ID " +
        "196 PAY_TIME 197 REWARD 198 REWARD_ITEM 199 REWARD_COLUMN 200 PERMANENT_EVENT_ID 201 ADD_TIME 202 " +
        "DAILY_MISSION_ID 203 LAST_REWARD 204 REWARD_COUNT 205 EVENT_DATA 206 AD 207 TYPES 208 STRAWBERRY_NEW 209 " +
        "STRAWBERRY_LAST_CHANGED 210 CHANGE_STRAWBERRY_LAST 211 STRAWBERRY 212 MY_WORD 213 FIELD 214 VAL 215 TIME 216 " +
        "WAFFLE_TYPES 217 SCORE 218 WAFFLE_TYPE 219 MAX";
}
