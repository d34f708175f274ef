namespace Cubeburst.Engine.Core;

/// <summary>Marks a non-public field that content sets and clones copy.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ConfiguredAttribute : Attribute { }
