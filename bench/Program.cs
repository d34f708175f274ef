/*
 * Finds the concrete IBenchmark types by reflection and runs the one whose Name equals the first
 * argument, passing on the rest.
 */
namespace Cubeburst.Bench;

/// <summary>dotnet run -c Release --project bench -- NAME [args]</summary>
static class Program
{
    static int Main(string[] args)
    {
        // Each type needs a public parameterless constructor, since all are instantiated even to
        // run one.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || all.All(b => b.Name != args[0]))
        {
            Console.Error.WriteLine("usage: bench NAME   where NAME is one of: " + string.Join(", ", all.Select(b => b.Name)));
            return 2;
        }
        all.First(b => b.Name == args[0]).Run(args.Skip(1).ToArray());
        return 0;
    }
}
