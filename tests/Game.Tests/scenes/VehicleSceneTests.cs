using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.player;
using Duoform.Game.scenes;
using Duoform.Platform.Characters;
using Duoform.Platform.Vehicles;

namespace Duoform.Game.Tests.scenes;

/// <summary>The vehicle form in the real gameplay scene, played through the player's controls.</summary>
public sealed class VehicleSceneTests : GameTest
{
    public VehicleSceneTests() => GameScenes.Register();

    private static void PlayLevel(int level)
    {
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Seconds(1.2f);
    }

    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    private static void Tap(Key key)
    {
        Input.Next.Keys[(int)key] = true;
        Frames(1);
        Input.Next.Keys[(int)key] = false;
        Frames(1);
    }

    [Fact]
    public void TKey_SwitchesToTheCarAndBack_WithTheTagTheCameraAndTheHudFollowingTheActiveForm()
    {
        PlayLevel(1);
        var forms = TransformerManager.Instance;
        var hero = forms.car!;
        var follow = Camera.Main!.GetComponent<ThirdPersonCamera>()!;
        Assert.False(forms.bat!.ActiveSelf);
        // Facing the street (a lamp stands across it) rather than the park's fountain.
        hero.GetComponent<Rigidbody>()!.Rotation = Rotations.Euler(0f, 180f, 0f);

        Tap(Key.T);
        Assert.Equal(PlayerState.bat, forms.currentState);
        Assert.Same(forms.bat, GameObject.FindWithTag("Player"));
        Assert.False(hero.ActiveSelf);
        Assert.Same(forms.bat.Transform, follow.target);
        Assert.True(follow.distance > 7f, $"the car is framed at {follow.distance} m");
        foreach (var name in new[] { "Vehicle Health Bar", "Action Stick", "Fire Button", "Walk Button" }) Assert.True(Shown(name), name);
        foreach (var name in new[] { "Health Bar", "Stamina Bar", "Drive Button" }) Assert.False(Shown(name), name);

        // Driving: the car pulls away along its heading.
        Seconds(1.5f);
        var parked = forms.bat.Transform.Position;
        var heading = forms.bat.Transform.Forward;
        Input.Next.Keys[(int)Key.W] = true;
        Seconds(1f);
        var drive = forms.bat.GetComponent<VehicleController>()!;
        Assert.True(drive.ForwardSpeed > 5f, $"at {drive.ForwardSpeed} m/s");
        Input.Next.Keys[(int)Key.W] = false;
        Assert.True(Vector3.Dot(forms.bat.Transform.Position - parked, heading) > 3f, $"drove from {parked} to {forms.bat.Transform.Position}");

        Tap(Key.T);
        Assert.Equal(PlayerState.car, forms.currentState);
        Assert.Same(hero, GameObject.FindWithTag("Player"));
        Assert.Same(hero.Transform, follow.target);
        Assert.True(follow.distance < 6f);
        Assert.True(Shown("Health Bar"));
        Assert.False(Shown("Vehicle Health Bar"));
        Assert.True(Vector3.Distance(hero.Transform.Position with { Y = 0f }, forms.bat.Transform.Position with { Y = 0f }) < 1f, $"hero at {hero.Transform.Position}, car at {forms.bat.Transform.Position}");
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void TransformButton_OnScreen_SwitchesForms_ButNotBehindThePausePanel()
    {
        PlayLevel(1);
        var forms = TransformerManager.Instance;
        Assert.True(UIEvents.Click("Drive Button"));
        Frames(2);
        Assert.Equal(PlayerState.bat, forms.currentState);
        Assert.True(UIEvents.Click("Walk Button"));
        Frames(2);
        Assert.Equal(PlayerState.car, forms.currentState);

        Assert.True(UIEvents.Click("Pause Button"));
        Frames(1);
        Tap(Key.T);
        Assert.Equal(PlayerState.car, forms.currentState);
    }

    [Fact]
    public void CarParkedInTheOpen_IsShotDownByTheGang_AndTheLevelFailsOnceByHealth()
    {
        PlayLevel(1);
        Tap(Key.T);
        var health = TransformerManager.Instance.bat!.GetComponent<PlayerCarHealth>()!;
        Assert.True(StepUntil(() => health.currentHealth < health.totalHealth, 60f, 1f / 30f), "no enemy ever hit the car");
        Assert.True(StepUntil(() => UIEvents.Find<Slider>("Vehicle Health Bar")!.Value < health.totalHealth - 1f, 2f), "the bar never moved");

        Assert.True(StepUntil(() => Shown("Fail Panel"), 240f, 1f / 30f), $"the car was never taken down ({health.currentHealth} left)");
        Assert.True(health.currentHealth <= 0f);
        Assert.Equal(Duoform.Game.level.LevelFailReason.healthDown, Duoform.Game.level.LocalGameManager.Instance.levelFail);
        Assert.Equal(1, Logs.Count("Fail"));
        Assert.False(TransformerManager.Instance.car!.ActiveSelf);
    }
}
