/*
 * Checks that a retry in the race and in the derby puts the game back to its start. Both tests
 * first move the game well away from that state, then retry, by key in the race and by the pause
 * panel's button in the derby. They compare the result with the grid or with values noted earlier,
 * and finally wait for the start sequence to run again, since a reset that leaves the game stuck
 * would also be wrong.
 */
using System.Numerics;
using Rollway.Engine.Input;
using Rollway.Game.Foundation;
using Rollway.Game.Tests.Race;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Records;

[Collection(StuntCollection.Name)]
public class RaceRetryTests
{
    [Fact]
    public void A_race_retry_puts_the_bus_and_every_opponent_back_on_the_grid_behind_fresh_lights()
    {
        // Points start at an explicit zero, so the last check shows that the abandoned race paid
        // nothing.
        var run = new RaceRun(0, prefs: new() { [PreferenceKeys.TotalPoints] = 0 }, autopilot: true).Start();
        run.H.Until(() => run.M.Started, 12f, "green lights").Seconds(4f);
        var grid = run.Record.spawnPoint;
        // Copied into a list because the retry replaces the manager's cars, and the old ones must
        // still be checked for destruction.
        var oldCars = run.M.AICar.ToList();
        // The bus must have left the grid first, or finding it there after the retry would prove
        // nothing.
        Assert.True(Vector3.Distance(run.Bus.Position, grid[0].Position) > 5f);

        // An opponent over the line: the race is decided, and the retry calls it off.
        run.Finish.Touch(RaceRun.ColliderOf(oldCars[0]));
        run.H.Press(Key.Backspace).Frames(2);

        Assert.All(oldCars, c => Assert.True(c.IsDestroyed));
        Assert.Equal(oldCars.Count, run.M.AICar.Length);
        for (var i = 0; i < run.M.AICar.Length; i++)
        {
            // Place 0 of the grid belongs to the player, so opponent i stands on place i + 1.
            Assert.True(Vector3.Distance(grid[i + 1].Position, run.M.AICar[i].Position) < 1f, $"opponent {i} is not on its grid place");
        }

        Assert.True(Vector3.Distance(grid[0].Position, run.Bus.Position) < 1f);
        // The touch above had put a car over the line; the decision and the finish line's count
        // must both be gone.
        Assert.Equal((false, false, 0), (run.M.Started, run.M.Decided, run.Finish.position));
        Assert.All(run.M.Lights, l => Assert.Equal(Engine.Ui.Sprite.LampOff, l.Sprite));
        Assert.InRange(run.M.timer, run.Record.LevelTimer - 0.1f, run.Record.LevelTimer);

        // The lights come on again and the race restarts; nobody moves before green.
        run.H.Seconds(2f);
        Assert.True(Vector3.Distance(grid[0].Position, run.Bus.Position) < 1f);
        run.H.Until(() => run.M.Started, 8f, "green lights again").Seconds(3f);
        Assert.True(Vector3.Distance(run.M.AICar[0].Position, grid[1].Position) > 5f);
        Assert.True(run.M.Frame.Running);
        Assert.Equal(0, run.H.Pref(PreferenceKeys.TotalPoints));
    }
}

[Collection(StuntCollection.Name)]
public class DerbyRetryTests
{
    [Fact]
    public void A_derby_retry_clears_the_arena_and_starts_the_match_again_from_the_countdown()
    {
        var run = new Tests.Derby.DerbyRun().StartPlaying();
        var m = run.M;
        run.H.Until(() => m.startGame, 10f, "the match clock").Seconds(1f);
        // Noted before the hit below, so it is the full number that the retry has to restore.
        var chances = m.TotalChancesleft;
        var first = m.AICar.ToList();
        var count = first.Count;
        // From here the test spoils what the retry must undo: a car removed, a chance spent,
        // health lowered and a health pickup lying in the arena.
        m.RemoveCar(first[0]);
        m.playerHit();
        run.Damage.Health = 30;
        run.H.Engine.Scenes.Active.Spawn(m.healthobject!, m.spawnPoint!.Position + new Vector3(8, 0, 0), Quaternion.Identity);
        run.H.Frames(1);

        m.PauseButton(m.PausePanel!);
        run.H.Click("RetryButton").Frames(2);

        // Includes the car that was removed before the retry.
        Assert.All(first, c => Assert.True(c.IsDestroyed));
        Assert.Empty(run.H.Engine.Scenes.Active.FindWithTag(Game.Derby.DerbyDamage.HealthTag));
        Assert.Equal(count, m.AICar.Count);
        Assert.Equal(chances, m.TotalChancesleft);
        Assert.Equal(Game.Derby.PlayerDerbyScript.FullHealth, run.Damage.Health);
        Assert.True(Vector3.Distance(m.spawnPoint.Position, run.Bus.Position) < 1f);
        // Started without startGame is the countdown: the intro is over, but the match clock is
        // not yet running.
        Assert.Equal((true, false, false, 0), (m.Started, m.startGame, m.GameFinished, m.HitsDealt));
        Assert.False(run.H.IsActive("IntroPanel"));
        Assert.False(run.H.IsActive("PausePanel"));

        run.H.Until(() => m.startGame, 8f, "the countdown again");
        Assert.True(m.Frame.Running);
    }
}
