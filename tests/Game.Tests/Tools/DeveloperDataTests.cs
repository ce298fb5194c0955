/*
 * Checks the made-up data used for development: the test strips of the world map and the test
 * messenger user. For the map, Container supplies the segment templates, Init fills the config's
 * mapData and Segments renders that as text to compare. For the user, the settings file is loaded
 * and switched on in memory, its JSON answers are read, and the last test passes it to the desktop
 * messenger through the static TestUser.Instance.
 */
using System.Text.Json.Nodes;
using TwinTiles.Framework.Core;
using TwinTiles.Lobby.Map;
using TwinTiles.Startup;
using TwinTiles.Tools;

namespace TwinTiles.Tests.Tools;

public sealed class DeveloperDataTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DeveloperDataTests() => GameApp.Install(_host.Context);

    public void Dispose() => _host.Dispose();

    private static WorldmapContainer Container()
    {
        var container = ObjectCreator.CreateObj<WorldmapContainer>(WorldmapController.TreeContainerPath, null, Vector3.Zero)!;
        // Template i is stored at index i, which is what lets Segments print an object's array
        // index as its segment number.
        container.worldmapItems = Enumerable.Range(0, WorldmapTemplates.SegmentHeights.Length)
            .Select(i => Resources.Load<GameObject>(WorldmapTemplates.SegmentPath(false, i))).ToArray();
        container.worldmapLastItem = Resources.Load<GameObject>(WorldmapTemplates.LastPath(false));
        return container;
    }

    /// <summary>
    /// Prints "last" for the closing piece and the array index for the others; an object found in
    /// neither place would show as -1.
    /// </summary>
    private static string Segments(WorldmapConfigBase config, WorldmapContainer c) =>
        string.Join(" ", config.mapData.Select(d => d.obj == c.worldmapLastItem ? "last" : Array.IndexOf(c.worldmapItems, d.obj).ToString()));

    [Fact]
    public void The_tree_test_strip_has_125_segments_and_the_ocean_one_9_and_both_put_the_player_on_stage_25()
    {
        var c = Container();
        var tree = new WorldmapConfigTreeTest();
        tree.Init(c);
        Assert.Equal(125, tree.mapData.Count);
        var list = Segments(tree, c);
        // After 0 to 7 the strip returns to 4, not to 0. Only its two ends are compared, with the
        // count of 125 fixing the length.
        Assert.StartsWith("0 1 2 3 4 5 6 7 4 ", list);
        Assert.EndsWith(" 6 7 last", list);
        var ocean = new WorldmapConfigOceanTest();
        ocean.Init(c);
        Assert.Equal("0 1 2 3 4 5 6 7 last", Segments(ocean, c));
        Assert.Equal((EWorldType.FOOD_TREE, EWorldType.FOOD_OCEAN), (tree.worldmapType, ocean.worldmapType));
        Assert.Equal(25, tree.GetMyStage());
        for (int i = 0; i < 40; i++) Assert.InRange(tree.GetStageFriendIds(i).Count, 0, 3);
    }

    [Fact]
    public void The_test_user_answers_in_the_messenger_s_shapes_only_while_enabled()
    {
        var user = TestUser.Load(TestUser.SettingsPath);
        // The settings file leaves the user disabled, and a disabled user answers null, not an
        // empty reply.
        Assert.False(user.enabled);
        Assert.Null(user.GetLocalUser());
        Assert.Null(user.GetFriendsList());
        user.enabled = true;
        var local = user.GetLocalUser()!;
        Assert.Equal("LocalUser", (string?)local["action"]);
        Assert.Equal("Tester", (string?)local["result"]!["nickname"]);
        // Flags and numbers are expected as JSON strings, "false" and "0"; a real JSON boolean or
        // number would make the string cast throw.
        Assert.Equal("false", (string?)local["result"]!["message_blocked"]);
        Assert.Equal(("", "0", "true"), ((string?)local["result"]!["hashed_talk_user_id"], (string?)local["result"]!["status"], (string?)local["result"]!["verified"]));
        var friends = user.GetFriendsList()!;
        Assert.Equal("Friends", (string?)friends["action"]);
        // The count covers both lists: two app friends, Mina and Joon, plus the one entry in
        // friends_info.
        Assert.Equal("3", (string?)friends["result"]!["friends_count"]);
        var joon = friends["result"]!["app_friends_info"]!.AsArray()[1]!;
        Assert.Equal(("Joon", "true", "true"), ((string?)joon["nickname"], (string?)joon["message_blocked"], (string?)joon["supported_device"]));
        Assert.Single(friends["result"]!["friends_info"]!.AsArray());
        // A missing settings file yields a disabled user, not an exception.
        Assert.False(TestUser.Load(Path.Combine(Path.GetTempPath(), "no-such-test-user.json")).enabled);
    }

    [Fact]
    public void The_messenger_stand_in_takes_the_enabled_test_user_s_friends()
    {
        var user = TestUser.Load(TestUser.SettingsPath);
        user.enabled = true;
        TestUser.Instance = user;
        // A fresh folder name per run keeps an account file from an earlier run out of the test.
        var folder = Path.Combine(Path.GetTempPath(), "tt-msg-" + Guid.NewGuid().ToString("N"));
        var sdk = new TwinTiles.Framework.Native.Messenger.DesktopMessengerSdk(Path.Combine(folder, "account.json"));
        try
        {
            Assert.NotNull(sdk.Login());
            bool done = false;
            // Both callbacks set done, so a failed refresh ends the wait and then shows in the
            // friend lists, not as a timeout.
            sdk.RefreshFriends(_ => done = true, (_, _) => done = true);
            Assert.True(_host.RunUntil(() => done, 5));
            Assert.Equal(new[] { "Mina", "Joon" }, sdk.AppFriends.Select(f => f.Nickname));
            Assert.True(sdk.AppFriends[1].MessageBlocked);
            Assert.Equal("Hana", Assert.Single(sdk.OtherFriends).Nickname);
        }
        finally
        {
            // The instance is static, so an enabled user left here would reach tests that run
            // later.
            TestUser.Instance = null!;
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
