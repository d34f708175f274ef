/*
 * Checks the supply of generated levels from two sides: real proofs of a few levels on the content
 * beside the tests, and the supply's retry logic with a fake prove delegate. The fake decides by
 * seed whether an attempt fails, so a test can force attempt 0 to fail and watch ProvenSeed move
 * on to attempt 1. One test polls a supply that answers at once, the other uses one that blocks
 * until a proof is there.
 */
using Cubeburst.Desktop.GeneratedLevels;
using Cubeburst.Levels;

namespace Cubeburst.Tests.Desktop;

public class GeneratedLevelSupplyTests
{
    [Theory]
    [InlineData(13)]
    [InlineData(31)]
    [InlineData(50)]
    public void AGeneratedLevelPassesTheChecksAndTheBotWinsIt(int level)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var r = LevelProof.Prove(content, level, GeneratedLevelSupply.SeedFor(level, 0));
        Assert.True(r.Failure == null, $"Endless-{level}-{level}: {r.Failure}");
        // InRange includes both ends, so a run that reaches FrameLimit fails, and so does a win in
        // under 60 frames.
        Assert.InRange(r.Frames, 60, LevelProof.FrameLimit - 1);
    }

    [Fact]
    public void AFailingSeedIsThrownAwayWithItsReasonAndTheNextTried()
    {
        var lines = new List<string>();
        // Holds the worker inside prove until the first ProvenSeed call has returned; otherwise a
        // quick proof could finish first and the null check would fail by chance.
        var gate = new ManualResetEventSlim(false);
        var tried = new List<int>();
        var supply = new GeneratedLevelSupply("unused", lines.Add, waitForProof: false, prove: (level, seed, _) =>
        {
            gate.Wait();
            lock (tried) tried.Add(seed);
            return seed == GeneratedLevelSupply.SeedFor(level, 0) ? new LevelProof.Result("the bot failed it at stop 2", 900, 0.1) : new LevelProof.Result(null, 1200, 0.1);
        });
        // Not proven yet: the game is told so and nothing is logged from the worker.
        Assert.Null(supply.ProvenSeed(20));
        Assert.Empty(lines);
        gate.Set();
        int? seed = null;
        // Polls for up to 500 times 10 ms, about five seconds, and stops at the first non-null
        // seed.
        for (int i = 0; i < 500 && seed == null; i++) { Thread.Sleep(10); seed = supply.ProvenSeed(20); }
        Assert.Equal(GeneratedLevelSupply.SeedFor(20, 1), seed);
        Assert.Equal(new[] { GeneratedLevelSupply.SeedFor(20, 0), GeneratedLevelSupply.SeedFor(20, 1) }, tried);
        Assert.Equal(2, lines.Count);
        Assert.Equal($"generated level 20: {Generator.SceneName(20, 20)} thrown away: the bot failed it at stop 2", lines[0]);
        Assert.StartsWith($"generated level 20: {Generator.SceneName(20, 100023)} proven", lines[1]);
        // Asked again (a second frame of the panel), the same seed and no second copy of the lines.
        Assert.Equal(seed, supply.ProvenSeed(20));
        Assert.Equal(2, lines.Count);
    }

    [Fact]
    public void ARunOnAFixedClockWaitsForTheProofAndAProofThatThrowsCountsAsFailed()
    {
        var lines = new List<string>();
        var supply = new GeneratedLevelSupply("unused", lines.Add, waitForProof: true, prove: (level, seed, _) =>
        {
            Thread.Sleep(50);
            if (seed == GeneratedLevelSupply.SeedFor(level, 0)) throw new InvalidOperationException("no scene");
            return new LevelProof.Result(null, 1000, 0.05);
        });
        // A single call must give the answer although the attempts take 50 ms each; the exception
        // from attempt 0 is turned into a reason made of its type and message.
        Assert.Equal(GeneratedLevelSupply.SeedFor(14, 1), supply.ProvenSeed(14));
        Assert.Contains("thrown away: InvalidOperationException: no scene", lines[0]);
    }
}
