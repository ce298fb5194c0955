using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using TwinTiles.Data.Statics;
using TwinTiles.Server;
using TwinTiles.Framework.Core;

namespace TwinTiles.Framework.Util;

/// <summary>Versions, Korean particles, device keys, paths and small table helpers.</summary>
public static partial class QELCommon
{
    /// <summary>Hours east of UTC of the game's local server time.</summary>
    public const int timeZone = 9;

    public const string _itemIDRegexText = "(?<type>[0-9]+):(?<sub>[0-9]+):(?<count>[0-9]+)";

    [GeneratedRegex(_itemIDRegexText)]
    private static partial Regex ItemIdPattern();

    public static Regex _itemIDRegex => ItemIdPattern();

    public static readonly DateTime Time1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public const string osKey = "aos";
    public const string AssetBundleOSKey = "aos";
    public const string OS = "a";
    public const string serverOsKey = "a";
    public const bool isEnoughMaxCache = true;

    // ---- versions and dates ----

    /// <summary>1 when current is newer than target, -1 when older, 0 when equal (missing parts count 0).</summary>
    public static int CheckVersion(string? inCurrentVersion, string? inTargetVersion) =>
        ChangeVersionToDouble(inCurrentVersion).CompareTo(ChangeVersionToDouble(inTargetVersion)) switch { > 0 => 1, < 0 => -1, _ => 0 };

    public static float ChangeVersionToFloat(string? inVersion) => (float)ChangeVersionToDouble(inVersion);

    /// <summary>major × 1000000 + minor × 1000 + patch; parts that are missing or not numbers count 0.</summary>
    public static double ChangeVersionToDouble(string? inVersion)
    {
        var parts = (inVersion ?? string.Empty).Split('.');
        double Part(int i) => i < parts.Length ? QelGsExtension.ToInt(parts[i]) : 0;
        return Part(0) * 1000000d + Part(1) * 1000d + Part(2);
    }

    public static bool CheckEnableVersion(string? current, string? inStartVersion, string? inEndVersion) =>
        CheckVersion(current, inStartVersion) >= 0 && CheckVersion(current, inEndVersion) <= 0;

    public static bool CheckEnableVersionWithCheckSign(string? current, string? target, string? inCheckSign)
    {
        int c = CheckVersion(current, target);
        return inCheckSign switch
        {
            "*" => true,
            ">>" => c > 0,
            ">" => c >= 0,
            "=" => c == 0,
            "<" => c <= 0,
            "<<" => c < 0,
            _ => false,
        };
    }

    public static bool CheckEnableDate(DateTime inCurrentTime, DateTime inStartTime, DateTime inEndTime) =>
        inStartTime <= inCurrentTime && inCurrentTime <= inEndTime;

    public static DateTime ConvertToLocalTime(DateTime inUTCTime) => inUTCTime.AddHours(timeZone);
    public static DateTime ConvertToUTCTime(DateTime inLocalTime) => inLocalTime.AddHours(-timeZone);

    // ---- Korean text ----

    /// <summary>The particle t in the form that fits after the word s; the word followed by it when <paramref name="returnString"/>.</summary>
    public static string Josa(string? s, string t, bool returnString)
    {
        if (QelGsExtension.IsNullOrEmpty(s)) return string.Empty;
        char c = s![^1];
        var particle = c is >= '\uAC00' and <= '\uD7A3' ? GetJosa(t, (c - 0xAC00) % 28 != 0) : t;
        return returnString ? s + particle : particle;
    }

    private static readonly (string consonant, string vowel)[] JosaPairs =
    {
        ("을", "를"), ("이", "가"), ("은", "는"), ("과", "와"),
    };

    /// <summary>The form of the particle's pair for a word with (<paramref name="jong"/>) or without a final consonant; other particles unchanged.</summary>
    public static string GetJosa(string josa, bool jong)
    {
        foreach (var (consonant, vowel) in JosaPairs)
            if (josa == consonant || josa == vowel) return jong ? consonant : vowel;
        return josa;
    }

    public static bool IsKorean(char inChar) => inChar is >= '\uAC00' and <= '\uD7A3' or >= '\u3131' and <= '\u318E';

    public static bool IsValidCharacter(int inCharNum) =>
        inCharNum is >= 0 and <= 127 or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xAC00 and <= 0xD7AF;

    // ---- device, store and paths ----

    public static string DeviceID => SystemInfo.deviceUniqueIdentifier;

    /// <summary>The app's store page; null (after the table's missing-key log) when the systems sheet lacks it.</summary>
    public static string? marketUrl => Statics.Instance.systems[ESystem.MARKET_URL_AOS]?.value;

    /// <summary>How far top bars move down: the safe area's bottom inset in world units, else the device's listed value.</summary>
    public static float GetNotchSpaceY(Camera inCamera)
    {
        var safe = Screen.safeArea;
        var a = inCamera.ScreenToWorldPoint(new Vector3(safe.x, safe.y, 0));
        var b = inCamera.ScreenToWorldPoint(Vector3.Zero);
        float d = a.Y - b.Y;
        return d > 0 ? d : GetNotchSpaceYByDeviceModel();
    }

    /// <summary>The value listed for this device model in "safe_area_device_model" (entries model:value joined by "|"); 0 when not listed.</summary>
    public static float GetNotchSpaceYByDeviceModel()
    {
        var list = (Statics.Instance.systems.Get(ESystem.SAFE_AREA_DEVICE_MODEL, string.Empty) ?? string.Empty).Replace("\n", string.Empty);
        var model = SystemInfo.deviceModel;
        foreach (var entry in list.Split('|'))
        {
            var pair = entry.Split(':');
            if (pair.Length == 2 && pair[0] == model) return QelGsExtension.ToFloat(pair[1]);
        }
        return 0f;
    }

    public static float GetBottomSafeAreaDiffY(Camera inCamera)
    {
        var safeTop = inCamera.ScreenToWorldPoint(new Vector3(0, Screen.safeArea.yMax, 0)).Y;
        var screenTop = inCamera.ScreenToWorldPoint(new Vector3(0, Screen.height, 0)).Y;
        return safeTop - screenTop;
    }

    public const string CDN_PATH = "";
    public static string cdnAssetbundlePath => string.Format("{0}/assetbundles/{1}", CDN_PATH, AssetBundleOSKey);
    public static string LocalDataAssetbundlePath => string.Format("AssetBundles/{0}", AssetBundleOSKey);

    /// <summary>The read-only asset folder as an address.</summary>
    public static string streamingAssetPath
    {
        get
        {
            var path = Application.contentPath;
            return path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
        }
    }

    public static string streamingAssetBundlePath => string.Format("{0}/AssetBundles/{1}", streamingAssetPath, AssetBundleOSKey);

    // ---- small helpers ----

    /// <summary>A table from alternating keys and values; null (logged) for an odd count.</summary>
    public static Hashtable? Hash(params object[] args)
    {
        if (args.Length % 2 != 0)
        {
            QelDebug.LogError("Hash requires an even number of arguments!");
            return null;
        }
        var table = new Hashtable(args.Length / 2);
        for (int i = 0; i < args.Length; i += 2) table[args[i]] = args[i + 1];
        return table;
    }

    public static void Swap<T>(ref T lhs, ref T rhs) => (lhs, rhs) = (rhs, lhs);

    /// <summary>The first length - 1 characters and ".." when the text is longer than startPos + length; else the text.</summary>
    public static string Truncate(string? str, int startPos, int length)
    {
        if (str == null) return string.Empty;
        return startPos + length < str.Length ? str[..Math.Max(0, length - 1)] + ".." : str;
    }

    public static string ListToString(List<string>? inUsers) => inUsers == null ? string.Empty : string.Join(",", inUsers);

    /// <summary>The three numbers of the first "type:sub:count" in the text; all 0 and false when there is none.</summary>
    public static bool ExtractItemID(string? itemID, out int type, out int item, out long count)
    {
        type = 0;
        item = 0;
        count = 0;
        var m = itemID == null ? Match.Empty : ItemIdPattern().Match(itemID);
        if (!m.Success
            || !int.TryParse(m.Groups["type"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var t)
            || !int.TryParse(m.Groups["sub"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var s)
            || !long.TryParse(m.Groups["count"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var c))
            return false;
        (type, item, count) = (t, s, c);
        return true;
    }
}
