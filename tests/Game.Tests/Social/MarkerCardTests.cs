/*
 * Opens the profile card from the map in two ways, by a friend's thumbnail and by the player's own
 * marker, and checks whose data it shows. The data comes from a server reply and a fake messenger,
 * and both have to be in place before OpenMap. OpenedCard then waits for the card after each
 * click.
 */
using TwinTiles.Data.Model;
using TwinTiles.Lobby.Map;
using TwinTiles.Social;
using TwinTiles.Tests.Data;
using TwinTiles.Tests.Lobby;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Social;

/// <summary>The profile card as the map's markers open it: the friend's card from his thumbnail, the own card from the own marker.</summary>
public sealed class MarkerCardTests : MapTestBase
{
    private readonly FakeMessenger _sns = new();

    /// <summary>
    /// Sns.Instance is static, so the fake has to be set before the map or a card asks it for a
    /// friend.
    /// </summary>
    public MarkerCardTests() => Sns.Instance = _sns;

    private PopupUserInfoSendBerry OpenedCard()
    {
        // Waits for the opening animation too, because a click on a moving card could be lost. On
        // failure the message names the popup that was on top.
        Assert.True(Pump(() => Popups.topPopup is PopupUserInfoSendBerry { isAnimatingNow: false }), "no profile card; top is " + Popups.topPopup?.GetType().Name);
        return (PopupUserInfoSendBerry)Popups.topPopup!;
    }

    [Fact]
    public void A_friends_thumbnail_opens_his_card_and_the_own_marker_the_players_card()
    {
        Progress(4, 1, (1, 2), (2, 2), (3, 2));
        // The friend's stars are weighted by their kind: one single, no double and one triple give
        // 1 + 0 + 3 = 4, the text expected on his card.
        Assert.True(ModelKit.Reply("{\"veltis_friend_set\":{\"p1\":{\"user_id\":\"1\",\"platform_id\":\"p1\",\"veltis_user_data\":{\"my_word\":\"Pairs before breakfast!\"}}},"
            + "\"friend_stage_set_set\":{\"p1\":{\"2\":{\"user_id\":\"1\",\"season\":\"2\",\"current_stage\":\"2\",\"star1_cnt\":\"1\",\"star2_cnt\":\"0\",\"star3_cnt\":\"1\"}}},"
            + "\"veltis_user_data\":{\"my_word\":\"my own word\"}}"));
        ServerModel.Instance.RefreshFriendsData();
        // The key equals the platform id in the reply, which joins the nickname to the game data.
        // Its 11 letters are cut to 8 and three dots.
        _sns.Friends["p1"] = new SnsFriend { userid = "p1", nickname = "Bartholomew" };
        OpenMap();

        var thumb = Container.GetComponentsInChildren<SubWorldmapPlayerFriendCell>(true).First(c => c.Friend?.platform_id == "p1");
        Host.Click(thumb.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_btnUser"));
        var card = OpenedCard();
        Assert.Equal(("Bartholo...", "Pairs before breakfast!", "4"), (card.NameText, card.InputFieldComment!.text, card.StarText));
        Host.Click(card.GetComponentsInChildren<Button>().First(b => b.name == "BTN_btnClose"));
        // The own card has the same type, so without this wait OpenedCard could return the
        // friend's card again.
        Assert.True(Pump(() => Popups.topPopup == null));

        var me = Container.GetComponentsInChildren<UIWorldmapPlayerMeTree>(true).First();
        Host.Click(me.GetComponentsInChildren<Button>(true).First(b => b.name == "BTN_user"));
        card = OpenedCard();
        Assert.Equal("my own word", card.InputFieldComment!.text);
        Assert.True(card.GetComponentsInChildren<Button>().Any(b => b.name == "BTN_btnEdit"), "the own card offers no edit");
    }
}
