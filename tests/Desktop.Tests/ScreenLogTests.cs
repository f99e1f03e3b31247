/*
 * Plays the first level headless and checks the text ScreenLog writes about it. Level1 holds the
 * runtime and the sink that collects its log, with helpers that step frames and press keys. The
 * test follows one path: wait for the objective, tap OK until play starts, run or jump as the row
 * says, pause, then resume. That order matters, because the checks pick lines by their place at
 * the start and end of the log.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using DogPatrol.Desktop.Autoplay;
using DogPatrol.Desktop.Hosting;
using DogPatrol.Engine;
using DogPatrol.Game;
using DogPatrol.Game.Content;
using DogPatrol.Game.Level;

namespace DogPatrol.Desktop.Tests;

/// <summary>The screen's log lines on the real game's first level, driven through keys and a press as a player drives it.</summary>
[Collection("Process environment")]
public sealed class ScreenLogTests
{
    /// <summary>
    /// Group 1 is the metres moved and group 2 the jumps; the position is matched but not captured.
    /// Numbers need a dot and two decimals.
    /// </summary>
    private static readonly Regex DogLine = new(@"^Screen: dog at \(-?\d+\.\d\d, -?\d+\.\d\d, -?\d+\.\d\d\), moved (\d+\.\d\d) m and jumps (\d+) since play started$");

    private sealed class Level1
    {
        public readonly MemoryLogSink Lines = new();
        public readonly GameRuntime Runtime;

        public Level1()
        {
            // The sink and ScreenLog go in before Start, so the line for the opening scene is
            // caught too.
            var log = new Log();
            log.AddSink(Lines);
            Runtime = new GameRuntime(new MemoryStoreBackend(), log);
            GameSetup.Configure(Runtime, new GameOptions { Headless = true, NoAds = true });
            ScreenLog.Add(Runtime);
            Runtime.Store.SetInt("CurrentLevel", 1);
            Runtime.Start("Level1");
        }

        /// <summary>
        /// The query runs again at each use, so a loop that tests it sees lines logged since the
        /// last frame.
        /// </summary>
        public IEnumerable<string> Screen => Lines.Lines.Select(l => l.Text).Where(t => t.StartsWith(ScreenLog.Prefix, StringComparison.Ordinal));

        public void Frames(int n) { for (var i = 0; i < n; i++) Runtime.Frame(GameHost.HeadlessFrameTime); }

        /// <summary>
        /// The extra frame after the release lets the game see the key up, so a later Hold of the
        /// same key is a new press. Hold(Key.J, 3) therefore runs 4 frames.
        /// </summary>
        public void Hold(Key key, int frames)
        {
            Runtime.Input.SetKey(key, true);
            Frames(frames);
            Runtime.Input.SetKey(key, false);
            Frames(1);
        }

        /// <summary>
        /// Looks before it steps, so a line already logged costs no frame; after max frames without
        /// it the assertion fails.
        /// </summary>
        public void FramesUntil(string line, int max = 600)
        {
            for (var i = 0; i < max && !Screen.Contains(line); i++) Frames(1);
            Assert.Contains(line, Screen);
        }
    }

    [Theory]
    [InlineData("stand", 0.0, 0.0, 0)]
    [InlineData("run", 3.0, 1000.0, 0)]
    [InlineData("run and jump", 3.0, 1000.0, 1)]
    [InlineData("jump twice", 0.0, 0.0, 2)]
    public void The_pause_dialog_line_says_how_far_the_dog_moved_and_how_often_it_jumped(string what, double movedMin, double movedMax, int jumps)
    {
        var game = new Level1();
        game.FramesUntil("Screen: shown objective");
        var ok = game.Runtime.FindScript<GameplayScript>()!.ObjectiveDialog!;
        var hands = new PilotHands(game.Runtime);
        game.FramesUntil("Screen: shown objective");
        // Stops at the play line or after 300 frames, so the assertion below tells the two apart.
        for (var i = 0; i < 300 && !game.Screen.Contains("Screen: play started"); i++)
        {
            hands.BeginFrame();
            hands.Tap(Find(ok, "OkButton"));
            game.Frames(1);
        }
        Assert.Contains("Screen: play started", game.Screen);
        // W held, as the window's input reports it: the move axis forward, from the keys.
        if (what.StartsWith("run", StringComparison.Ordinal)) { game.Runtime.Input.MoveAxis = new System.Numerics.Vector2(0, 1); game.Runtime.Input.MoveAxisFromKeys = true; }
        game.Frames(60);
        if (what == "run and jump") game.Hold(Key.J, 3);
        if (what == "jump twice")
        {
            game.Hold(Key.J, 3);
            game.Frames(120);
            game.Hold(Key.J, 3);
        }
        game.Frames(10);
        // The run ends here: the axis was left set through the 60 frames, any jump and the 10
        // frames after it.
        game.Runtime.Input.MoveAxis = default;
        game.Runtime.Input.MoveAxisFromKeys = false;
        game.Hold(Key.P, 2);

        // A fixed copy, so the indexes from the end keep meaning the pause, dog and countdown
        // lines.
        var screen = game.Screen.ToList();
        Assert.Equal(["Screen: scene Level1", "Screen: shown objective"], screen.Take(2));
        Assert.Contains("Screen: hidden objective", screen);
        Assert.Equal("Screen: shown pause", screen[^3]);
        var m = DogLine.Match(screen[^2]);
        Assert.True(m.Success, screen[^2]);
        var countdown = Regex.Match(screen[^1], @"^Screen: countdown (\d+) s$");
        Assert.True(countdown.Success, screen[^1]);
        Assert.InRange(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), movedMin, movedMax);
        Assert.Equal(jumps, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));

        // P again resumes.
        game.Frames(120);
        // The expected text is the earlier countdown line in full, so a single second lost would
        // fail.
        game.Hold(Key.P, 2);
        // Two seconds in the pause took nothing off the countdown.
        Assert.Equal(["Screen: hidden pause", countdown.Value], game.Screen.TakeLast(2));
    }

    /// <summary>
    /// Depth first, starting with the root itself; null when nothing has the name.
    /// </summary>
    private static GameObject? Find(GameObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } hit) return hit;
        return null;
    }
}
