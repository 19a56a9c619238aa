/*
 * Runs the real scenes through a harness and checks which clips reach the sound log, at what
 * volume, and how far the music is ducked. Each test builds its own run, steps game time by frames
 * or seconds, then counts log entries by clip name through Played. Counts cover the whole run so
 * far, so a test that cares about one event notes the earlier count first. Several tests set a
 * timer, a health value or a velocity directly, to bring the bus to the wanted moment within a few
 * seconds.
 */
using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Core;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Vehicles;
using Rollway.Game.Foundation;
using Rollway.Game.Scenery;
using Rollway.Game.Scenes;
using Rollway.Game.Tests.Derby;
using Rollway.Game.Tests.Hosting;
using Rollway.Game.Tests.Menu;
using Rollway.Game.Tests.Race;
using Rollway.Game.Tests.Stunt;

namespace Rollway.Game.Tests.Scenes;

/// <summary>The sounds of the game's moments, heard in the real scenes: what plays when, how loud, and the music's ducking.</summary>
[Collection(StuntCollection.Name)]
public class SoundEventTests
{
    /// <summary>
    /// Counts log entries for the clip whatever their source or volume, so a clip played silently
    /// still counts.
    /// </summary>
    private static int Played(GameHarness h, string clip) => h.Sound.Log.Count(p => p.Clip == clip);

    [Theory]
    [InlineData(GameScenes.Menu, "menu-music")]
    [InlineData(GameScenes.Stunt, "level-music")]
    [InlineData(GameScenes.Race, "race-music")]
    [InlineData(GameScenes.Derby, "derby-music")]
    public void Each_scene_plays_its_own_theme(string scene, string theme)
    {
        var h = new GameHarness(new Dictionary<string, int> { [PreferenceKeys.SoundControl] = 1, [PreferenceKeys.TutoShow] = 1 }).Start(scene).Frames(2);
        // Source and clip must both match, so the theme coming from some other source would not
        // pass.
        Assert.Contains(h.Sound.Log, p => p.Source == "BackGroundMusic" && p.Clip == theme);
    }

    [Fact]
    public void The_race_start_lights_beep_on_each_red_and_sound_go_at_green()
    {
        // The checks bracket the lights: no beep by 2.4, all three by 4.6, and the go between 4.6
        // and 5.6.
        var run = new RaceRun(1).Start();
        run.At(2.4f);
        Assert.Equal(0, Played(run.H, "beep"));
        run.At(4.6f);
        Assert.Equal(3, Played(run.H, "beep"));
        Assert.Equal(0, Played(run.H, "go"));
        run.At(5.6f);
        Assert.Equal(1, Played(run.H, "go"));
    }

    [Fact]
    public void The_derby_countdown_beeps_three_two_one_and_sounds_go_on_start()
    {
        var run = new DerbyRun().Start();
        // The click starts the countdown, so the times run from here: three beeps within 3.5 s,
        // and the go between 3.5 and 4.5 s.
        run.H.Click("StartButton");
        run.H.Seconds(3.5f);
        Assert.Equal(3, Played(run.H, "beep"));
        Assert.Equal(0, Played(run.H, "go"));
        run.H.Seconds(1f);
        Assert.Equal(1, Played(run.H, "go"));
    }

    [Fact]
    public void The_last_ten_seconds_tick_then_beep_and_running_out_plays_the_loss_with_the_music_ducked_for_a_while()
    {
        var run = new StuntRun(4).StartPlaying();
        // From 12.5 the first 5 s lead to 7.5, past 10, 9 and 8. Another 7.7 s end 0.2 s past
        // zero: 7, 6, 5 and 4 bring the ticks to seven, 3, 2 and 1 beep, and zero plays the loss.
        run.M.timer = 12.5f;
        run.H.Seconds(5f);
        Assert.Equal(3, Played(run.H, "tick")); // 10, 9, 8
        run.H.Seconds(7.7f);
        Assert.Equal(7, Played(run.H, "tick"));
        Assert.Equal(3, Played(run.H, "beep"));
        Assert.Equal(1, Played(run.H, "lost"));
        Assert.Equal(SoundCues.Ducked, run.H.Engine.Audio.MusicDuck);
        // The loss came about 0.2 s before this wait, so a full moment more is enough to end the
        // duck, and the loss must not have played again.
        run.H.Seconds(SoundCues.MomentSeconds);
        Assert.Equal(1f, run.H.Engine.Audio.MusicDuck);
        Assert.Equal(1, Played(run.H, "lost"));
    }

    [Fact]
    public void The_early_levels_have_no_clock_and_never_tick()
    {
        var run = new StuntRun(0).StartPlaying();
        // On a level with a clock, 5 s left would tick and then run out within the 6 s played
        // here.
        run.M.timer = 5f;
        run.H.Seconds(6f);
        Assert.Equal(0, Played(run.H, "tick") + Played(run.H, "beep"));
    }

    [Fact]
    public void The_finish_plays_the_fanfare_once_and_ducks_the_music_until_the_moment_is_over()
    {
        var run = new StuntRun(0).StartPlaying();
        run.M.LevelFinished();
        run.H.Frames(1);
        Assert.Equal(1, Played(run.H, "fanfare"));
        Assert.Equal(SoundCues.Ducked, run.H.Engine.Audio.MusicDuck);
        // A second finish while the first moment is still running must neither repeat the fanfare
        // nor leave the duck on for longer.
        run.M.LevelFinished();
        run.H.Seconds(SoundCues.MomentSeconds + 0.1f);
        Assert.Equal(1, Played(run.H, "fanfare"));
        Assert.Equal(0, Played(run.H, "lost"));
        Assert.Equal(1f, run.H.Engine.Audio.MusicDuck);
    }

    [Fact]
    public void The_music_ducks_while_a_rewarded_video_shows_and_comes_back_after()
    {
        var h = MenuRig.Harness(MenuRig.Returning()).Start(GameScenes.Menu).Frames(2);
        Assert.Equal(1f, h.Engine.Audio.MusicDuck);
        h.Manager().rewardADShow();
        h.Frames(2);
        var video = h.Engine.Ads.CurrentVideo!;
        Assert.NotNull(video);
        Assert.Equal(SoundCues.Ducked, h.Engine.Audio.MusicDuck);
        // A video that has ended but is still open keeps the music down; full volume returns only
        // once it is closed.
        h.Until(() => video.HasEnded, 20f, "the video's end");
        Assert.Equal(SoundCues.Ducked, h.Engine.Audio.MusicDuck);
        Assert.True(video.Close());
        h.Frames(2);
        Assert.Null(h.Engine.Ads.CurrentVideo);
        Assert.Equal(1f, h.Engine.Audio.MusicDuck);
    }

    [Fact]
    public void A_scene_change_under_a_duck_leaves_the_music_at_full()
    {
        var run = new StuntRun(0).StartPlaying();
        run.M.LevelFinished();
        run.H.Frames(1);
        Assert.Equal(SoundCues.Ducked, run.H.Engine.Audio.MusicDuck);
        // The load comes one frame after the finish, while the duck still holds, so the full
        // volume two frames later is due to the scene change.
        run.H.Engine.Scenes.Load(GameScenes.Menu);
        run.H.Frames(2);
        Assert.Equal(1f, run.H.Engine.Audio.MusicDuck);
    }

    /// <summary>
    /// A loudest value of 0 stands for no thump at all: 0.2 m must stay silent, while 1.5 m and 6 m
    /// must land in volume ranges that do not overlap.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0f, 0f)]
    [InlineData(1.5f, 0.3f, 0.6f)]
    [InlineData(6f, 0.65f, 1f)]
    public void A_drop_onto_the_deck_thumps_louder_the_harder_it_lands(float height, float quietest, float loudest)
    {
        var run = new StuntRun(0).StartPlaying();
        // The bus gets a second to settle, and landings logged by then are skipped below, so only
        // thumps from this drop are judged.
        run.H.Seconds(1f);
        var before = Played(run.H, "landing");
        run.Teleport(run.Bus.Position + new Vector3(0, height, 0));
        run.H.Seconds(2.5f);
        var thumps = run.H.Sound.Log.Where(p => p.Clip == "landing").Skip(before).ToList();
        Assert.Equal(loudest > 0f, thumps.Count > 0);
        if (thumps.Count > 0)
        {
            // Only the first thump is measured, since a bounce can add others.
            Assert.InRange(thumps[0].Volume, quietest, loudest);
        }
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(14f)]
    public void Driving_into_a_wall_crashes_as_hard_as_the_impact_and_grinds_while_pressed_along_it(float speed)
    {
        var run = new StuntRun(0).StartPlaying();
        // The wall stands across the path 9 m ahead and shares the bus's rotation, so its 12 m
        // side faces the bus. At 4 m/s that distance takes at most 2.25 s, inside the 3 s limit
        // below.
        var at = run.Bus.Position + (run.Bus.Forward * 9f) + new Vector3(0, 1.5f, 0);
        var wall = run.H.Scene.CreateObject("Test wall");
        wall.SetWorldPlacement(at, run.Bus.Rotation);
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 3f, 1f) });
        run.Bus.AddComponent(new HoldVelocity { Velocity = run.Bus.Forward * speed });
        run.H.Until(() => Played(run.H, "crash") > 0, 3f, "crash sound");
        var crash = run.H.Sound.Log.First(p => p.Clip == "crash");
        // Holds in both directions: 14 m/s must be louder than 0.7 and 4 m/s must not be, though
        // even the slow crash keeps a volume of at least 0.25.
        Assert.Equal(speed > 10f, crash.Volume > 0.7f);
        Assert.True(crash.Volume >= 0.25f);

        // Shoved along the wall, the body grinds; backed off, the grinding stops.
        var scrape = run.Bus.GetComponent<BusSounds>()!.ScrapeSound!;
        // Moving 8 m/s sideways with 1 m/s forward keeps the bus pressed against the wall while it
        // slides.
        run.Bus.GetComponent<HoldVelocity>()!.Velocity = (run.Bus.Right * 8f) + (run.Bus.Forward * 1f);
        run.H.Until(() => scrape.IsPlaying, 1f, "grinding along the wall");
        Assert.True(run.Controller.IsScrapingWall);
        run.Bus.GetComponent<HoldVelocity>()!.Velocity = -run.Bus.Forward * 3f;
        run.H.Seconds(1f);
        Assert.False(scrape.IsPlaying);
    }

    [Fact]
    public void Rams_in_the_derby_hit_louder_the_faster_and_a_wreck_hisses_then_blasts()
    {
        // Two separate runs, so each HitSound still holds the volume of its own ram when the two
        // are compared.
        var soft = new DerbyRun().Start();
        soft.Ram(3f);
        var hard = new DerbyRun().Start();
        hard.Ram(12f);
        var softHit = soft.Bus.GetComponent<BusSounds>()!.HitSound!;
        var hardHit = hard.Bus.GetComponent<BusSounds>()!.HitSound!;
        Assert.Equal(1, Played(soft.H, "hit")); // one ram, heard once: from the player's bus
        Assert.Equal(0, soft.Opponent(0).GetComponent<BusSounds>()!.HitSound!.IsPlaying ? 1 : 0);
        Assert.True(hardHit.Volume > softHit.Volume + 0.3f, $"{softHit.Volume} then {hardHit.Volume}");

        // The derby's effects play lower than the stunt's: its music is lower too.
        Assert.True(hardHit.Volume < 1f);

        var burning = new DerbyRun().Start();
        // Health is set before the ram so that one gentle hit is enough: from 30 the bus smokes
        // without a blast, and from 0, further down, it is wrecked.
        burning.Damage.Health = 30;
        burning.Ram(4f);
        burning.H.Frames(2);
        Assert.True(burning.Damage.fireSmoke!.ActiveSelf);
        Assert.Equal(1, Played(burning.H, "smoke"));
        Assert.Equal(0, Played(burning.H, "blast"));

        var wrecked = new DerbyRun().Start();
        wrecked.Damage.Health = 0;
        wrecked.Ram(4f);
        wrecked.H.Frames(2);
        Assert.True(wrecked.Damage.vehicleDestroyed);
        Assert.Equal(1, Played(wrecked.H, "blast"));
    }

    [Fact]
    public void With_the_sound_switched_off_the_cues_and_the_bus_sounds_play_silent()
    {
        var run = new StuntRun(4, prefs: new Dictionary<string, int> { [PreferenceKeys.SoundControl] = 0 }).StartPlaying();
        // One second from 3.5 passes 3, so a beep is due. Muted cues are still logged, at volume
        // 0, and the beep must be present or the volume check below could pass on an empty list.
        run.M.timer = 3.5f;
        run.H.Seconds(1f);
        run.Teleport(run.Bus.Position + new Vector3(0, 5f, 0));
        run.H.Seconds(3f);
        Assert.Contains(run.H.Sound.Log, p => p.Clip == "beep");
        Assert.All(run.H.Sound.Log.Where(p => p.Clip is "beep" or "tick" or "lost"), p => Assert.Equal(0f, p.Volume));
        Assert.DoesNotContain(run.H.Sound.Log, p => p.Clip == "landing" && p.Volume > 0f);
        Assert.All(run.H.Sound.Log.Where(p => p.Source == "BackGroundMusic"), p => Assert.Equal(0f, p.Volume));
        Assert.Equal(0f, run.Controller.EngineSound!.Volume);
        Assert.Equal(0f, run.H.Engine.Audio.EffectiveVolume(run.Controller.WindSound!));
    }

    [Fact]
    public void Every_bus_is_heard_from_where_it_is_the_players_at_full_volume_at_the_chase_camera()
    {
        var run = new RaceRun(1).Start().At(7f);
        run.M.SkipBtn();
        run.H.Seconds(1f);
        var mine = run.Bus.GetComponent<BusSounds>()!;
        var theirs = run.M.AICar[0].GetComponent<BusSounds>()!;
        Assert.True(mine.CrashSound!.Spatial && theirs.CrashSound!.Spatial && theirs.HitSound!.Spatial);
        // Takes the enabled camera with the greatest depth as the point the player hears from.
        var listener = run.H.Scene.FindAll<Camera>().Where(c => c.IsActiveAndEnabled).MaxBy(c => c.Depth)!;
        var camera = Vector3.Distance(listener.Owner.Position, run.Bus.Position);
        // The camera must lie inside the near distance of the player's own bus, which is what
        // keeps that bus at full volume; opponents get a shorter near distance.
        Assert.True(mine.CrashSound.NearDistance > camera, $"camera {camera:0.0} m from the bus");
        Assert.True(theirs.CrashSound.NearDistance < mine.CrashSound.NearDistance);
    }
}
