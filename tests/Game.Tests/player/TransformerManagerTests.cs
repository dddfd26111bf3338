/*
 * Checks what changes hands when the player switches form: the active objects, the health, the
 * position and heading, the agents' targets, the minimap marker and the flash. Each test builds a
 * FormsFixture and steps a frame so that the default form is entered, then calls TransformPlayer
 * and reads the fixture's fields. Much of the switch is checked straight after the call, with no
 * frame between, while the flash needs game time to pass.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.player;

namespace Duoform.Game.Tests.player;

public sealed class TransformerManagerTests : GameTest
{
    /// <summary>
    /// Both arrays follow the order of FormsFixture.Shown, so an object added there needs its entry
    /// in each of them.
    /// </summary>
    private static readonly bool[] CarForm = { true, false, true, true, false, false };
    private static readonly bool[] BatForm = { false, true, false, false, true, true };

    [Theory]
    [InlineData(PlayerState.car)]
    [InlineData(PlayerState.bat)]
    public void Start_EntersTheDefaultForm_WithItsStuffOn_AndTheOthersOff(PlayerState byDefault)
    {
        var f = new FormsFixture(byDefault);
        Frames(1);

        Assert.Equal(byDefault, f.Forms.currentState);
        Assert.Equal(byDefault == PlayerState.car ? CarForm : BatForm, f.Shown());
        var player = byDefault == PlayerState.car ? f.Forms.car : f.Forms.bat;
        Assert.Same(player, f.Forms.currentPlayer);
        Assert.Same(player!.Transform, f.Marker.Transform.Parent);
    }

    // The health is one value that follows the active form: copied in, damaged there, copied back.
    [Theory]
    [InlineData(100f, 100f, 0, 100f)]
    [InlineData(100f, 35f, 0, 35f)]   // the very first switch after damage keeps it
    [InlineData(100f, 35f, 20, 15f)]
    [InlineData(150f, 150f, 60, 90f)] // the full health travels too
    public void Switch_CarriesTheHealthIntoTheVehicleAndBack(float heroMax, float heroHealth, int vehicleDamage, float heroAfter)
    {
        var f = new FormsFixture();
        Frames(1);
        // Set after the first frame, so start-up cannot overwrite the values, and before the
        // switch, which has to pick them up as they are now.
        f.Hero.maxHealth = heroMax;
        f.Hero.currentHealth = heroHealth;

        f.Forms.TransformPlayer();
        Frames(2);
        Assert.Equal(heroMax, f.Vehicle.totalHealth);
        Assert.Equal(heroHealth, f.Vehicle.currentHealth);
        // Sent as a message by name to the vehicle object, so the damage has to be received there
        // and not by the parked character. In the third row 35 - 20 leaves 15 to carry back.
        f.Forms.bat!.SendMessage("ApplyDamage", vehicleDamage);

        f.Forms.TransformPlayer();
        Frames(1);
        Assert.Equal(heroMax, f.Hero.maxHealth);
        Assert.Equal(heroAfter, f.Hero.currentHealth);
    }

    [Fact]
    public void TwoSwitchesInPlace_ReturnToTheFirstForm_FourUnitsHigher_WithTheSameHealthAndHeading()
    {
        var f = new FormsFixture();
        Frames(1);
        // Gravity and speed are removed so that any change in position comes from the switches
        // themselves.
        f.Hero.Rigidbody.UseGravity = false;
        f.Hero.Rigidbody.Velocity = Vector3.Zero;
        f.Hero.currentHealth = 60f;
        var start = f.Forms.car!.Transform.Position;
        f.Forms.car.Transform.Rotation = Rotations.Euler(0f, 70f, 0f);

        f.Forms.TransformPlayer();
        // Each switch raises the new form by 2 above the old one's position, so two in a row
        // without a frame between them add up to 4.
        Assert.Equal(start + new Vector3(0f, 2f, 0f), f.Forms.bat!.Transform.Position);
        f.Forms.TransformPlayer();

        Assert.Equal(PlayerState.car, f.Forms.currentState);
        Assert.Equal(CarForm, f.Shown());
        var end = f.Forms.car.Transform.Position;
        Assert.Equal(start.Y + 4f, end.Y, 3);
        Assert.Equal(start.X, end.X, 3);
        Assert.Equal(60f, f.Hero.currentHealth);
        Assert.Equal(70f, f.Forms.car.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Switch_SwapsTheStuff_ClearsEveryAgentsTargets_AndMovesTheMarker()
    {
        var f = new FormsFixture();
        Frames(1);
        for (int i = 0; i < 2; i++)
        {
            // The targets are filled again on each pass, because the first switch has emptied them
            // and the second would otherwise have nothing to clear.
            f.Chased();
            f.Forms.TransformPlayer();

            bool inBat = i == 0;
            Assert.Equal(inBat ? BatForm : CarForm, f.Shown());
            Assert.All(f.Agents, a => Assert.Empty(a.targets));
            Assert.Same(inBat ? f.Forms.bat : f.Forms.car, f.Forms.currentPlayer);
            Assert.Same(f.Forms.currentPlayer!.Transform, f.Marker.Transform.Parent);
            // A zero local offset places the marker exactly on its new parent; keeping the old
            // world position would leave an offset here.
            Assert.Equal(Vector3.Zero, f.Marker.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, f.Marker.Transform.LocalRotation);
        }
    }

    [Fact]
    public void Flash_ShowsForOneSecondOfGameTime_AndASwitchDuringItShowsItAFullSecondAgain()
    {
        var f = new FormsFixture();
        Frames(1);
        f.Forms.TransformPlayer();
        Assert.True(f.Flash.ActiveSelf);
        Seconds(0.9f);
        Assert.True(f.Flash.ActiveSelf);
        // 0.9 + 0.15 = 1.05 s, just past the flash's one second.
        Seconds(0.15f);
        Assert.False(f.Flash.ActiveSelf);

        f.Forms.TransformPlayer();
        Seconds(0.6f);
        f.Forms.TransformPlayer();
        Seconds(0.6f);
        // Now 1.2 s have passed since the first of these two switches but 0.6 s since the second.
        // A timer left over from the first would have hidden the flash already; half a second more
        // brings the second to 1.1 s.
        Assert.True(f.Flash.ActiveSelf);
        Seconds(0.5f);
        Assert.False(f.Flash.ActiveSelf);
    }
}
