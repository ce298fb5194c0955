/*
 * Pins down the extension helpers, with one test class for parsing and text, one for collections,
 * copies and meshes, and one for scene objects. The first two call the helpers directly and share
 * no state. The third keeps a HeadlessHost for the length of each test, because its objects,
 * tweens and log entries live there. Extension methods can be called on null, so many cases record
 * what a null receiver gives in place of an exception.
 */
using TwinTiles.Framework.Core;
using TwinTiles.Framework.Util;

namespace TwinTiles.Tests.Framework;

public class ExtensionParsingTests
{
    /// <summary>
    /// Surrounding blanks and a leading sign are accepted. Anything else gives 0, including a
    /// fraction, a thousands separator and a number beyond the int range, so a caller cannot tell a
    /// failed parse from a real 0.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" 7 ", 7)]
    [InlineData("-3", -3)]
    [InlineData("+4", 4)]
    [InlineData("12.5", 0)]
    [InlineData("abc", 0)]
    [InlineData("1,000", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void IntValue(string? text, int expected) => Assert.Equal(expected, text.IntValue());

    /// <summary>
    /// Unlike IntValue, these accept thousands separators and exponents: "1,234.5" is 1234.5 and
    /// "1e3" is 1000.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5)]
    [InlineData(" -2.25 ", -2.25)]
    [InlineData("1,234.5", 1234.5)]
    [InlineData("1e3", 1000)]
    [InlineData("x", 0)]
    [InlineData(null, 0)]
    public void DoubleValue_and_FloatValue(string? text, double expected)
    {
        Assert.Equal(expected, text.DoubleValue());
        // The test values are exactly representable as float, so plain equality works without a
        // tolerance.
        Assert.Equal((float)expected, text.FloatValue());
    }

    /// <summary>
    /// Only the word true counts, in any letter case; the number 1 does not.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("1", false)]
    [InlineData(null, false)]
    public void BoolValue(string? text, bool expected) => Assert.Equal(expected, text.BoolValue());

    /// <summary>
    /// The match on the word is exact, so "NULL" counts as content, and so does a single blank.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("null", true)]
    [InlineData("NULL", false)]
    [InlineData(" ", false)]
    public void IsNullOrEmpty_counts_the_lower_case_word_null(string? text, bool expected) => Assert.Equal(expected, text.IsNullOrEmpty());

    /// <summary>
    /// The length is checked after stripping, so "ab\ncd" is not cut. A longer text keeps length -
    /// 2 characters and gets three dots: ten letters with limit 8 give six letters plus "...", and
    /// nine Korean letters with limit 5 give three.
    /// </summary>
    [Theory]
    [InlineData("abcdefghij", 8, "abcdef...")]
    [InlineData("abcdefgh", 8, "abcdefgh")]
    [InlineData("ab\ncd", 8, "abcd")]
    [InlineData("a\U0001F600b", 8, "ab")]          // emoji outside the basic plane are dropped
    [InlineData("친구닉네임이길어요", 5, "친구닉...")]
    [InlineData(null, 8, "")]
    public void Short_strips_invisible_characters_then_cuts_with_an_ellipsis(string? name, int length, string expected) =>
        Assert.Equal(expected, name.Short(length));

    [Theory]
    [InlineData(-1000, "-1,000")]
    [InlineData(999, "999")]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    public void ToCommaString(int value, string expected) => Assert.Equal(expected, value.ToCommaString());

    [Fact]
    public void Text_codecs()
    {
        // The digest is written as 32 lower-case hex digits.
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", "abc".MD5());
        Assert.Equal("\\uac00A\\u000a", "가A\n".UTF8());
        // Percent-encodes the UTF-8 bytes: a space becomes %20 and not a plus, and the Korean
        // letter becomes three bytes.
        Assert.Equal("a%20b%26%EA%B0%80", "a b&가".Escape());
        Assert.Equal("a b&가", "a%20b%26%EA%B0%80".Unescape());
        Assert.Equal("친구 abc", "친구 abc".Unicode());
        Assert.Equal("ItemShopCell", "item_shop_cell".ConvertClassString());
        // The separator goes between elements and null counts as empty text, so the trailing comma
        // comes from the null in third place. A null sequence gives an empty string.
        Assert.Equal("1,x,", new List<object?> { 1, "x", null }.Join(","));
        Assert.Equal("", ((string[]?)null).Join(","));
    }

    public sealed class Row
    {
        public int id = 3;
        public string name = "n";
        public override string ToString() => "Row";
    }

    [Fact]
    public void Field_dumps()
    {
        // The first line is the object's own ToString, followed by one name:value line per field.
        Assert.Equal("Row\nid:3\nname:n\n", new Row().Obj2String());
        // Names in one row, values in the next, with a tab after each cell including the last.
        Assert.Equal("id\tname\t\n3\tn\t\n", new Row().ToStringTab());
    }
}

public class ExtensionCollectionTests
{
    [Fact]
    public void Dictionary_and_array_helpers()
    {
        var d = new Dictionary<string, int>();
        d.AddOrAssign("a", 1);
        // A second call with the same key overwrites, where Dictionary.Add would throw.
        d.AddOrAssign("a", 2);
        Assert.Equal(2, d["a"]);

        var lists = new Dictionary<int, List<string>>();
        // The first call for a key creates its list; later calls append to it.
        lists.AddByList(1, "x");
        lists.AddByList(1, "y");
        Assert.Equal(new[] { "x", "y" }, lists[1]);

        var arr = new[] { 5, 6, 5 };
        Assert.Equal(0, arr.IndexOf(5));
        Assert.Equal(-1, arr.IndexOf(9));
        Assert.True(arr.Contains(6));
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(2, list.PopAt(1));
        Assert.Equal(new[] { 1, 3 }, list);
        Assert.True(((int[]?)null).IsNullOrEmpty());
        Assert.True(new List<int>().IsNullOrEmpty());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(50)]
    public void Shuffle_keeps_the_elements(int count)
    {
        // Sizes 0 and 1 are the edge cases with nothing to swap. Sorting afterwards proves that no
        // element is lost or doubled, whatever order came out.
        var list = Enumerable.Range(0, count).ToList();
        list.Shuffle();
        Assert.Equal(Enumerable.Range(0, count), list.Order());
    }

    [Fact]
    public void Shuffle_reaches_every_order_of_three()
    {
        var seen = new HashSet<string>();
        // Three elements have six orders, and the loop ends once all are seen. With an even
        // shuffle the chance of missing one in 300 tries is below one in 10^22, so a failure
        // points to an order that cannot be reached.
        for (int i = 0; i < 300 && seen.Count < 6; i++)
        {
            var l = new List<int> { 1, 2, 3 };
            l.Shuffle();
            seen.Add(string.Join("", l));
        }
        Assert.Equal(6, seen.Count);
    }

    /// <summary>
    /// Mixes fields, a property, a list and a nested object, so the copy has to carry each kind.
    /// </summary>
    public class Record
    {
        public string score = "10";
        public List<int> stars = new() { 1, 2 };
        public Inner inner = new();
        public int Level { get; set; } = 4;
    }

    public sealed class Inner { public string text = "t"; }

    public sealed class Derived : Record { public string extra = "e"; }

    [Fact]
    public void DeepCopy_copies_the_graph_of_the_object_own_class()
    {
        // The variable is typed as the base class on purpose. The copy must follow the runtime
        // type, or the cast to Derived and its extra field would fail.
        Record original = new Derived();
        var copy = original.DeepCopy();
        Assert.IsType<Derived>(copy);
        Assert.NotSame(original.inner, copy.inner);
        Assert.NotSame(original.stars, copy.stars);
        Assert.Equal(("10", "t", 4, "e"), (copy.score, copy.inner.text, copy.Level, ((Derived)copy).extra));
        Assert.Equal(new[] { 1, 2 }, copy.stars);
        // Changing the original after the copy shows that the lists are separate: the copy still
        // has two entries.
        original.stars.Add(3);
        Assert.Equal(2, copy.stars.Count);
        Assert.Null(((Record?)null).DeepCopy());
    }

    public sealed class Loop { public Loop? next; }

    [Fact]
    public void DeepCopy_of_an_unwritable_graph_fails_to_the_caller()
    {
        var loop = new Loop();
        // An object that points to itself cannot be written as JSON. The exception must reach the
        // caller and not be turned into a null copy.
        loop.next = loop;
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => loop.DeepCopy());
    }

    /// <summary>
    /// The pivot lies at y = 0. With height 4, BOTTOM spans 0 to 4, Top spans -4 to 0 and CENTER
    /// spans -2 to 2. The width of 2 is centred in each case, giving x from -1 to 1.
    /// </summary>
    [Theory]
    [InlineData(QELExtension.MESH_PIVOT.BOTTOM, 4f, 0f)]
    [InlineData(QELExtension.MESH_PIVOT.Top, 0f, -4f)]
    [InlineData(QELExtension.MESH_PIVOT.CENTER, 2f, -2f)]
    public void CreateMeshN_places_the_quad_by_its_pivot(QELExtension.MESH_PIVOT pivot, float top, float bottom)
    {
        var mesh = QELExtension.CreateMeshN(null, 2, 4, pivot, 1);
        Assert.Equal(new[] { new Vector3(-1, top, 0), new Vector3(1, top, 0), new Vector3(-1, bottom, 0), new Vector3(1, bottom, 0) }, mesh.vertices);
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) }, mesh.uv);
        // Vertices run top left, top right, bottom left, bottom right. The two triangles share the
        // edge 1-2 and wind the same way, so both halves face the same side.
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, mesh.triangles);
        Assert.Equal(4, mesh.normals.Length);
    }

    [Fact]
    public void CreateMesh_scales_and_an_unknown_pivot_sets_no_vertices()
    {
        // A 4 x 2 texture at scale 0.5 gives a quad of 2 x 1, so its top left corner is at (-1,
        // 0.5).
        var mesh = QELExtension.CreateMesh(new Texture2D(4, 2), QELExtension.MESH_PIVOT.CENTER, 0.5f);
        Assert.Equal(new Vector3(-1, 0.5f, 0), mesh.vertices[0]);
        Assert.Empty(QELExtension.CreateMeshN(null, 2, 4, (QELExtension.MESH_PIVOT)7, 1).vertices);
    }
}

public class ExtensionSceneTests : IDisposable
{
    /// <summary>
    /// One step is 0.1 seconds, so the tween times below can be counted in steps.
    /// </summary>
    private readonly HeadlessHost _host = new() { FrameSeconds = 0.1f };
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Setters_do_nothing_for_missing_or_destroyed_components()
    {
        var img = UiNode.Live("img").Image(null).Get<Image>();
        // The C# reference stays non-null after this, so the helpers have to recognise a destroyed
        // component as well as a real null.
        EngineObject.DestroyImmediate(img.gameObject);
        img.SetActive(true);
        img.SetLocalPositionX(3);
        ((Component?)null).SetActive(false);
        ((Component?)null).SetParent(null);
        Assert.Equal(Vector3.Zero, img.GetPosition());
        Assert.Equal(Vector3.Zero, ((Component?)null).GetLocalPosition());
    }

    [Fact]
    public void Setters_change_one_value_and_keep_the_rest()
    {
        var parent = new GameObject("parent").At(new Vector3(10, 0, 0));
        var t = new GameObject("t").At(new Vector3(1, 2, 3)).transform;
        t.SetLocalPositionY(5);
        t.SetLocalPositionZ(-1);
        Assert.Equal(new Vector3(1, 5, -1), t.GetLocalPosition());
        ((Component)t).SetParent(parent.transform);
        // The parent stands at x = 10, so keeping the world position means the local x has become
        // -9.
        Assert.Equal(new Vector3(1, 5, -1), t.GetPosition());        // world position kept
        t.SetActive(false);
        Assert.False(t.gameObject.activeSelf);

        var rt = UiNode.Live("rt").Size(10, 20).Rect;
        rt.SetSizeDeltaWidth(30);
        Assert.Equal(new Vector2(30, 20), rt.sizeDelta);
        rt.SetSizeDeltaHeight(40);
        Assert.Equal(new Vector2(30, 40), rt.sizeDelta);
    }

    [Fact]
    public void DOFadeFromTo_stops_a_running_fade_and_starts_from_the_given_alpha()
    {
        _host.Step();
        var img = UiNode.Live("img").Image(null, new Color(1, 0, 0, 1)).Get<Image>();
        // This slow fade towards 0 is still running when the next one starts. Left alive, it would
        // keep writing the same alpha.
        img.TweenFade(0f, 10f);
        _host.Steps(2);
        var fade = img.DOFadeFromTo(0.2f, 1f, 1f).SetEase(Ease.Linear);
        // The start alpha is set at once, before a frame has run, and the other colour channels
        // are kept.
        Assert.Equal(new Color(1, 0, 0, 0.2f), img.color);
        // Five steps are half of the one-second linear fade: 0.2 + 0.8 * 0.5 = 0.6. The six steps
        // after that bring the total to 1.1 seconds, past the end, so alpha is exactly 1.
        _host.Steps(5);
        Assert.InRange(img.color.a, 0.55f, 0.65f);
        _host.Steps(6);
        Assert.Equal(1f, img.color.a);
        Assert.True(fade.IsComplete);
    }

    /// <summary>
    /// The attribute closes this view off from lookups that start above it; Tree puts it on the
    /// node "own".
    /// </summary>
    [AutoMapping(offAutoMappingFromParent = true)]
    public sealed class OwnView : QelUI { }

    /// <summary>root / a / OBJ_x ; root / own(OwnView) / OBJ_y ; root / b / OBJ_x</summary>
    private static Transform Tree()
    {
        var root = UiNode.Live("root");
        root.AddChild("a").AddChild("OBJ_x").Image(null);
        var own = root.AddChild("own");
        own.Go.AddComponent<OwnView>();
        own.AddChild("OBJ_y");
        root.AddChild("b").AddChild("OBJ_z");
        return root.Rect;
    }

    [Theory]
    [InlineData("OBJ_x", false, "root/a/OBJ_x")]
    [InlineData("OBJ_z", false, "root/b/OBJ_z")]
    [InlineData("OBJ_y", false, null)]              // inside a view marked off from its parent
    [InlineData("OBJ_y", true, "root/own/OBJ_y")]   // unless forced
    [InlineData("root", false, "root")]             // the start node itself matches by name
    [InlineData("nothing", true, null)]
    public void SearchChildWith(string name, bool force, string? expectedPath)
    {
        var found = Tree().SearchChildWith(name, force);
        Assert.Equal(expectedPath, found == null ? null : PathOf(found));
    }

    /// <summary>
    /// Builds the full path up to the root, so a test checks where the node was found and not only
    /// its name.
    /// </summary>
    private static string PathOf(Transform t) => t.parent == null ? t.name : PathOf(t.parent) + "/" + t.name;

    [Fact]
    public void Name_collection_keeps_first_discovery_order_and_skips_marked_views()
    {
        var root = Tree();
        // The prefix is cut from the results. OBJ_y is missing because it lies inside the marked
        // view.
        Assert.Equal(new[] { "x", "z" }, root.GetChildNames("OBJ_"));
        // The node b now matches too and repeats the name x. Its child is still searched, so z
        // stays in the list.
        root.Find("b")!.gameObject.name = "OBJ_x";
        Assert.Equal(new[] { "x", "z" }, root.GetChildNames("OBJ_"));   // a repeated name is kept once
    }

    [Fact]
    public void Typed_lookup_by_path()
    {
        var root = Tree();
        Assert.Equal("OBJ_x", root.Get<Transform>("a/OBJ_x")!.name);
        Assert.Equal("OBJ_x", root.gameObject.Get<GameObject>("a/OBJ_x")!.name);
        Assert.NotNull(root.Get<Image>("a/OBJ_x"));
        Assert.Null(root.Get<Image>("a/none"));
        QelDebugInitializer.Init();
        // The object exists but has no Text, which gives null and leaves the warning checked
        // below.
        Assert.Null(root.Get<Text>("a/OBJ_x"));
        Assert.Contains(_host.Context.Application.RecentLogs, l => l.type == LogType.Warning && l.text == "Component 할당 실패");
    }

    [Fact]
    public void GetOrAddComponent_and_DestroyAllChildren()
    {
        var root = Tree();
        // An Image is already there, so that same one must come back and no second one is added.
        // The node b has no CanvasGroup and gets a new one.
        var img = root.Find("a/OBJ_x")!.GetOrAddComponent<Image>();
        Assert.Same(img, root.Get<Image>("a/OBJ_x"));
        Assert.NotNull(root.Find("b")!.GetOrAddComponent<CanvasGroup>());
        root.DestroyAllChildren();
        // The count is read after a frame, which leaves room for removal that is deferred to the
        // end of the frame.
        _host.Step();
        Assert.Equal(0, root.childCount);
    }
}
