namespace Cubeburst.Tests.Desktop.Autoplay;

/// <summary>
/// Whole levels played by the bot keep every core busy for seconds: run them on their own, after the rest, so that
/// the tests that measure time or allocations do not measure them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BotPlayCollection
{
    public const string Name = "Bot play";
}
