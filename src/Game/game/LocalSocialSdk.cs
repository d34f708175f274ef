using Cubeburst.Engine.Core;

namespace Cubeburst.Play.Flow;

/// <summary>Stands in for the social SDK: writes its calls to the log and sends nothing anywhere.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    readonly DebugLog log;

    public LocalSocialSdk(DebugLog log) => this.log = log;

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        log.Write("social: initialize");
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp() => log.Write("social: app activated");
}
