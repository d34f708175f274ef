namespace Cubeburst.Game;

/// <summary>The analytics SDK as the game uses it.</summary>
public interface IAnalyticsSdk
{
    void Initialize();
}
