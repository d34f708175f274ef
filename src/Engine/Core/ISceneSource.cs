using Cubeburst.Engine.Content;

namespace Cubeburst.Engine.Core;

/// <summary>Builds a scene by name. A failed build throws <see cref="ContentException"/> and leaves nothing behind.</summary>
public interface ISceneSource
{
    bool Exists(string sceneName);
    Scene Build(Runtime runtime, string sceneName);
}
