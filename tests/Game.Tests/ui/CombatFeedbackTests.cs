/*
 * Checks what the player sees and hears when hits land, by loading a level through
 * GameplaySceneTests and reading the CombatFeedback on the gameplay panel. Tests about being hurt
 * first set the enemies' damage to zero, so that the health or the hit the test supplies is what
 * drives the vignette. They then deal a hit, fire or explode something, step a frame and look at
 * named HUD objects and the sounds still playing. Most effects are also followed until they are
 * gone.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.scenes;
using Duoform.Game.Tests.scenes;
using Duoform.Game.ui;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;
using Duoform.Platform.Weapons;

namespace Duoform.Game.Tests.ui;

/// <summary>The hurt vignette, the attacker's arrow, hit markers, their sounds and the blast shake, in the real level.</summary>
public sealed class CombatFeedbackTests : GameTest
{
    public CombatFeedbackTests() => GameScenes.Register();

    /// <summary>
    /// Looked up anew at each use, so it belongs to the scene loaded by the running test.
    /// </summary>
    private static CombatFeedback Feedback => UIEvents.Find<CombatFeedback>("Gameplay Panel")!;

    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Sees only one-shots that are still active, so it has to be asked soon after the hit.
    /// </summary>
    private static bool Heard(AudioClip? clip) => Feedback.audioSource!.ActiveOneShots.Any(o => o.Clip == clip);

    // The arrow sits round the crosshair on the attacker's side: ahead is up the screen (y down), right is right.
    [Theory]
    [InlineData(0f, 0f, -1f)]
    [InlineData(90f, 1f, 0f)]
    [InlineData(180f, 0f, 1f)]
    [InlineData(-90f, -1f, 0f)]
    public void Hurt_FlashesTheVignette_AndTheArrowPointsAtTheAttacker_UntilBothFade(float bearing, float x, float y)
    {
        GameplaySceneTests.PlayLevel(1);
        Seconds(1.2f);
        foreach (var e in GameplaySceneTests.Enemies(1)) e.GetComponent<NpcAgent>()!.attackDamage = 0;
        var hero = ThirdPersonController.Current!;
        var cam = Camera.Main!.Transform;
        // The view is flattened to the ground before it is turned, so the camera's pitch cannot
        // lift the shooter or alter the bearing. A bearing of 90 puts the shooter 12 m to the
        // right, where the arrow is expected at (1, 0).
        var ahead = Vector3.Normalize(cam.Forward with { Y = 0f });
        var dir = Vector3.Transform(ahead, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * Mathf.Deg2Rad));
        var shooter = new GameObject("Shooter");
        shooter.Transform.Position = hero.Transform.Position + dir * 12f;
        Assert.False(Shown("Hurt Vignette"));
        Assert.False(Shown("Attacker Arrow"));

        // As an Emerald's bullet lands.
        Hits.Deal(hero.GameObject, 4f, AttackerKind.Agent, shooter.Transform);
        Frames(1);

        // A hit of 4 leaves 96, which holds only if the hero was at a full 100 and no other shot
        // landed.
        Assert.Equal(96f, hero.currentHealth);
        Assert.True(Shown("Hurt Vignette"));
        Assert.True(UIEvents.Find<Image>("Hurt Vignette")!.Color.A > 0.3f);
        Assert.True(Shown("Attacker Arrow"));
        var at = Vector2.Normalize(UIEvents.Find<Image>("Attacker Arrow")!.RectTransform.AnchoredPosition);
        // Both vectors have unit length, so the product is the cosine of the angle between them:
        // above 0.95 allows about 18 degrees of error, and the arrow's distance from the centre
        // plays no part.
        Assert.True(Vector2.Dot(at, new Vector2(x, y)) > 0.95f, $"the arrow sits at {at}");
        Assert.True(Heard(Feedback.hurtSound));

        Seconds(2f);
        Assert.False(Shown("Hurt Vignette"));
        Assert.False(Shown("Attacker Arrow"));
    }

    [Fact]
    public void InTheCar_AHitOnItsArmour_FlashesTheVignette_AndOneOnTheHiddenCharacterDoesNot()
    {
        GameplaySceneTests.PlayLevel(1);
        Seconds(1.2f);
        foreach (var e in GameplaySceneTests.Enemies(1)) e.GetComponent<NpcAgent>()!.attackDamage = 0;
        // A burst already begun when the gang was disarmed still lands its shots: let it, and the flash it makes, pass.
        Seconds(2f);
        var forms = Duoform.Game.player.TransformerManager.Instance;
        forms.TransformPlayer();
        Frames(2);
        Assert.Equal(Duoform.Game.player.PlayerState.bat, forms.currentState);
        var shooter = new GameObject("Shooter");
        shooter.Transform.Position = forms.currentPlayer!.Transform.Position + new Vector3(10f, 0f, 0f);
        Seconds(1f);
        Assert.False(Shown("Hurt Vignette"));

        // The character is hidden while the vehicle is active, so this hit must show nothing. It
        // comes before the hit on the vehicle because a flash already running would mask the
        // difference.
        Hits.Deal(forms.car!, 5f, AttackerKind.Agent, shooter.Transform);
        Frames(1);
        Assert.False(Shown("Hurt Vignette"));

        Hits.Deal(forms.currentPlayer!, 5f, AttackerKind.Agent, shooter.Transform);
        Frames(1);
        Assert.True(Shown("Hurt Vignette"));
        Assert.True(Shown("Attacker Arrow"));
    }

    [Fact]
    public void LowHealth_KeepsTheVignetteUp()
    {
        GameplaySceneTests.PlayLevel(1);
        Seconds(1.2f);
        foreach (var e in GameplaySceneTests.Enemies(1)) e.GetComponent<NpcAgent>()!.attackDamage = 0;
        var hero = ThirdPersonController.Current!;
        // Health is set directly and no hit is dealt, so the vignette has to come from the low
        // level itself. Raising it to 80 must clear the screen in one frame, without the slow fade
        // of a hit.
        hero.currentHealth = 15f;
        Seconds(1f);
        Assert.True(Shown("Hurt Vignette"));
        hero.currentHealth = 80f;
        Frames(1);
        Assert.False(Shown("Hurt Vignette"));
    }

    [Fact]
    public void HeroShots_ThatLand_ShowAHitMarker_AndTheKillingOneAKillMarker_WithTheirSounds()
    {
        GameplaySceneTests.PlayLevel(1);
        Seconds(1.2f);
        var target = GameplaySceneTests.Enemies(1)[0];
        GameplaySceneTests.StandOnCrosshair(target, 14f);
        var npc = target.GetComponent<NpcAgent>()!;
        Frames(1);
        Assert.False(Shown("Hit Marker"));

        Input.Next.MousePosition = new Vector2(640, 360);
        // The trigger stays down through both waits. The plain marker has to be read between the
        // first damage and the death, since the killing shot turns the same marker object into a
        // kill marker.
        Input.Next.MouseButtons[0] = true;
        Assert.True(StepUntil(() => npc.health < npc.maxHealth, 1f), "no shot landed");
        Assert.True(Shown("Hit Marker"));
        Assert.False(Feedback.MarkerShowsKill);
        Assert.True(Heard(Feedback.hitSound));

        Assert.True(StepUntil(() => npc.isDead, 2f), "the enemy survived");
        Input.Next.MouseButtons[0] = false;
        Frames(1);
        Assert.True(Shown("Hit Marker"));
        Assert.True(Feedback.MarkerShowsKill);
        Assert.True(Heard(Feedback.killSound));
        Seconds(1f);
        Assert.False(Shown("Hit Marker"));
    }

    [Theory]
    [InlineData(6f, true)]
    [InlineData(80f, false)]
    public void Blast_NearTheCamera_ShakesIt_Briefly(float distance, bool shakes)
    {
        GameplaySceneTests.PlayLevel(1);
        Seconds(1.2f);
        var cam = Camera.Main!.Transform;
        var follow = cam.GetComponent<ThirdPersonCamera>()!;
        Explosions.Explode(cam.Position + cam.Forward * distance, 4f, 0f, 0f, 0f, null, AttackerKind.NotAgent);
        // The peak over 20 frames is kept, because a shaking offset can pass close to zero in any
        // single frame.
        float most = 0f;
        for (int f = 0; f < 20; f++)
        {
            Frames(1);
            most = MathF.Max(most, follow.ShakeOffset.Length());
        }
        Assert.Equal(shakes, most > 0.02f);
        Seconds(1f);
        // The offset must return to exactly zero, so a blast leaves no lasting shift in the
        // camera.
        Assert.Equal(Vector3.Zero, follow.ShakeOffset);
    }
}
