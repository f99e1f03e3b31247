/*
 * Exercises the item script's pick-up, from the first touch through the found-item dialog to OK,
 * in a scene built in memory. Each test makes its own ItemsFixture, moves an object with Put so
 * that the trigger phase sees the contact, and then reads the state of the scene's objects. OK is
 * given by calling OkButtonClicked directly, because the small scene has no button to tap.
 */
using System.Numerics;
using DogPatrol.Engine;
using DogPatrol.Game.Actors;

namespace DogPatrol.Game.Tests.Actors;

/// <summary>The item's pick-up and the found-item dialog, in a small scene.</summary>
public class ItemPickedTests
{
    [Fact]
    public void The_dialog_texts_are_written_when_the_scene_starts()
    {
        var f = new ItemsFixture();
        var dialog = f.Object("ReturnObjectiveDialog");
        // The fixture fills both texts with "scene", so these values can only have been written
        // while the scene started.
        Assert.Equal("返回警察", dialog.FindChild("ObjectiveText")!.GetComponent<UIText>()!.Text);
        Assert.Equal("目标", dialog.FindChild("LevelNo")!.GetComponent<UIText>()!.Text);
        Assert.False(f.Item.isItemFound);
    }

    [Fact]
    public void The_first_touch_by_the_dog_freezes_the_dog_and_opens_the_dialog()
    {
        var f = new ItemsFixture();
        var dog = f.Object("PoliceHorse").GetComponent<ClipPlayer>()!;
        dog.Play("run");
        // The sound has to be playing here, or the later check that it is silent would prove
        // nothing about the touch.
        Assert.True(f.Object("TrotSound").GetComponent<AudioSource>()!.IsPlaying);

        f.Put("PlayerSetup", ItemsFixture.ItemAt);

        Assert.True(f.Item.isItemFound);
        Assert.True(f.Object("ReturnObjectiveDialog").ActiveSelf);
        Assert.False(f.Mover.Enabled);
        Assert.True(dog.IsPlaying("Idle01"));
        Assert.False(dog.IsPlaying("run"));
        Assert.False(f.Object("TrotSound").GetComponent<AudioSource>()!.IsPlaying);
        foreach (var control in ItemsFixture.Controls) Assert.False(f.Object(control).ActiveSelf, control);
        // Nothing is handed over before OK.
        Assert.False(f.Object("CarriedItem").ActiveSelf);
        Assert.False(f.Object("EndPosition").ActiveSelf);
    }

    [Fact]
    public void Only_the_dog_picks_the_item_up()
    {
        var f = new ItemsFixture();
        // The stranger has a collider but neither the Player tag nor the movement controller, so
        // contact alone must not count.
        f.Put("Stranger", ItemsFixture.ItemAt);
        Assert.False(f.Item.isItemFound);
        Assert.False(f.Object("ReturnObjectiveDialog").ActiveSelf);
        Assert.True(f.Mover.Enabled);
    }

    // The attack icon comes back only outside the search levels.
    [Theory]
    [InlineData("Level3", false)]
    [InlineData("Level6", false)]
    [InlineData("Level9", false)]
    [InlineData("Level10", false)]
    [InlineData("Level1", true)]
    [InlineData("Level12", true)]
    [InlineData("Warehouse", true)]
    public void Ok_hands_the_item_over_and_brings_the_controls_back(string scene, bool attackShown)
    {
        // Only the scene name differs between the cases. Level1 and Level10 expect opposite
        // results, so matching on the start of the name would fail one of them.
        var f = new ItemsFixture(scene);
        f.Put("PlayerSetup", ItemsFixture.ItemAt);
        f.Item.OkButtonClicked();

        Assert.True(f.Object("CarriedItem").ActiveSelf);
        Assert.True(f.Object("EndPosition").ActiveSelf);
        Assert.False(f.Object("BagOnFloor").ActiveSelf);
        Assert.False(f.Object("ReturnObjectiveDialog").ActiveSelf);
        Assert.True(f.Mover.Enabled);
        Assert.Same(f.Object("EndPosition").Transform, f.Pointer.target);
        foreach (var control in ItemsFixture.Controls.Where(c => c != "AttackImage")) Assert.True(f.Object(control).ActiveSelf, control);
        Assert.Equal(attackShown, f.Object("AttackImage").ActiveSelf);
    }

    [Theory]
    [InlineData(false)] // touched again while the dialog is still open
    [InlineData(true)]  // touched again after OK
    public void A_second_touch_of_the_item_does_nothing(bool afterOk)
    {
        var f = new ItemsFixture();
        f.Put("PlayerSetup", ItemsFixture.ItemAt);
        if (afterOk) f.Item.OkButtonClicked();
        // Leaving the trigger first makes the next Put a fresh entry and not a continued overlap.
        f.Put("PlayerSetup", ItemsFixture.Away);
        var dog = f.Object("PoliceHorse").GetComponent<ClipPlayer>()!;
        // The run clip serves as a marker: a second pick-up would replace it with Idle01, as the
        // first touch does.
        dog.Play("run");

        f.Put("PlayerSetup", ItemsFixture.ItemAt);

        Assert.True(dog.IsPlaying("run"));
        // Before OK the dialog stays open with movement and joystick off; after OK all three are
        // the other way round.
        Assert.Equal(!afterOk, f.Object("ReturnObjectiveDialog").ActiveSelf);
        Assert.Equal(afterOk, f.Mover.Enabled);
        Assert.Equal(afterOk, f.Object("JoyStick").ActiveSelf);
    }

    [Fact]
    public void Ok_without_a_shown_destination_leaves_the_pointer_on_its_target()
    {
        var f = new ItemsFixture();
        f.Host.Step(ItemsFixture.Frame);
        var before = f.Pointer.target;
        Assert.Same(f.Object("Duffle Bag").Transform, before);
        // OK is called without a pick-up, so the missing destination is the only reason for the
        // pointer to keep the bag.
        f.Item.EndPosition = null;
        f.Item.OkButtonClicked();
        Assert.Same(before, f.Pointer.target);
    }
}
