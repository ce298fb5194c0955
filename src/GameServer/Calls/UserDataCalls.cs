using System.Globalization;
using System.Text;
using TwinTiles.GameServer.Protocol;

namespace TwinTiles.GameServer.Calls;

/// <summary>The player's own settings kept with the account.</summary>
public static class UserDataCalls
{
    /// <summary>The longest comment kept, in characters (the profile card's field takes as many).</summary>
    public const int MaxMyWordLength = 40;

    public static void Register(Dictionary<string, CallDef> t)
    {
        // Blocks or allows the stamina messages of one world: the tree world's with "strawberry", else the ocean world's.
        t["userdataext/msg/block"] = new CallDef(ctx =>
        {
            bool blocked = ctx.Params.Flag("msg_blocked");
            bool strawberry = ctx.Params.Flag("strawberry", false);
            ctx.Store.SetMsgBlocked(ctx.UserId, strawberry, blocked);
            ctx.Reply.Set("veltis_user_data", Records.VeltisUserData(ctx.Store.GetUser(ctx.UserId)!));
        });
        // The player's comment on the profile card: control characters removed, then cut to the limit.
        t["userdataext/set/my/word"] = new CallDef(ctx =>
        {
            ctx.Store.SetMyWord(ctx.UserId, CleanWord(ctx.Params.Text("my_word", RequestParams.MaxTextLength)));
            ctx.Reply.Set("veltis_user_data", Records.VeltisUserData(ctx.Store.GetUser(ctx.UserId)!));
        });
    }

    /// <summary>Drops control, format and unassigned characters (kept pairs stay whole), then keeps the first characters.</summary>
    public static string CleanWord(string text)
    {
        var sb = new StringBuilder(Math.Min(text.Length, MaxMyWordLength * 2));
        int kept = 0;
        var e = StringInfo.GetTextElementEnumerator(text.Normalize(NormalizationForm.FormC));
        while (e.MoveNext() && kept < MaxMyWordLength)
        {
            var element = e.GetTextElement();
            if (element.EnumerateRunes().Any(r => Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format
                    or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator))
                continue;
            sb.Append(element);
            kept++;
        }
        return sb.ToString().Trim();
    }
}
