namespace Cubeburst.Play.Flow;

/// <summary>The social network SDK as the game uses it.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Initialize(Action onInitialized);
    void ActivateApp();
}
