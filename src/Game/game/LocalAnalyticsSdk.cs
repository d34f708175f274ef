using Cubeburst.Engine.Core;

namespace Cubeburst.Play.Flow;

/// <summary>Stands in for the analytics SDK: writes its calls to the log and sends nothing anywhere.</summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    readonly DebugLog log;

    public LocalAnalyticsSdk(DebugLog log) => this.log = log;

    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        InitializeCount++;
        log.Write("analytics: initialize");
    }
}
