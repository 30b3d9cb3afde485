using BenchmarkDotNet.Running;

namespace Dockhand.Bench;

/// <summary>
/// Runs the measurements: <c>dotnet run -c Release --project bench/Dockhand.Bench -- --filter '*'</c>
/// (add <c>--job short</c> for a quick pass).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
