/*
 * Tests the general helpers: Korean particles, version and date checks, screen notch space, text
 * clean-up, item ids and loosely typed tables. Nearly all are static functions checked by input
 * and result; the notch test also needs a parsed settings row and a device model on the current
 * platform. The cases concentrate on edges such as null, empty, malformed or missing input.
 */
using System.Collections;
using TwinTiles.Data.Statics;
using TwinTiles.Framework.Util;
using TwinTiles.Tests.Data;

namespace TwinTiles.Tests.Framework;

public class CommonHelperTests : DataTestBase
{
    /// <summary>
    /// The word's last syllable decides: 책 ends in a consonant and keeps 을, 사과 ends in a vowel and
    /// takes 를. With returnString false the particle comes back without the word. An empty word, or
    /// the literal text "null", gives an empty result.
    /// </summary>
    [Theory]
    [InlineData("책", "을", true, "책을")]
    [InlineData("사과", "을", true, "사과를")]
    [InlineData("사과", "을", false, "를")]
    [InlineData("abc", "을", true, "abc을")]    // not Hangul: the particle as given
    [InlineData("3", "는", false, "는")]
    [InlineData("null", "을", true, "")]
    [InlineData("", "을", true, "")]
    public void Particle_after_a_word(string word, string particle, bool returnString, string expected)
    {
        Assert.Equal(expected, QELCommon.Josa(word, particle, returnString));
    }

    /// <summary>
    /// Either form of a pair may be passed in; jong, true after a final consonant, picks the form
    /// returned. 도 has no partner and comes back as it is.
    /// </summary>
    [Theory]
    [InlineData("와", true, "과")]
    [InlineData("과", false, "와")]
    [InlineData("이", false, "가")]
    [InlineData("도", true, "도")]
    public void Particle_pairs(string josa, bool jong, string expected) => Assert.Equal(expected, QELCommon.GetJosa(josa, jong));

    [Fact]
    public void Placeholders_take_the_form_chosen_at_their_last_occurrence()
    {
        Assert.Equal(404, ProjectExtension.NOBASE_CHAR.Length);
        Assert.Equal("사과KR_GA", ProjectExtension.ConvertPost("사과[i_ga]"));
        Assert.Equal("3KR_I", ProjectExtension.ConvertPost("3[i_ga]"));
        Assert.Equal(">KR_GA", ProjectExtension.ConvertPost(">[i_ga]"));
        // The form is worked out once, at the last placeholder, and then used for all equal ones:
        // 사과 ends in a vowel, so 책 gets KR_REUL too.
        Assert.Equal("책KR_REUL 사과KR_REUL", ProjectExtension.ConvertPost("책[eul_reul] 사과[eul_reul]"));
        // No character comes before the placeholder, and the vowel form is the result.
        Assert.Equal("KR_WA", ProjectExtension.ConvertPost("[wa_gwa]"));
        Assert.Equal("", ProjectExtension.ConvertPost(null));
    }

    [Theory]
    [InlineData("1.10.0", "1.9.9", 1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData("1.2", "1.2.0", 0)]     // a missing part counts 0
    [InlineData("0.9.9", "1.0.0", -1)]
    public void Version_comparison(string current, string target, int expected) => Assert.Equal(expected, QELCommon.CheckVersion(current, target));

    /// <summary>
    /// The current version stands on the left of the sign. A single sign also accepts equality, a
    /// doubled one is strict, and an unknown sign gives false.
    /// </summary>
    [Theory]
    [InlineData(">", "1.0.0", true)]
    [InlineData(">>", "1.0.0", false)]
    [InlineData("<", "1.0.0", true)]
    [InlineData("<<", "1.0.1", true)]
    [InlineData("=", "1.0.1", false)]
    [InlineData("*", "9.0.0", true)]
    [InlineData("?", "1.0.0", false)]
    public void Version_check_by_sign(string sign, string target, bool expected) =>
        Assert.Equal(expected, QELCommon.CheckEnableVersionWithCheckSign("1.0.0", target, sign));

    [Fact]
    public void Versions_and_dates_in_ranges()
    {
        // Major * 1000000 + minor * 1000 + patch: 1000000 + 2000 + 3, still small enough for a
        // float to hold exactly.
        Assert.Equal(1002003f, QELCommon.ChangeVersionToFloat("1.2.3"));
        Assert.True(QELCommon.CheckEnableVersion("1.0.0", "1.0.0", "2.0.0"));
        Assert.False(QELCommon.CheckEnableVersion("2.0.1", "1.0.0", "2.0.0"));
        var t = new DateTime(2024, 1, 1);
        // Start, end and tested time are equal, so both bounds must be inclusive.
        Assert.True(QELCommon.CheckEnableDate(t, t, t));
        // Local time is a fixed nine hours ahead of UTC, whatever the time zone of the machine.
        Assert.Equal(t.AddHours(9), QELCommon.ConvertToLocalTime(t));
        Assert.Equal(t, QELCommon.ConvertToUTCTime(t.AddHours(9)));
    }

    [Fact]
    public void Notch_space_falls_back_to_the_listed_device_value()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Neither a device model nor a settings row has been set up yet, so the space is zero.
        Assert.Equal(0f, QELCommon.GetNotchSpaceY(cam));
        EngineContext.Current.Platform.DeviceModel = "Pixel 9";
        // Entries are separated by | and split into model and value. The line break after 0.35
        // must not spoil the number, and the entry with three parts must not break the lookup.
        S.Parse(Sheet("systems", 1, new { key = "safe_area_device_model", value = "Other:1|Pixel 9:0.35\n|Bad:1:2" }));
        Assert.Equal(0.35f, QELCommon.GetNotchSpaceY(cam));
        Assert.Equal(0f, QELCommon.GetBottomSafeAreaDiffY(cam));
    }

    [Fact]
    public void Text_helpers()
    {
        Assert.Equal("", ProjectExtension.RemoveEmoji(null));
        // The line break, the emoji and the zero-width joiner are dropped, while the heart, a
        // single UTF-16 unit, stays.
        Assert.Equal("ab♥c", ProjectExtension.RemoveEmoji("a\nb♥\U0001F600c\u200D"));
        // A limit of 4 keeps three characters and adds two dots. Text shorter than the limit is
        // returned whole, without dots.
        Assert.Equal("abc..", QELCommon.Truncate("abcdefghij", 0, 4));
        Assert.Equal("abcd..", QELCommon.Truncate("abcdefghij", 0, 5));
        Assert.Equal("abc", QELCommon.Truncate("abc", 0, 5));
        Assert.Equal("13.0.1", ProjectExtension.ParseOSVersion("Android OS 13.0.1"));
        Assert.Equal("12.1.0", ProjectExtension.ParseOSVersion("Linux 12.1.0 (x64)"));
        Assert.Equal("", ProjectExtension.ParseOSVersion("none"));
        Assert.Equal("<color=#ff0000>hi</color>", ProjectExtension.Color("hi", "ff0000"));
        Assert.Equal("a,b", QELCommon.ListToString(new List<string> { "a", "b" }));
    }

    [Fact]
    public void Item_id_pattern_and_tables()
    {
        // The pattern is found inside longer text, and its three numbers come out as type, sub and
        // count.
        Assert.True(QELCommon.ExtractItemID("reward 3:10:25 now", out var type, out var sub, out var count));
        Assert.Equal((3, 10, 25L), (type, sub, count));
        Assert.False(QELCommon.ExtractItemID("3:x:1", out type, out _, out _));
        // A failed match resets the output, so the 3 from the call before does not linger.
        Assert.Equal(0, type);

        // Keys and values alternate, so one argument alone is an error: it is logged and no table
        // is made.
        Assert.Null(QELCommon.Hash("a"));
        Assert.True(Logged(LogType.Error, "Hash requires an even number of arguments!"));
        var table = QELCommon.Hash("k", 1, "b", true)!;
        // The key exists already, so the value 1 is kept and 5 is ignored.
        ProjectExtension.AddSafely(table, "k", 5);
        Assert.Equal(1, ProjectExtension.CheckAsInteger(table, "k", 9));
        Assert.Equal(9, ProjectExtension.CheckAsInteger(table, "z", 9));
        Assert.True(ProjectExtension.CheckAsBoolean(table, "b"));
        Assert.False(ProjectExtension.CheckAsBoolean(new Hashtable(), "b"));

        Assert.True(ProjectExtension.CheckMarket(new HashSet<string> { "ALL" }, "anything"));
        // The comparison is case-sensitive; ALL in the set is what lets any market through.
        Assert.False(ProjectExtension.CheckMarket(new HashSet<string> { "google" }, "GOOGLE"));
    }
}
