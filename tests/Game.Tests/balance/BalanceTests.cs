/*
 * Plays whole levels with scripted players to check that the game can be won by moving and aiming
 * but not by standing still and turning. Play loads a level with a fixed random seed and
 * alternates one player step with one frame until an end panel shows or the time runs out; the
 * tests then judge by the panel. Run on request, the same players also produce the recorded play
 * files: Write plays a level in a fresh run, records the input and saves it only after a win.
 */
using Duoform.Engine;
using Duoform.Game.bot;
using Duoform.Game.core;
using Duoform.Game.level;
using Duoform.Game.scenes;
using Duoform.Platform.Agents;
using Duoform.Platform.Characters;
using Xunit.Abstractions;

namespace Duoform.Game.Tests.balance;

/// <summary>The levels are won by a player who moves and aims, and lost by one who only turns and holds fire.</summary>
public sealed class BalanceTests : GameTest
{
    private readonly ITestOutputHelper _out;

    public BalanceTests(ITestOutputHelper output)
    {
        _out = output;
        GameScenes.Register();
    }

    /// <summary>
    /// A panel that does not exist counts as not shown, and so does one whose parent is inactive.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>
    /// A win may end on either the complete or the rate panel, so checks for a win accept both.
    /// </summary>
    private static bool Ended => Shown("Complete Panel") || Shown("Rate Panel") || Shown("Fail Panel");

    private string Play(int level, SkilledPlayer player, float seconds)
    {
        // Fixed so that chance plays out alike from run to run and a failure can be repeated.
        Rng.SetSeed(3);
        Settings.SetInt(StoredKeys.HighestLevel, level);
        Settings.SetInt(StoredKeys.CurrentScene, level);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        // The level settles for 1.5 s before the player acts; this time is not part of the seconds
        // reported in the result.
        Seconds(1.5f);
        int f = 0;
        // The limit is counted in frames at 60 a second: 170 s gives at most 10,200 steps. Running
        // out leaves the result "unfinished", which is not a win.
        for (; f < seconds * 60 && !Ended; f++)
        {
            player.Step(Frame);
            Frames(1);
        }
        var hero = ThirdPersonController.Current!;
        string result = $"level {level}: {(Shown("Fail Panel") ? "lost" : Ended ? "won" : "unfinished")} after {f / 60f:F0} s, hero health {hero.currentHealth}, {NpcAgent.All.Count} enemies left";
        _out.WriteLine(result);
        return result;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(10)]
    public void Level_PlayedByAPlayerWhoMovesAndAims_IsWon(int level)
    {
        string result = Play(level, new SkilledPlayer(), 170f);
        Assert.True(Shown("Complete Panel") || Shown("Rate Panel"), result);
    }

    [Fact]
    public void PatrolLevel_DrivenRoundTheLoopInTheCar_IsWon()
    {
        string result = Play(LevelCatalog.NumberOf(LevelCatalog.LevelKind.Patrol), new CarDriver(), 170f);
        Assert.True(Shown("Complete Panel") || Shown("Rate Panel"), result);
    }

    [Fact]
    public void RooftopLevel_FlownRoofToRoof_IsWon_FromTheRoofs()
    {
        var flier = new Flier();
        string result = Play(LevelCatalog.NumberOf(LevelCatalog.LevelKind.Rooftops), flier, 170f);
        Assert.True(Shown("Complete Panel") || Shown("Rate Panel"), result);
        // Winning alone could be done from the street, so the flier must also have spent more than
        // 60 frames, one second, on a roof.
        Assert.True(flier.FramesOnARoof > 60, $"{result}; on a roof for {flier.FramesOnARoof} frames");
    }

    /// <summary>Holds fire and turns the view at a steady rate, never moving: with the mouse, or with the pad's trigger and stick.</summary>
    private sealed class Turner(bool pad, float rate) : SkilledPlayer
    {
        /// <summary>
        /// Replaces the skilled player's step without calling it, so no movement or aiming is mixed
        /// in. The rate is mouse travel per frame in one case and stick deflection in the other,
        /// hence 2 or 6 against 0.2.
        /// </summary>
        public override void Step(float dt)
        {
            var next = Input.Next;
            if (pad)
            {
                next.GamepadConnected = true;
                next.GamepadAxes[(int)GamepadAxis.RightTrigger] = 1f;
                next.GamepadAxes[(int)GamepadAxis.RightX] = rate;
            }
            else
            {
                next.MousePosition = new System.Numerics.Vector2(640, 360);
                next.MouseButtons[0] = true;
                next.MouseDelta = new System.Numerics.Vector2(rate, 0f);
            }
        }
    }

    // The way through that used to clear every level: stand, hold fire, turn slowly.
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(false, 6f)]
    [InlineData(true, 0.2f)]
    public void Level1_HoldingFireAndTurning_ForTwoMinutes_IsNotWon(bool pad, float rate)
    {
        // Both losing and still being alive after two minutes pass; only a win fails the test.
        string result = Play(1, new Turner(pad, rate), 120f);
        Assert.False(Shown("Complete Panel") || Shown("Rate Panel"), result);
    }

    /// <summary>
    /// Rewrites the play files under replay/ from the player who moves and aims, for when the city or
    /// the gang changed so much that the recorded input no longer clears the levels. Runs only when
    /// DUOFORM_WRITE_PLAY_FILES is set.
    /// </summary>
    [Fact]
    public void PlayFiles_AreRewrittenFromTheSkilledPlayer_WhenAsked()
    {
        // Without the variable the test passes and writes nothing, so an ordinary run leaves the
        // play files alone.
        if (Environment.GetEnvironmentVariable("DUOFORM_WRITE_PLAY_FILES") is null) return;
        // The arguments after the file name are commands appended after the recorded input, such
        // as dismissing a panel with its button.
        Write(1, "level1-clear.play", "wait 1");
        Write(3, "level3-clear.play", "click \"Later Button\"", "wait 1");
        Write(4, "ai-car-clear.play", "click \"Later Button\"", "wait 1");
        Write(LevelCatalog.NumberOf(LevelCatalog.LevelKind.Patrol), "patrol-clear.play", new CarDriver(),
            "driven by the balance tests' car driver (src/Game/bot/CarDriver.cs):\n# T for the car, round the outer loop, the view and the turret on the gang, gun and rockets on target.",
            "click \"Later Button\"", "wait 1");
        Write(LevelCatalog.NumberOf(LevelCatalog.LevelKind.Rooftops), "rooftops-clear.play", new Flier(),
            "flown by the balance tests' flier (src/Game/bot/Flier.cs):\n# F to take off, U to climb over the gang's roof, W there, F to land on it, then aim and fire from the roof.",
            "wait 1");
    }

    private void Write(int level, string file, params string[] after) =>
        Write(level, file, new SkilledPlayer(), "played by the balance tests' player who moves and aims (src/Game/bot/SkilledPlayer.cs):\n# mouse turns toward the gang, fire on target, side steps.", after);

    private void Write(int level, string file, SkilledPlayer player, string who, params string[] after)
    {
        // Fresh engine and in-memory settings for each file, so a recording does not depend on the
        // one made before it.
        Runtime.Reset();
        Settings.OpenInMemory();
        GameScenes.Register();
        Rng.SetSeed(3);
        Settings.SetInt(StoredKeys.CurrentScene, level);
        Settings.SetInt(StoredKeys.HighestLevel, level);
        var recorder = new InputRecorder();
        recorder.Begin(GameScenes.Gameplay);
        SceneManager.LoadSceneNow(GameScenes.Gameplay);
        for (int f = 0; f < 170 * 60 && !Ended; f++)
        {
            // The first 90 frames, 1.5 s, are recorded with no player input. This matches the wait
            // in Play, but here it has to be part of the recording.
            if (f >= 90) player.Step(Frame);
            // The order within a frame matters: the player sets the input, the recorder captures
            // it before the step uses it, and the recorder finishes once the frame is over.
            recorder.Capture(Frame);
            Runtime.Step(Frame);
            recorder.AfterFrame();
        }
        // Checked before anything is written, so a run that did not win leaves the existing file
        // untouched.
        Assert.True(Shown("Complete Panel") || Shown("Rate Panel"), $"the skilled player did not clear level {level}");
        // Without checksums: the file is the input a player gave, and still plays when unrelated parts of the scene change.
        recorder.Recording.Checksums.Clear();
        var text = new StringWriter();
        recorder.Recording.Save(text);
        var lines = new List<string>();
        lines.AddRange($"# Level {level} as {who} Rewritten by running the test".Split('\n'));
        lines.Add("# PlayFiles_AreRewrittenFromTheSkilledPlayer_WhenAsked with DUOFORM_WRITE_PLAY_FILES=1.");
        // Drops carriage returns and empty lines, so the file comes out the same whatever line
        // ending the writer used.
        lines.AddRange(text.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0));
        lines.AddRange(after);
        // Goes up from this source file's folder to its sibling replay folder, so the files in the
        // source tree are replaced, not copies beside the built tests.
        File.WriteAllLines(Path.Combine(SourceDir(), "..", "replay", file), lines);
        _out.WriteLine($"wrote {file}: {lines.Count} lines");
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file when no argument is given, so the
    /// sources must still be where they were built.
    /// </summary>
    private static string SourceDir([System.Runtime.CompilerServices.CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
