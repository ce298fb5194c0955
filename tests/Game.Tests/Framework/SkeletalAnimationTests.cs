/*
 * Builds a skeletal animation from data written in code and checks playback, events, slot displays
 * and nested armatures. Data supplies a main armature whose glow slot holds a second armature, and
 * Make sets up the component on an inactive object before switching it on, which builds the
 * armature. Tests then call the component and advance the host, counting COMPLETE events or
 * reading the armature's animation state.
 */
using TwinTiles.Framework.UI;

namespace TwinTiles.Tests.Framework;

public class SkeletalAnimationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A playTimes of 3 gives three passes and 0 repeats without end. The glow slot refers to the
    /// second armature by its name, so the two "glow" names in the data have to stay equal.
    /// </summary>
    private static SkeletalData Data() => new()
    {
        name = "reward_fx",
        armatures =
        {
            new SkeletalArmatureData
            {
                name = "reward_fx",
                slots =
                {
                    new SkeletalSlotData { name = "icon", displays = { new SkeletalDisplayData { name = "icon" } } },
                    new SkeletalSlotData { name = "glow", displays = { new SkeletalDisplayData { name = "glow", type = "armature", armature = "glow" } } },
                },
                animations =
                {
                    new SkeletalAnimationData { name = "coin", duration = 0.5f, playTimes = 3 },
                    new SkeletalAnimationData { name = "peri", duration = 0.5f, playTimes = 0 },
                },
            },
            new SkeletalArmatureData { name = "glow", animations = { new SkeletalAnimationData { name = "spin", duration = 1f, playTimes = 0 } } },
        },
    };

    /// <summary>
    /// Setup has to come before SetActive(true), since activation builds the armature from the data
    /// and the start name. The old child is there so that a test can see the build clear it away.
    /// </summary>
    private SkeletalAnimation Make(bool isUI, string start = "", int layer = 5)
    {
        var go = isUI ? GameObject.CreateUI("DB_reward") : new GameObject("DB_reward");
        go.layer = layer;
        go.SetActive(false);
        new GameObject("old child").WithParent(go.transform);
        var sa = go.AddComponent<SkeletalAnimation>();
        sa.Setup(Data(), isUI, start);
        go.SetActive(true);
        return sa;
    }

    [Fact]
    public void The_armature_is_built_under_the_component_on_its_layer_and_starts_with_the_data_count()
    {
        var sa = Make(isUI: true, start: "coin");
        Assert.Equal(1, sa.transform.childCount);                       // the old child went
        var arm = sa.armatureComponent!;
        Assert.Same(sa.transform, arm.transform.parent);
        Assert.All(arm.GetComponentsInChildren<Transform>(true), t => Assert.Equal(5, t.gameObject.layer));
        int passes = 0;
        sa.AddEventListener(SkeletalEvent.COMPLETE, (_, _) => passes++);
        // Three passes of 0.5 s take 1.5 s, so 2 s leaves room for a fourth that must not come.
        // The listener is added before time moves and so sees the first pass too.
        _host.Advance(2f);
        Assert.Equal(3, passes);
        Assert.True(arm.animation!.isCompleted);
    }

    /// <summary>
    /// The word null in lower or upper case counts as no name, just like the empty text.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("NULL")]
    [InlineData("")]
    public void An_empty_start_name_starts_nothing(string start)
    {
        var sa = Make(isUI: true, start: start);
        Assert.False(sa.armatureComponent!.animation!.isPlaying);
    }

    [Fact]
    public void GotoAndStop_plays_one_pass_and_the_play_callbacks_are_never_called()
    {
        var sa = Make(isUI: true);
        var labels = new List<string>();
        sa.GotoAndPlay("peri", l => labels.Add(l), l => labels.Add(l));
        _host.Advance(1.2f);
        Assert.Empty(labels);
        Assert.True(sa.armatureComponent!.animation!.isPlaying);     // peri repeats forever
        int passes = 0;
        ArmatureEventListener count = (_, _) => passes++;
        sa.AddEventListener(SkeletalEvent.COMPLETE, count);
        // Although peri repeats by its data, this call limits it to one pass. In 1.2 s two passes
        // of 0.5 s would fit, but one event comes and the time stays at the end, 0.5.
        sa.GotoAndStop("peri");
        _host.Advance(1.2f);
        Assert.Equal(1, passes);
        Assert.Equal(0.5f, sa.armatureComponent.animation.currentTime, 3);
        // Removal needs the same delegate that was added, which is why it is kept in a variable.
        // The coin pass that follows then leaves the count at 1.
        sa.RemoveEventListener(SkeletalEvent.COMPLETE, count);
        sa.GotoAndStop("coin");
        _host.Advance(1f);
        Assert.Equal(1, passes);
    }

    /// <summary>
    /// The same call switches off the ArmatureUIDisplay of a canvas build but leaves the
    /// SpriteRenderer of a world build enabled. A slot name that does not exist is ignored.
    /// </summary>
    [Fact]
    public void Slot_visibility_changes_canvas_displays_only()
    {
        var ui = Make(isUI: true);
        ui.ChangeBoneVisible("icon", false);
        var uiDisplay = (GameObject)ui.armatureComponent!.armature!.GetSlot("icon")!.display!;
        Assert.False(uiDisplay.GetComponent<ArmatureUIDisplay>()!.enabled);

        var world = Make(isUI: false);
        world.ChangeBoneVisible("icon", false);
        var worldDisplay = (GameObject)world.armatureComponent!.armature!.GetSlot("icon")!.display!;
        Assert.True(worldDisplay.GetComponent<SpriteRenderer>()!.enabled);
        world.ChangeBoneVisible("missing", false);
    }

    [Fact]
    public void A_nested_armature_plays_its_own_animation_and_a_slot_takes_a_new_display()
    {
        var sa = Make(isUI: true);
        sa.GotoAndPlayAtBone("spin", "glow");
        var nested = (Armature)sa.armatureComponent!.armature!.GetSlot("glow")!.displayList[0];
        // With inheritance off, the nested armature keeps its own animation instead of following
        // the one played on its parent.
        Assert.False(nested.inheritAnimation);
        Assert.Equal("spin", nested.animation.lastAnimationName);
        var badge = GameObject.CreateUI("badge");
        sa.ChangeBoneDisplay("icon", badge);
        Assert.Same(badge, sa.armatureComponent.armature.GetSlot("icon")!.display);
        // These last calls have no result to compare; the test passes if names that are not
        // playing and a missing slot raise no exception.
        sa.Stop("spin");
        sa.Stop("coin");
        sa.GotoAndPlayAtBone("spin", "nope");
    }

    [Fact]
    public void A_component_without_data_stays_empty_and_its_operations_do_nothing()
    {
        // The object is already active, so the component starts without data and builds nothing.
        // Calls made in that state return quietly, and SetData followed by Initialize still builds
        // the armature later.
        var go = new GameObject("DB_none");
        var sa = go.AddComponent<SkeletalAnimation>();
        Assert.Null(sa.armatureComponent);
        sa.GotoAndPlay("coin", null, null);
        sa.ChangeBoneVisible("icon", true);
        sa.SetData(Data());
        sa.Initialize();
        Assert.NotNull(sa.armatureComponent);
    }
}
