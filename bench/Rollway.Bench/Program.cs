/*
 * Runs the proving-ground trials when the first argument is "proving"; otherwise BenchmarkDotNet's
 * switcher gets the arguments.
 */
using BenchmarkDotNet.Running;

namespace Rollway.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "proving")
        {
            ProvingTrials.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
