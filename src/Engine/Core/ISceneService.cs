namespace Cubeburst.Engine.Core;

/// <summary>
/// A component its scene serves by its own type: registered as its object joins the scene, before any creation
/// hook runs, so every behaviour of the scene finds it wherever either stands. The first one of a type wins.
/// </summary>
public interface ISceneService
{
}
