namespace Cubeburst.Play.Flow;

/// <summary>The analytics SDK as the game uses it.</summary>
public interface IAnalyticsSdk
{
    void Initialize();
}
