using BenchmarkDotNet.Running;

namespace Bench;

public static class Program
{
    /// <summary>BenchmarkDotNet's switcher; "--paired" runs the binding cases in turns in this process instead (then the build's tables beside the run-time builder's).</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--paired")
        {
            BindingFastPaths.RunPaired(Console.Out);
            PreparedCallBench.RunPaired(Console.Out);
        }
        else BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
