using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Particles;
using Cubeburst.Engine.Storage;

namespace Cubeburst.Tests.Engine.Particles;

/// <summary>The shipped particle files, read through the content loader as a scene would name them.</summary>
static class ShippedParticles
{
    static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content");

    public static IEnumerable<string> Names =>
        Directory.EnumerateFiles(Path.Combine(Folder, "particles"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!;

    /// <summary>A fresh copy of the shipped settings called <paramref name="name"/>.</summary>
    public static ParticleSettings Get(string name)
    {
        var source = new ContentSceneSource(Folder);
        var rt = new Runtime(new PreferencesStore(), source.LoadProjectSettings());
        source.Install(rt);
        return (rt.Assets.Get<ParticleSettings>(name) ?? throw new ArgumentException($"no particles/{name}.json")).Clone();
    }
}
