using Cubeburst.Levels;
using Cubeburst.Play.Flow;

namespace Cubeburst.Desktop.GeneratedLevels;

/// <summary>The names of generated levels alone, for a proof's own runtime: it reads its level number from the scene's name and proves nothing.</summary>
public sealed class GeneratedLevelNames : IGeneratedLevels
{
    public int? ProvenSeed(int level) => null;
    public string SceneName(int level, int seed) => Generator.SceneName(level, seed);
    public bool TryParse(string sceneName, out int level, out int seed) => Generator.TryParse(sceneName, out level, out seed);
}
