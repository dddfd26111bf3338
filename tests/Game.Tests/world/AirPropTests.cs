/*
 * Runs the air drop cycle in a small scene: a wait, a countdown on a text panel, a dropped part,
 * its pickup by the player, and so on until the weapon is complete. Build creates the templates,
 * drop spots, UI, camera and player and returns them in a Drops object, whose Data the manager
 * shares and updates. Tests move the clock with Frames, Seconds or StepUntil, carry the player
 * into a part with Touch, and read the results from the manager, the data and the UI texts. The
 * last test checks the same manager inside the real gameplay scene.
 */
using System.Numerics;
using Duoform.Engine;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Game.ui;
using Duoform.Game.world;
using Duoform.Platform.Weapons;

namespace Duoform.Game.Tests.world;

/// <summary>The air drops' countdown, drops and pickups, in a bare scene with a player body moved by hand.</summary>
public sealed class AirPropTests : GameTest
{
    private sealed class Drops
    {
        public AirPropManager Manager = null!;
        public AirPropData Data = null!;
        public Transform[] Spots = Array.Empty<Transform>();
        public GameObject Panel = null!;
        public Text Txt = null!;
        public GameObject Label = null!;
        public Text Reference = null!;
        public GameObject Player = null!;
        /// <summary>
        /// Raised by the manager's weaponComplete event, so a test can tell one completion from
        /// several.
        /// </summary>
        public int Completions;

        /// <summary>The dropped parts still in the world.</summary>
        public static List<AirPropObject> InWorld() => EngineObject.FindObjectsOfType<AirPropObject>();

        /// <summary>Walks the player into the part at <paramref name="at"/>, lets the pickup happen, and walks it away.</summary>
        public void Touch(Vector3 at)
        {
            // Three frames leave time for physics to report the contact. The player then goes back
            // to z = -60, far from the spots at z = 5, so it cannot touch the next drop by
            // accident.
            Player.Transform.Position = at;
            Frames(3);
            Player.Transform.Position = new Vector3(0f, 0f, -60f);
            Frames(3);
        }
    }

    /// <summary>
    /// time is the number the countdown starts from. parts and spots set the list lengths, complete
    /// starts with the weapon already finished, and secondCollider gives the player two shapes that
    /// can touch a part.
    /// </summary>
    private static Drops Build(float time = 3f, int parts = 3, int spots = 3, bool complete = false, bool secondCollider = false)
    {
        var d = new Drops();
        Runtime.Batch(() =>
        {
            var holder = new GameObject("Templates");
            // The inactive parent keeps the templates out of the scene while they can still be
            // cloned.
            holder.SetActive(false);
            var templates = Enumerable.Range(0, parts).Select(i =>
            {
                var t = new GameObject("Part" + i, holder.Transform);
                var c = t.AddComponent<SphereCollider>();
                c.IsTrigger = true;
                c.Radius = 1f;
                t.AddComponent<AirPropObject>();
                return t;
            }).ToArray();
            // totalDrops stays at 3 whatever the list lengths, so a shorter list runs out before
            // the weapon is complete.
            d.Data = new AirPropData { pieaces = templates, timeToDropWeapon = time, totalDrops = 3, hasArcWeapon = complete };

            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            d.Panel = new GameObject("Countdown", canvas.Transform);
            d.Panel.SetActive(false);
            d.Txt = new GameObject("Text", d.Panel.Transform).AddComponent<Text>();
            d.Reference = new GameObject("Reference", d.Panel.Transform).AddComponent<Text>();
            d.Label = new GameObject("Label", canvas.Transform);
            d.Label.SetActive(false);
            d.Label.AddComponent<RectTransform>();
            var popup = d.Label.AddComponent<ObjectMovementUp>();
            popup.txt = new GameObject("LabelText", d.Label.Transform).AddComponent<Text>();

            // The label's place is worked out on screen, so the scene needs a main camera that
            // looks at the spots.
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0f, 8f, -25f);
            cam.Transform.LookAt(Vector3.Zero);

            d.Spots = Enumerable.Range(0, spots).Select(i =>
            {
                var s = new GameObject("Spot" + i).Transform;
                // Three spots stand at x = -10, 0 and 10. With a trigger radius of 1, a player at
                // one spot does not reach the next.
                s.Position = new Vector3(i * 10f - 10f, 0f, 5f);
                return s;
            }).ToArray();

            d.Player = new GameObject("Player") { Tag = "Player" };
            d.Player.Transform.Position = new Vector3(0f, 0f, -60f);
            d.Player.AddComponent<CapsuleCollider>();
            if (secondCollider) d.Player.AddComponent<SphereCollider>().Radius = 0.8f;

            var m = new GameObject("AirPropManager").AddComponent<AirPropManager>();
            m.data = d.Data;
            m.dropPositionns = d.Spots;
            m.gm = d.Panel;
            m.txt = d.Txt;
            m.textRefrenceImage = d.Label;
            m.textreference = d.Reference;
            m.weaponComplete.AddListener(() => d.Completions++);
            d.Manager = m;
        });
        return d;
    }

    /// <summary>Each change of the countdown text, with the time it appeared, over <paramref name="seconds"/>.</summary>
    private static List<(string Text, float At)> Watch(Drops d, float seconds)
    {
        var seen = new List<(string, float)>();
        // Text already showing at the call is not reported as a change.
        string last = d.Txt.Value;
        // Counts 60 frames to the second, and times are read after each frame, so a change is
        // dated to within one frame.
        for (int f = 0; f < seconds * 60f; f++)
        {
            Frames(1);
            if (d.Txt.Value != last) seen.Add((last = d.Txt.Value, (float)Time.ScaledTime));
        }
        return seen;
    }

    [Fact]
    public void Cycle_WaitsSixSeconds_CountsDownOncePerSecond_DropsOnZero_AndHidesThePanelTwoSecondsLater()
    {
        var d = Build(time: 3f);
        Seconds(5.9f);
        Assert.False(d.Panel.ActiveSelf);
        Assert.False(d.Manager.countDownStarted);

        // Watches up to about 11.9 s, enough for the "3" at 6 s, the drop at 8 s and the blank
        // text at 10 s.
        var seen = Watch(d, 6f);

        Assert.Equal(new[] { "3", "2", "1", AirPropManager.DropMessage, " " }, seen.Select(s => s.Text));
        var at = seen.Select(s => s.At).ToArray();
        Assert.InRange(at[0], 6f, 6.05f);
        Assert.InRange(at[1] - at[0], 0f, 0.05f); // the first tick comes at the next pass
        Assert.InRange(at[2], 7f, 7.05f);
        Assert.InRange(at[3], 8f, 8.05f);
        Assert.InRange(at[4] - at[3], 1.98f, 2.05f);
        Assert.False(d.Panel.ActiveSelf);
        Assert.True(d.Manager.droped);
        var part = Assert.Single(Drops.InWorld());
        Assert.Equal(d.Spots[0].Position, part.Transform.Position);
    }

    // A countdown that does not start on a whole second still ends, at the first tick at or below 0
    // (the tick that reaches it gives way to the drop message at once).
    [Theory]
    [InlineData(3f, "3 2 1", 8f)]
    [InlineData(1f, "1", 6f)]
    [InlineData(2.5f, "2.5 1.5 0.5", 8f)]
    [InlineData(0.4f, "0.4", 6f)]
    public void Countdown_ShowsEachTick_AndDropsAtOrBelowZero(float time, string ticks, float dropsAt)
    {
        // For 2.5 the texts are 2.5 at 6 s, 1.5 right after and 0.5 at 7 s. The tick to -0.5 at 8
        // s drops the part. For 1 the first tick already reaches 0, so the drop comes at 6 s.
        var d = Build(time);
        var seen = Watch(d, 12f);

        // An index of 0 would mean a drop with no countdown text before it, so the assert below
        // wants more than 0.
        int drop = seen.FindIndex(s => s.Text == AirPropManager.DropMessage);
        Assert.True(drop > 0, "nothing dropped: " + string.Join(" | ", seen.Select(s => s.Text)));
        Assert.Equal(ticks, string.Join(" ", seen.Take(drop).Select(s => s.Text)));
        Assert.InRange(seen[drop].At, dropsAt, dropsAt + 0.05f);
        Assert.Single(Drops.InWorld());
    }

    [Fact]
    public void ThreePickups_DropEachPartAtItsSpot_ThenTheWeaponIsComplete_AndNothingMoreDrops()
    {
        var d = Build(time: 2f);
        for (int k = 0; k < 3; k++)
        {
            // StepUntil gives up after 12 s and returns false, which names the part that failed to
            // come.
            Assert.True(StepUntil(() => Drops.InWorld().Count == 1, 12f), $"part {k} never dropped");
            var part = Drops.InWorld()[0];
            Assert.Equal("Part" + k + "(Clone)", part.Name);
            Assert.Equal(d.Spots[k].Position, part.Transform.Position);

            // The part is fetched before the touch because InWorld no longer finds it afterwards.
            // The held reference still lets the test see that it was switched off.
            d.Touch(part.Transform.Position);

            Assert.False(part.GameObject.ActiveSelf);
            Assert.True(part.IsAlive, "a picked part is switched off, not destroyed");
            Assert.Equal(k + 1, d.Manager.totalPicked);
            // The shared data moves on with the manager's count, and currentIndex picks the
            // template and spot of the next drop.
            Assert.Equal((k + 1, k + 1), (d.Data.totalPicked, d.Data.currentIndex));
        }

        Assert.True(d.Data.hasArcWeapon);
        Assert.Equal(1, d.Completions);
        Seconds(2.1f); // the last drop's message goes
        bool panelShown = false;
        // Looks at the panel in each frame, so even a brief countdown would be caught. Twenty
        // seconds is well beyond the 6 s wait before one.
        for (int f = 0; f < 20 * 60; f++) { Frames(1); panelShown |= d.Panel.ActiveSelf; }
        Assert.False(panelShown, "no countdown after the weapon is complete");
        Assert.Empty(Drops.InWorld());
        Assert.Empty(Logs.Errors);
    }

    [Fact]
    public void DoubleContact_BeforeThePartLeaves_CountsOnce()
    {
        var d = Build(time: 1f, secondCollider: true);
        Assert.True(StepUntil(() => Drops.InWorld().Count == 1, 10f));
        var part = Drops.InWorld()[0];

        d.Player.Transform.Position = part.Transform.Position;
        // The long frame lets both of the player's shapes, over several physics steps, report
        // contact before the part is gone. Counting twice would skip a part, since currentIndex
        // would reach 2.
        Frames(1, 1f / 20f); // one frame of more than one physics step
        Frames(2);

        Assert.Equal(1, d.Manager.totalPicked);
        Assert.Equal(1, d.Data.currentIndex);
        Assert.Single(Logs.Entries, e => e.Message == "Here");
        Assert.False(part.GameObject.ActiveSelf);
    }

    [Fact]
    public void Contact_ByAnythingButThePlayer_LeavesThePart()
    {
        var d = Build(time: 1f);
        Assert.True(StepUntil(() => Drops.InWorld().Count == 1, 10f));
        var part = Drops.InWorld()[0];
        // The tag is the one thing changed, so the same walk through the part must now have no
        // effect.
        d.Player.Tag = "Untagged";

        d.Touch(part.Transform.Position);

        Assert.True(part.GameObject.ActiveSelf);
        Assert.Equal(0, d.Manager.totalPicked);
        Assert.False(d.Label.ActiveSelf);
    }

    [Fact]
    public void Pickup_ShowsTheLabelWhereThePartWas_ForFourSeconds()
    {
        var d = Build(time: 1f);
        Assert.True(StepUntil(() => Drops.InWorld().Count == 1, 10f));
        var part = Drops.InWorld()[0];
        // Read before the touch, while the part is still in place, to compare with the label's
        // screen position afterwards.
        var seenAt = Camera.Main!.WorldToScreenPoint(part.Transform.Position);

        d.Touch(part.Transform.Position);

        Assert.True(d.Label.ActiveSelf);
        Assert.Equal("You have picked 1", d.Label.GetComponent<ObjectMovementUp>()!.txt!.Value);
        Assert.Equal("You have picked 1", d.Reference.Value);
        Assert.Equal(new Vector2(seenAt.X, seenAt.Y), new Vector2(d.Label.Transform.Position.X, d.Label.Transform.Position.Y));
        // Touch has already used six frames, about 0.1 s, so this check falls shortly before 4 s
        // and the next one shortly after it. When the label goes its own text is cleared, but the
        // reference text keeps the message.
        Seconds(3.8f);
        Assert.True(d.Label.ActiveSelf);
        Seconds(0.3f);
        Assert.False(d.Label.ActiveSelf);
        Assert.Equal("", d.Label.GetComponent<ObjectMovementUp>()!.txt!.Value);
        Assert.Equal("You have picked 1", d.Reference.Value);
    }

    [Fact]
    public void CompletedWeapon_AtTheStart_ShowsNoCountdown_AndDropsNothing()
    {
        var d = Build(complete: true);
        // Long enough for the 6 s wait, the countdown from 3 and a drop, had the cycle started.
        Seconds(20f);

        Assert.False(d.Manager.countDownStarted);
        Assert.False(d.Panel.ActiveSelf);
        Assert.Empty(Drops.InWorld());
    }

    [Theory]
    [InlineData(1, 3)] // fewer parts than drops
    [InlineData(3, 1)] // fewer spots than drops
    public void ShortLists_SayOnceWhatIsMissing_AndDropNothingMore(int parts, int spots)
    {
        // The first drop has both a part and a spot, and the second lacks one of them. The warning
        // counts from 1, so index 1 is reported as drop 2.
        var d = Build(time: 1f, parts: parts, spots: spots);
        Assert.True(StepUntil(() => Drops.InWorld().Count == 1, 10f));
        d.Touch(Drops.InWorld()[0].Transform.Position);

        // Covers the wait before the second drop and leaves time for a repeated warning, which
        // Assert.Single would reject.
        Seconds(12f);

        Assert.Empty(Drops.InWorld());
        var warning = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("Air drop 2 has no", warning.Message);
        Assert.False(d.Panel.ActiveSelf);
        Assert.Empty(Logs.Errors);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void SetPicked_CompletesTheWeapon_AtOrPastItsPartCount(int picked, bool complete)
    {
        var data = new AirPropData { totalDrops = 3 };
        // The count is stored as given, even past the total: 4 of 3 stays 4 and still completes
        // the weapon. currentIndex is set to the same number.
        data.SetPicked(picked);

        Assert.Equal((picked, picked, complete), (data.totalPicked, data.currentIndex, data.hasArcWeapon));
    }

    [Fact]
    public void GameplayScene_GetsFreshDropData_EachTimeItIsBuilt_AndTheLastPartArmsTheHero()
    {
        GameScenes.Register();
        Settings.SetInt(StoredKeys.CurrentScene, 1);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Frames(2);
        var first = AirPropManager.Instance;
        var launcher = GameObject.FindWithTag("Player")!.GetComponent<WeaponLauncher>()!;
        Assert.IsNotType<ArcLightningWeapon>(launcher.CurrentWeapon);
        // Three direct calls take the place of three drops and pickups. The two frames after them
        // let the weapon change reach the hero before it is read.
        for (int i = 0; i < 3; i++) first.Picked();
        Frames(2);

        Assert.True(first.data!.hasArcWeapon);
        var arc = Assert.IsType<ArcLightningWeapon>(launcher.CurrentWeapon);
        Assert.True(arc.GameObject.ActiveInHierarchy);
        Assert.Equal("Arc weapon ready!", ZebMessagingSystem.Instance!.Panel("OnScreenMessageMid")!.headingText!.Value);
        Input.Next.MousePosition = new Vector2(640, 360);
        // Fire is held over several frames, because the arc counts as firing while the button is
        // down.
        Input.Next.MouseButtons[(int)MouseButton.Left] = true;
        Frames(5);
        Assert.True(arc.IsFiring, "holding fire throws the arc");
        // Released before the reload so that the next scene does not start with fire held down.
        Input.Next.MouseButtons[(int)MouseButton.Left] = false;

        // Loads the same scene again. A new manager with its own data must come up, with no parts
        // picked and the full lists, so progress from the first run does not leak into the second.
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        Frames(2);
        var second = AirPropManager.Instance;
        Assert.NotSame(first, second);
        Assert.NotSame(first.data, second.data);
        Assert.False(second.data!.hasArcWeapon);
        Assert.Equal(0, second.data.totalPicked);
        Assert.Equal(3, second.dropPositionns.Length);
        Assert.Equal(3, second.data.pieaces.Length);
    }
}
