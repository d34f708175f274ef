/*
 * Checks that generated levels are repeatable, grow harder with the level number and have names
 * that can be read back. The tests work on the generated text, whose stops and kinds of object
 * Generator.Census counts.
 */
using Cubeburst.Levels;

namespace Cubeburst.Tests.Levels;

public class GeneratorTests
{
    [Theory]
    [InlineData(13, 1)]
    [InlineData(27, 9)]
    [InlineData(60, 12345)]
    public void ASeedGivesOneLevelByteForByteWithNoWarning(int level, int seed)
    {
        var text = Generator.Make(level, seed, out var warnings).Text();
        Assert.Empty(warnings);
        Assert.Equal(text, Generator.Text(level, seed));
        // A neighbouring seed must change the text, or a generator that ignored its seed would
        // pass the equality above.
        Assert.NotEqual(text, Generator.Text(level, seed + 1));
        var (stops, _) = Generator.Census(text);
        Assert.InRange(stops, 2, 4);
    }

    [Fact]
    public void LaterLevelsHoldMoreGuardsAndWalkersAndOnlyThemHostagesAndDoors()
    {
        // Sums eight seeds to even out chance. Guards and walkers are divided by the stops, so a
        // level with four stops does not seem harder than one with two; the late kinds stay a
        // plain total, because the first level must have none.
        static (double guards, double walkers, int late) Sample(int level)
        {
            int guards = 0, walkers = 0, stops = 0, late = 0;
            for (int seed = 1; seed <= 8; seed++)
            {
                var (s, kinds) = Generator.Census(Generator.Text(level, seed));
                stops += s;
                guards += kinds.GetValueOrDefault("Enemy") + kinds.GetValueOrDefault("EnemyBrann") + kinds.GetValueOrDefault("EnemyTapOnCharacter");
                walkers += kinds.GetValueOrDefault("walking");
                late += kinds.GetValueOrDefault("Hostage") + kinds.GetValueOrDefault("HostageLying") + kinds.GetValueOrDefault("GlassDoor") + kinds.GetValueOrDefault("GlassDoors");
            }
            return ((double)guards / stops, (double)walkers / stops, late);
        }
        var first = Sample(Generator.FirstLevel);
        var late = Sample(Generator.FirstLevel + 30);
        Assert.True(late.guards > first.guards, $"guards a stop: {first.guards} at the first generated level, {late.guards} thirty on");
        Assert.True(late.walkers > first.walkers, $"walkers a stop: {first.walkers} at the first generated level, {late.walkers} thirty on");
        Assert.Equal(0, first.late);
        Assert.True(late.late > 0);
    }

    /// <summary>
    /// Only the plain spelling of a number is accepted: 013 is refused although it would read as
    /// 13, and so is a negative level.
    /// </summary>
    [Theory]
    [InlineData("Endless-13-1", true, 13, 1)]
    [InlineData("Endless-40-100027", true, 40, 100027)]
    [InlineData("Endless-13", false, 0, 0)]
    [InlineData("Endless-013-1", false, 0, 0)]
    [InlineData("Endless--1-1", false, 0, 0)]
    [InlineData("Meadow", false, 0, 0)]
    public void ASceneNameHoldsItsLevelAndSeed(string name, bool generated, int level, int seed)
    {
        Assert.Equal(generated, Generator.TryParse(name, out int l, out int s));
        if (generated) Assert.Equal((level, seed), (l, s));
    }
}
