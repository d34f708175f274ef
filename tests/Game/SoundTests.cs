/*
 * Plays game events and compares the audio service's record, a list of clip names with the frame
 * each was played in, with what happened in the game. Recording must be on before the event, so
 * ShippedClips and Open switch it on during setup. Some tests use small scenes built in code;
 * others open a whole level and reach the first fight through the bot. PlayToFirstStop clears the
 * record, so the asserts see the sounds of the test's own actions.
 */
using System.Numerics;
using Cubeburst.Engine.Audio;
using Cubeburst.Engine.Core;
using Cubeburst.Play.Flow;
using Cubeburst.Play.VoxelTargets;
using Cubeburst.Tests.Desktop;
using Cubeburst.Tests.Play.Rewards;
using State = Cubeburst.Play.Flow.Game.State;

namespace Cubeburst.Tests.Play;

/// <summary>Which sounds game events play, read from the audio service's record with the shipped clips.</summary>
public class SoundTests
{
    static void ShippedClips(Runtime rt)
    {
        foreach (var c in SoundFolder.Load(HostProcess.ShippedContent)) rt.Audio.AddClip(c);
        rt.Audio.Recording = true;
    }

    /// <summary>
    /// The total is watched frame by frame to learn when coins are paid, and the chimes must fall
    /// on those same frames. Two coins can land together, so the frames are compared without
    /// repeats while the chimes themselves must still number three.
    /// </summary>
    [Fact]
    public void EachCoinLandingInTheCounterChimesOnTheFrameItPays()
    {
        var l = CoinTests.Build();
        ShippedClips(l.Rt);
        l.Game.StartCoins(Vector3.Zero, 3);
        var paidAt = new List<long>();
        int coins = l.Game.coins;
        for (int f = 0; f < 150; f++)
        {
            l.Rt.Step(1f / 60f);
            if (l.Game.coins != coins) { paidAt.Add(l.Rt.Time.FrameCount); coins = l.Game.coins; }
        }
        var chimes = l.Rt.Audio.Played.Where(p => p.Name == "coin").Select(p => p.Frame).ToList();
        Assert.Equal(3, chimes.Count);
        Assert.Equal(paidAt.Distinct(), chimes.Distinct());
        Assert.DoesNotContain(l.Rt.Audio.Played, p => p.Name != "coin");
    }

    static TestLevel Open(string level)
    {
        // the shipped clips come with the content
        var l = LevelBuilder.Content(HostProcess.Stages).WithSeed(5).WithSingleThreadedPhysics().WithFirstFrame().Build();
        l.Runtime.Audio.Recording = true;
        return l.Start(level);
    }

    /// <summary>Lets the bot play to the first stop with the fight on, then forgets what sounded on the way.</summary>
    static (Runtime rt, Game game) PlayToFirstStop(TestLevel level)
    {
        level.PlayToFirstStop();
        level.Runtime.Audio.ClearRecord();
        return (level.Runtime, level.Game);
    }

    /// <summary>
    /// Aims at a point in the world by projecting it to the screen, then presses, holds and
    /// releases there. The release is handled in the last step, so right after the call FrameCount
    /// is the frame in which the weapon fired.
    /// </summary>
    static void Press(Runtime rt, Game game, Vector3 world, int heldFrames)
    {
        var p = game.hero!.camera!.WorldToScreenPoint(world);
        rt.Input.Push(PointerEventKind.Move, p.X, p.Y);
        rt.Input.Push(PointerEventKind.Down, p.X, p.Y);
        rt.Step(1f / 60f);
        for (int i = 0; i < heldFrames; i++) rt.Step(1f / 60f);
        rt.Input.Push(PointerEventKind.Up, p.X, p.Y);
        rt.Step(1f / 60f);
    }

    [Fact]
    public void ATapShootsWithTheShotSoundAndAHoldPastTheChargeTimeWithTheChargedOne()
    {
        var (rt, game) = PlayToFirstStop(Open("Level1"));
        var enemy = game.checkpoint!.enemies[0];
        var chest = enemy.Transform.Position + new Vector3(0, 1f, 0);

        Press(rt, game, chest, heldFrames: 0);
        // Opened directly, Level1 comes after the tutorials: no "tap to shoot" prompt to take away with a tap.
        long release = rt.Time.FrameCount;
        Assert.Equal(new[] { ("shot", release) }, rt.Audio.Played.Select(p => (p.Name, p.Frame)));
        var ray = rt.DebugRays.Last(DebugRayKind.Shot)!.Value;
        Assert.True(ray.Hit);
        Assert.Equal(rt.Time.FrameCount, ray.Frame);

        // One second for the first shot to play out, so that its sounds do not mix with those of
        // the charged one.
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        rt.Audio.ClearRecord();
        Press(rt, game, chest, heldFrames: 40); // 0.67 s, past the 0.5 s that charges the weapon
        // Limited to the release frame, since the 40 held frames may have recorded sounds of their
        // own.
        Assert.Equal(new[] { "charged" }, rt.Audio.Played.Where(p => p.Frame == rt.Time.FrameCount).Select(p => p.Name));
        Assert.DoesNotContain(rt.Audio.Played, p => p.Name == "shot");
    }

    [Fact]
    public void EveryBarrelOfAChainOfThreeBlastsAudiblyWithinTheClipsLimit()
    {
        var (rt, game) = PlayToFirstStop(Open("Level2"));
        var barrels = game.checkpoint!.barrels;
        Assert.Equal(3, barrels.Count);
        // The middle barrel is shot, so the other two can go off only through its blast. Three
        // recorded blasts show that the clip's limit did not swallow any of them.
        Press(rt, game, barrels[1].Transform.Position + new Vector3(0, 0.5f, 0), heldFrames: 0);
        for (int i = 0; i < 60; i++) rt.Step(1f / 60f);
        Assert.All(barrels, b => Assert.True(b.isDestroyed));
        Assert.Equal(3, rt.Audio.Played.Count(p => p.Name == "blast"));
    }

    /// <summary>
    /// Takes a bullet straight from the pool and fires it from the camera, without the pointer or
    /// the weapon. It then steps until the bullet's life has run out, for 2 s at most.
    /// </summary>
    static void Shoot(Runtime rt, Game game, Vector3 at, bool second)
    {
        var b = (second ? game.GetBullet2() : game.GetBullet1())!;
        b.Shoot(game.hero!.camera!.Transform.Position, at);
        for (int i = 0; i < 120 && b.LifeTimer > 0f; i++) rt.Step(1f / 60f);
    }

    /// <summary>
    /// Breaking a prop takes two shots: the first turns the box into voxels, the second, of the
    /// other bullet kind, knocks them loose. Hundreds of pieces then ask for a sound in one frame,
    /// and the clip's limit has to hold them to a few.
    /// </summary>
    [Fact]
    public void AShotPropBurstsWithOneSoundAndAHandfulOfPiecesThoughHundredsComeLoose()
    {
        var (rt, game) = Open("Level1");
        var box = rt.Find("/Stop1/Box")!.GetComponent<DestructibleProp>()!;
        Shoot(rt, game, box.Transform.Position + new Vector3(0, 0.3f, 0), second: false);
        Assert.DoesNotContain(rt.Audio.Played, p => p.Name is "burst" or "piece"); // voxelized, nothing loose yet
        for (int i = 0; i < 20; i++) rt.Step(1f / 60f);

        // The voxel nearest to the camera is chosen because the bullet starts there and meets it
        // before the others.
        var piece = box.Voxels.OrderBy(v => Vector3.Distance(v.Transform.Position, game.hero!.camera!.Transform.Position)).First();
        Shoot(rt, game, piece.Transform.Position, second: true);
        Assert.True(box.isDestroyed);
        var burst = Assert.Single(rt.Audio.Played, p => p.Name == "burst");
        var pieces = rt.Audio.Played.Where(p => p.Name == "piece").ToList();
        // The limit is reached exactly in the burst's frame, while the next assert shows that more
        // than twenty times as many pieces exist.
        Assert.Equal(rt.Audio.GetClip("piece")!.Limit, pieces.Count(p => p.Frame == burst.Frame));
        Assert.True(box.Voxels.Count > 20 * pieces.Count(p => p.Frame == burst.Frame), $"{box.Voxels.Count} pieces came loose");

        // The box's coins fly out, then into the counter, each chiming once.
        for (int i = 0; i < 200; i++) rt.Step(1f / 60f);
        // Holds because each coin adds one to the total and chimes once. The check for more than
        // zero keeps this from passing when no coin was paid.
        Assert.Equal(game.coins, rt.Audio.Played.Count(p => p.Name == "coin"));
        Assert.True(game.coins > 0);
    }

    [Fact]
    public void TheMusicStartsInTheLobbyStepsBackUnderTheCompletedPanelAndGoesOnIntoTheNextLevel()
    {
        var (rt, game) = Open("Level1");
        Assert.Equal(State.Lobby, game.state);
        var track = rt.Audio.Music;
        Assert.Equal("arcade", track?.Name);
        float full = rt.Audio.MusicVolume;
        // Waits 1.5 s before reading the gain, which changes gradually and not at once.
        for (int i = 0; i < 90; i++) rt.Step(1f / 60f);
        Assert.Equal(full, rt.Audio.MusicGain, 3);

        game.StartState(State.LevelCompleted);
        for (int i = 0; i < 90; i++) rt.Step(1f / 60f);
        Assert.InRange(rt.Audio.MusicGain, 0.2f * full, 0.6f * full);

        float position = rt.Audio.MusicPosition;
        rt.LoadSceneNow("Level2");
        for (int i = 0; i < 90; i++) rt.Step(1f / 60f);
        Assert.Equal(State.Lobby, rt.Find("/Game")!.GetComponent<Game>()!.state);
        Assert.Same(track, rt.Audio.Music);
        Assert.Equal(1, track!.Plays);
        Assert.Equal(full, rt.Audio.MusicGain, 3);
        // The 90 frames since the load add 1.5 s to the position. Together with the play count of
        // 1, this shows that the track ran on through the scene change and was not restarted.
        Assert.Equal(position + 1.5f, rt.Audio.MusicPosition, 2);
    }

    /// <summary>
    /// The threshold is 5 percent of 200 pieces, which is 10: after nine have come loose the enemy
    /// is still alive and silent, and the tenth kills it.
    /// </summary>
    [Fact]
    public void AnEnemyBurstsWithItsOwnSoundOnceWhenItsLastNeededPieceComesLoose()
    {
        var e = new EnemyFixture(EnemyFixture.Body200, en => en.voxelsPercentToKill = 5);
        var w = LevelBuilder.Targets().Load(e.Root);
        ShippedClips(w.Runtime);
        e.Enemy.Voxelize();
        w.Frames(30);
        var pieces = e.Enemy.Voxels;
        for (int i = 0; i < 9; i++) pieces[i].Detach();
        Assert.False(e.Enemy.isDead);
        Assert.DoesNotContain(w.Runtime.Audio.Played, p => p.Name == "burst");
        pieces[9].Detach();
        Assert.True(e.Enemy.isDead);
        // No frame is stepped between the last Detach and this assert, so the burst must have been
        // played inside that call.
        Assert.Equal(w.Runtime.Time.FrameCount, Assert.Single(w.Runtime.Audio.Played, p => p.Name == "burst").Frame);
    }
}
