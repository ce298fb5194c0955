/*
 * Checks lookups, summed sorting depths, popups prepared ahead, the cross-promotion popup and the
 * emptying of the stack. Each test fills the stack through the Show and Reserve helpers of
 * PopupWorld and compares Shown, Closes or the manager's own answers. The expected orders follow
 * from the depths set in the test kit, 50 for PopA, PopB and PopC and 100 for Deep.
 */
using TwinTiles.Framework.Popup;

namespace TwinTiles.Tests.Framework;

/// <summary>The game's stack asked about its popups by exact class, and emptied at once before a play.</summary>
public class PopupManagerTests : PopupWorld
{
    [Fact]
    public void Has_and_GetPopup_match_the_exact_class_only_and_give_the_lowest_of_several()
    {
        var first = Show<PopA>();
        Show<PopB>();
        var second = Show<PopA>();
        Assert.True(Manager.Has<PopA>());
        Assert.True(Manager.Has(typeof(PopB)));
        Assert.Same(first, Manager.GetPopup<PopA>());
        Assert.NotSame(second, Manager.GetPopup(typeof(PopA)));
        // A base class of open popups is not one of them.
        Assert.False(Manager.Has<TestPopup>());
        Assert.Null(Manager.GetPopup<TestPopup>());
        Assert.False(Manager.Has<PopC>());
    }

    [Fact]
    public void A_popup_made_ahead_shows_nothing_tells_no_listener_and_later_shows_as_one_not_made_ahead()
    {
        var plain = Show<PopA>();
        // The parts of a popup shown the ordinary way, inactive ones included, are the yardstick.
        // PopA and PopB come from the same Build method, so their counts must agree.
        var plainParts = plain.GetComponentsInChildren<Transform>(true).Select(t => t.name).ToList();
        Manager.CloseAllPopup();
        Host.Steps(2);
        Log.Clear();

        Manager.Prepare(typeof(PopB));
        Host.Steps(1);
        Assert.Empty(Shown);
        Assert.Empty(Log);
        var prepared = Show<PopB>();
        Assert.Equal(new[] { "PopB" }, Shown);
        Assert.Equal(plainParts.Count, prepared.GetComponentsInChildren<Transform>(true).Length);
    }

    [Fact]
    public void The_sorting_depths_of_the_open_popups_add_up()
    {
        Assert.Equal(0, Manager.GetMaxSortingOrder());
        Show<PopA>();
        Show<PopB>();
        Show<PopC>();
        // This is the sum of the depths, 50 + 50 + 50, and not the order of the top popup, which
        // is 100; Deep then adds its own 100.
        Assert.Equal(150, Manager.GetMaxSortingOrder());
        Show<Deep>();
        Assert.Equal(250, Manager.GetMaxSortingOrder());
    }

    [Fact]
    public void The_cross_promotion_popup_stands_beside_the_stack_above_every_popup_and_is_refilled_not_doubled()
    {
        Show<PopA>();
        Show<PopB>();
        Show<PopC>();
        Manager.ShowXPromoPopup();
        var promo = Manager.CrossPromotionPopup!;
        // One above the summed depths of the three popups: 150 + 1.
        Assert.Equal(151, promo.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), promo.transform.localScale);
        Manager.ShowXPromoPopup();
        Assert.Same(promo, Manager.CrossPromotionPopup);
        Assert.Equal(2, promo.Fills);
        // The popup is not in the manager's list, so Has does not find it and CloseAllPopup leaves
        // it standing until its own button is clicked.
        Assert.False(Manager.Has(promo.GetType()));
        Manager.CloseAllPopup();
        Assert.True(Manager.IsShowingXPromoPopup());
        Host.Click(promo.GetComponentsInChildren<Button>().First(b => b.name == "BTN_close"));
        Assert.False(Manager.IsShowingXPromoPopup());
    }

    [Fact]
    public void CloseAllPopup_closes_everything_with_its_callbacks_including_what_was_reserved_and_ends_on_an_empty_stack()
    {
        Manager.CloseAllPopup();
        Assert.Empty(Shown);

        Show<PopA>();
        // R0 waits for PopA, so it can first appear while CloseAllPopup is closing PopA, and the
        // same call has to close it too.
        Reserve<R0>();
        Show<PopB>();
        var c = Show<PopC>(animate: true);
        Host.Steps(30);
        // One popup is still in its closing animation when the stack is emptied.
        c.Close(true, true, false);
        Manager.CloseAllPopup();
        Assert.Empty(Shown);
        Assert.Contains("PopA", Closes);
        Assert.Contains("PopB", Closes);
        Assert.Contains("R0", Closes);
        // Further steps show that neither a running animation nor a waiting request brings a popup
        // back.
        Host.Steps(30);
        Assert.Empty(Shown);
    }
}
