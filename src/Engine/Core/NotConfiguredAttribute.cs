namespace Cubeburst.Engine.Core;

/// <summary>Marks a public member that content must not set and clones must not copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotConfiguredAttribute : Attribute { }
