/*
 * Holds the shared vocabulary for talking to the device plugin: the actions, the permission and
 * network values, and the JSON key names. The request classes turn an action into text with
 * ToString and take their keys from Params, so identifiers in the enum and string values in Params
 * are both part of the message format. Nothing here checks or converts a value.
 */
namespace TwinTiles.Framework.Native;

/// <summary>Actions of the common device plugin; the member name is what travels.</summary>
public enum QelNativeAction
{
    /// <summary>
    /// The zero member, so an action variable that was never assigned reads as UNKNOWN, and a
    /// request built from it would carry the text "UNKNOWN".
    /// </summary>
    UNKNOWN = 0,
    INITIALIZE = 1,
    CHANGED_NETWORK_STATUS = 2,
    LOCAL_NOTIFICATION_ADD = 3,
    LOCAL_NOTIFICATION_CANCEL = 4,
    LOCAL_NOTIFICATION_ALL_CANCEL = 5,
    APNS_NOTIFICATION_REGIST = 6,
    SHOW_ALERT = 7,
    GET_PUSH_ID = 8,
    SET_TEXT_TO_SYSTEM_CLIPBOARD = 9,
    REQUEST_PERMISSION = 10,
    ENABLE_SECURE_DISPLAY = 11,
    CLEAR_INSTALL_REFERRER = 12,
    GET_LANGUAGE = 13,
    GET_INTENT_DATA = 14,
    GET_SCHEME = 15,
    CLEAR_SCHEME = 16,
    GET_STORAGE_SPACE = 17,
    /// <summary>
    /// Each number is written out, so inserting or reordering members does not shift the others.
    /// The requests send the name, so renaming a member changes the message while renumbering it
    /// does not.
    /// </summary>
    CLEAR_INTENT_DATA = 18,
}

/// <summary>
/// Zero is ALREADY_GRANTED here, not NONE, so a field or array element left at its default reads as
/// granted. Code that means "no answer yet" has to assign NONE (-1) itself.
/// </summary>
public enum EPermissionGrantType
{
    NONE = -1,
    ALREADY_GRANTED = 0,
    NEED_EXPLANATION = 1,
    NOT_NEED_EXPLANATION = 2,
}

/// <summary>
/// Despite the E prefix these are string constants, not an enum: compare them as text, with exact
/// case, and expect no compiler check that a value is one of the three.
/// </summary>
public static class ENetworkType
{
    public const string NOT_CONNECTED = "NOT_CONNECTED";
    public const string WIFI = "WIFI";
    public const string MOBILE = "MOBILE";
}

/// <summary>The vocabulary of the device plugin's messages.</summary>
public static class QelNativeStringKeys
{
    public const string version = "1.0.10";

    /// <summary>
    /// JSON key lookup is case-sensitive and the keys mix two styles, such as alarmId and
    /// device_name, so use these constants rather than typing a key by hand. Being const, they are
    /// also copied into any other assembly that uses them, which must be rebuilt after a change.
    /// </summary>
    public static class Params
    {
        public const string action = "action";
        public const string result = "result";
        public const string error = "error";
        public const string code = "code";
        public const string status = "status";
        /// <summary>
        /// Shares the key "message" with the constant of that name below, so one JSON object can
        /// hold only one of the two; writing both keeps the later value.
        /// </summary>
        public const string statusMessage = "message";
        public const string type = "type";
        public const string alarmId = "alarmId";
        public const string time = "time";
        public const string message = "message";
        public const string title = "title";
        public const string iconId = "iconId";
        public const string counter = "counter";
        public const string text = "text";
        public const string okay = "okay";
        public const string cancel = "cancel";
        public const string bgImageName = "bgImageName";
        public const string titleColor = "titleColor";
        public const string msgColor = "msgColor";
        public const string titleSize = "titleSize";
        public const string msgSize = "msgSize";
        public const string device_name = "device_name";
        public const string carrier = "carrier";
        public const string country = "country";
        public const string os_version = "os_version";
        public const string app_params = "app_params";
        public const string timezone = "timezone";
        public const string timeoffset = "timeoffset";
        public const string free_space_mb = "free_space_mb";
        public const string version_name = "version_name";
        public const string local_country = "local_country";
        public const string network_country = "network_country";
        public const string sim_state = "sim_state";
        public const string registration_id = "registration_id";
        public const string networkType = "networkType";
        public const string largePictureUrl = "largePictureUrl";
        public const string largeImageUrl = "largeImageUrl";
        public const string permission = "permission";
        /// <summary>
        /// The key has a single r before the last "er", unlike the action CLEAR_INSTALL_REFERRER.
        /// The match is by exact text, so respelling it on one side only would make the lookup
        /// miss.
        /// </summary>
        public const string install_referer = "install_referer";
        public const string uuid = "uuid";
        public const string is_enable = "is_enable";
        /// <summary>
        /// The image key of the secure display request; a local notification's background image
        /// goes under bgImageName instead, so the two are not interchangeable.
        /// </summary>
        public const string image_file_name = "image_file_name";
        public const string main_activity_name = "main_activity_name";
        public const string add_friend = "add_friend";
        public const string language = "language";
        public const string profile_scope = "profile_scope";
        public const string value = "value";
        public const string key = "key";
        public const string init_with_identifier = "init_with_identifier";
        public const string access_group = "access_group";
    }
}
