namespace TwinTiles.Data.Statics;

// Stand-in for the error-table row until the static tables land; the holder's own row class replaces this file.
public static partial class ServerStatics
{
    /// <summary>Row of "error_msgs": a server error code, its text key and how the transport handles it.</summary>
    public sealed class ErrorMsgs
    {
        public enum Type
        {
            NONE = 0,
            PASS = 1,
            SHOWPOPUP_RETRY = 2,
            SHOWPOPUP_CONFIRM = 3,
            GOTO_TITLE = 4,
            EXIT_GAME = 5,
            MIN_CLIENT_UPDATE = 6,
            BLACK_LIST_USER = 7,
            USER_INVALID_DEVICE = 8,
        }

        public int code;
        /// <summary>Text key of the message shown.</summary>
        public string? msg;
        public int type;
    }
}
