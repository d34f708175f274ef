namespace Cubeburst.Bench;

/// <summary>A named benchmark; it prints one figure a line as "name: value unit".</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(string[] args);
}
