namespace Cubeburst.Play.Flow;

/// <summary>
/// Where levels past the tutorial and loop lists come from once <see cref="GlobalSettings.generatedLevels"/> is on: the
/// host makes them, proves each can be won and names it by its level number and seed, so the name alone rebuilds it.
/// The host registers it with the runtime's services; the game finds it there by this type.
/// </summary>
public interface IGeneratedLevels
{
    /// <summary>The seed of a proven level <paramref name="level"/>, or null while none is proven yet (ask again next frame).</summary>
    int? ProvenSeed(int level);

    /// <summary>The scene name of level <paramref name="level"/> made from <paramref name="seed"/>.</summary>
    string SceneName(int level, int seed);

    /// <summary>The level number and seed a generated scene's name holds; false for any other scene.</summary>
    bool TryParse(string sceneName, out int level, out int seed);
}
