/*
 * Opens small popups through the shared popup test base and checks what their SetInfo and buttons
 * lead to: an unknown mode either closes the popup or falls back to the first message, and a
 * question popup runs its action only for the use button.
 */
using TwinTiles.Data.Items;
using TwinTiles.Economy;
using TwinTiles.Events.Cookingbattle;
using TwinTiles.Framework.Util;
using TwinTiles.Lobby.UI;
using TwinTiles.Tests.Play.Popups;

namespace TwinTiles.Tests.Lobby.UI;

/// <summary>The mini popups' common answers: a mode outside the table, and which button runs the popup's action.</summary>
public sealed class MiniPopupTests : PopupTestBase
{
    [Fact]
    public void A_mode_outside_the_table_closes_the_limit_message_and_gives_the_cook_notice_its_first_mode()
    {
        var limit = Open<PopupLimitMessage>(p => p.SetInfo((PopupLimitMessage.EDISPLAY_MODE)9));
        Assert.True(limit.isClosed);

        var notice = Open<PopupVivozCookingBattleCommonConfirm>(p => p.SetInfo((PopupVivozCookingBattleCommonConfirm.EPopupType)9, "Ann"));
        Assert.False(notice.isClosed);
        Assert.Equal(ProjectExtension.Locale("POPUP_PINKYCOOKINGBATTLE_CONFIRM_MSG_1", "Ann"), notice.MessageText);
        Assert.Equal(0, notice.MascotFrame);
        Assert.False(notice.OnCloseBackButton());
    }

    [Theory]
    [InlineData("BTN_btnUse", true)]
    [InlineData("BTN_btnClose", false)]
    public void Either_button_closes_the_free_item_question_and_only_use_then_uses_it(string button, bool used)
    {
        // Stays null when the action never runs; otherwise it holds whether the popup was already
        // closed at that moment, so true proves the order: close first, then use.
        bool? closedFirst = null;
        PopupFreeItemUse? popup = null;
        popup = Open<PopupFreeItemUse>(p => p.SetInfo(new ItemIdsData(1, ItemIdsData.EItemType.COIN, 0), () => closedFirst = popup!.isClosed));
        Press(popup, button);
        Assert.True(Host.RunUntil(() => popup.isClosed, 2));
        Assert.Equal(used ? true : null, closedFirst);
    }
}
