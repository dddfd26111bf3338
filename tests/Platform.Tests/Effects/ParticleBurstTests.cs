/*
 * Checks the life of a machine's destruction burst, an effect that starts as a child of the
 * machine. Switched on, it leaves its parent and plays in place even if the machine is switched
 * off; after its lifetime it goes back under the parent, switched off and ready for another use.
 * If the parent has been destroyed by then, the effect ends up destroyed too.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Platform.Effects;

namespace Duoform.Platform.Tests.Effects;

public sealed class ParticleBurstTests : PlatformTest
{
    [Fact]
    public void MachineBurst_PlaysEachTimeItIsSwitchedOn_OutlivesItsOwnerSwitchingOff_AndComesBackToIt()
    {
        var drone = new GameObject("Drone");
        drone.Transform.Position = new Vector3(5f, 10f, 0f);
        var effect = new GameObject("Destroy Particle", drone.Transform);
        effect.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var burst = ParticleLooks.MachineBurst(effect); // built switched on, as a rig builds it, then put away
        Assert.Same(drone.Transform, effect.Transform.Parent);
        effect.SetActive(false);
        Frames(2);
        // Being built switched on must not leave particles behind once it is put away.
        Assert.All(burst.emitters, e => Assert.Equal(0, e.ParticleCount));

        effect.SetActive(true);
        drone.SetActive(false); // the drone goes as it dies; its burst plays on where it was
        Frames(3);
        Assert.All(burst.emitters, e => Assert.True(e.ParticleCount > 10));
        Assert.Null(effect.Transform.Parent);
        // The world position is kept on leaving the parent: 10 for the drone plus the local 0.5.
        Assert.Equal(new Vector3(5f, 10.5f, 0f), effect.Transform.Position);

        Seconds(burst.lifetime);
        Assert.False(effect.ActiveSelf);
        Assert.Same(drone.Transform, effect.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0.5f, 0f), effect.Transform.LocalPosition);

        // Ready again: a second time plays afresh.
        drone.SetActive(true);
        effect.SetActive(true);
        Frames(2);
        Assert.True(burst.emitters[0].ParticleCount > 10);
    }

    [Fact]
    public void MachineBurst_WhoseOwnerIsGone_RemovesItself()
    {
        var drone = new GameObject("Drone");
        var effect = new GameObject("Destroy Particle", drone.Transform);
        var burst = ParticleLooks.MachineBurst(effect);
        effect.SetActive(true);
        Frames(1);
        EngineObject.Destroy(drone);
        // The extra 0.1 s lets the clean-up at the end of the lifetime run before the check.
        Seconds(burst.lifetime + 0.1f);
        Assert.False(effect.IsAlive);
    }
}
